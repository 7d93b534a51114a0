using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>
/// The built service run as a separate process on a free loopback port, so a test can kill it the
/// way an operating system or an operator would. Its output is kept for a failure message.
/// </summary>
internal sealed class ChildService : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildService(Process process, int port)
    {
        this.process = process;
        BaseUrl = $"http://127.0.0.1:{port}/";
        ChatUrl = $"ws://127.0.0.1:{port}/ws";
    }

    public string BaseUrl { get; }

    public string ChatUrl { get; }

    public string Output
    {
        get
        {
            lock (output)
                return string.Join('\n', output.TakeLast(40));
        }
    }

    /// <summary>Starts the service on <paramref name="dataDir"/> and waits until it listens.</summary>
    public static async Task<ChildService> StartAsync(string dataDir, params string[] options)
    {
        // The free port is picked before the child binds it; a test running beside this one may take
        // it in between. Then another port is tried.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(dataDir, options);
            }
            catch (Xunit.Sdk.XunitException e) when (attempt < 3 && e.Message.Contains("address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    private static async Task<ChildService> StartOnceAsync(string dataDir, string[] options)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pellamoor.LocalService.dll");
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Tests sign all their users in from one address: the per-address code limits are raised (a test may lower them again).
        foreach (var arg in (string[])[dll, "--data-dir", dataDir, "--urls", $"http://127.0.0.1:{port}",
                     "--sms-request-rate", "1000000", "--sms-check-rate", "1000000", .. options])
            start.ArgumentList.Add(arg);
        var child = new ChildService(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"), port);
        child.process.OutputDataReceived += (_, e) => child.Line(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Line(e.Data);
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        var started = await Task.WhenAny(child.ready.Task, child.process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(20)));
        if (started != child.ready.Task)
        {
            child.Kill();
            throw new Xunit.Sdk.XunitException("the service did not start:\n" + child.Output);
        }
        return child;
    }

    /// <summary>SIGKILL: the process ends at once, in the middle of whatever it does.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM, then waits for the exit; returns how long it took.</summary>
    public async Task<TimeSpan> TerminateAsync(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"the service did not exit within {limit} of SIGTERM:\n" + Output);
        }
        return clock.Elapsed;
    }

    public int ExitCode => process.ExitCode;

    /// <summary>The files the process has mapped (its loaded assemblies and libraries among them); Linux only.</summary>
    public IReadOnlySet<string> MappedFiles() =>
        File.ReadLines($"/proc/{process.Id}/maps")
            .Select(line => line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
            .Where(fields => fields.Length == 6 && fields[5].StartsWith('/'))
            .Select(fields => Path.GetFileName(fields[5]))
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>The process's resident memory now and at its peak, in bytes (VmRSS and VmHWM); Linux only.</summary>
    public (long Resident, long Peak) Memory()
    {
        long Field(string[] lines, string name) =>
            long.Parse(lines.Single(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim().Split(' ')[0]) * 1024;
        var status = File.ReadAllLines($"/proc/{process.Id}/status");
        return (Field(status, "VmRSS"), Field(status, "VmHWM"));
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private void Line(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.Add(line);
        if (line.StartsWith("Pellamoor local service:", StringComparison.Ordinal))
            ready.TrySetResult();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
