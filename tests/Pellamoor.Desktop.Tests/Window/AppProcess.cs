using System.Diagnostics;
using System.Text;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>How a run of the built app ended.</summary>
public sealed record AppRun(int ExitCode, string Log, bool TimedOut);

/// <summary>The built desktop app, started on a display, with its output collected.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder log = new();

    private RunningApp(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public string Log
    {
        get
        {
            lock (log)
                return log.ToString();
        }
    }

    public StreamWriter Input => process.StandardInput;

    /// <summary>The app built beside these tests, from the same configuration.</summary>
    public static string AppPath()
    {
        var here = AppContext.BaseDirectory;
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pellamoor.sln")))
            dir = dir.Parent;
        if (dir is null)
            throw new InvalidOperationException($"no Pellamoor.sln above {here}");
        var app = Path.Combine(dir.FullName, "src", "Pellamoor.Desktop", "bin", configuration, "net10.0", "Pellamoor.dll");
        return File.Exists(app) ? app : throw new FileNotFoundException("the desktop app is not built", app);
    }

    /// <summary>
    /// Starts the app (the JIT build beside these tests, or the native <paramref name="executable"/>);
    /// <paramref name="environment"/> adds to or replaces variables (a silent sound device by default).
    /// </summary>
    public static RunningApp Start(
        string display, IEnumerable<string> args, bool redirectInput = false, IReadOnlyDictionary<string, string>? environment = null, string? executable = null)
    {
        var start = new ProcessStartInfo(executable ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        if (executable is null)
            start.ArgumentList.Add(AppPath());
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // A silent sound device, so runs behave alike with and without a sound card.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        return new RunningApp(Process.Start(start)!);
    }

    /// <summary>Runs the app to its end; a run that exceeds <paramref name="limit"/> is killed and reported as timed out.</summary>
    public static async Task<AppRun> RunAsync(
        string display, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null, string? executable = null)
    {
        using var app = Start(display, args, environment: environment, executable: executable);
        return await app.WaitForExitAsync(limit);
    }

    /// <summary>
    /// A script line the test reads and the app never sees: the lines after it are held back until
    /// the app's log has a line containing the rest of it. For what the script cannot see in the
    /// window, such as the embedded service's work in the background.
    /// </summary>
    public const string LogDirective = "#! log ";

    /// <summary>How long a <see cref="LogDirective"/> waits for its line.</summary>
    public static readonly TimeSpan LogPatience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs the app with the flow <paramref name="script"/> fed through standard input, line by line,
    /// holding back at each <see cref="LogDirective"/> until its line is in the log.
    /// </summary>
    public static async Task<AppRun> RunScriptAsync(string display, IEnumerable<string> args, string script, TimeSpan limit)
    {
        using var app = Start(display, [.. args, "--automation", "-"], redirectInput: true);
        foreach (var line in File.ReadLines(script))
        {
            if (line.StartsWith(LogDirective, StringComparison.Ordinal))
            {
                await app.Input.FlushAsync();
                var fragment = line[LogDirective.Length..];
                if (!await app.WaitForLogAsync(fragment, LogPatience))
                    throw new Xunit.Sdk.XunitException($"no log line with '{fragment}' within {LogPatience.TotalSeconds} s:\n{app.Log}");
                continue;
            }

            await app.Input.WriteLineAsync(line);
        }

        app.Input.Close();
        return await app.WaitForExitAsync(limit);
    }

    /// <summary>Waits until the log has a line containing <paramref name="fragment"/>; false when the app ended or time ran out first.</summary>
    public async Task<bool> WaitForLogAsync(string fragment, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Log.Contains(fragment, StringComparison.Ordinal))
                return true;
            if (process.HasExited)
                return Log.Contains(fragment, StringComparison.Ordinal);
            await Task.Delay(50);
        }

        return false;
    }

    /// <summary>Waits until a line containing <paramref name="later"/> follows one containing <paramref name="first"/>; false when the app ended or time ran out first.</summary>
    public async Task<bool> WaitForLogAfterAsync(string first, string later, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            var text = Log;
            var at = text.IndexOf(first, StringComparison.Ordinal);
            if (at >= 0 && text.IndexOf(later, at + first.Length, StringComparison.Ordinal) >= 0)
                return true;
            if (process.HasExited)
                return false;
            await Task.Delay(50);
        }

        return false;
    }

    /// <summary>Sends SIGTERM, as a service manager or `kill` does.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public async Task<AppRun> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var timedOut = false;
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.WaitForExit(); // the redirected output is complete after this
        return new AppRun(timedOut ? -1 : process.ExitCode, Log, timedOut);
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (log)
            log.AppendLine(line);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
