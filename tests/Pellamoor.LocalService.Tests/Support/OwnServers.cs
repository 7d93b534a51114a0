using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>
/// A PostgreSQL cluster of the test's own, in a temporary folder on a free loopback port, that the
/// test may stop and start again under load. As root the server programs run as the postgres user,
/// which PostgreSQL requires. Disposing stops it and removes its folder.
/// </summary>
internal sealed class OwnPostgres : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pellamoor-pg-" + Guid.NewGuid().ToString("N"));
    private readonly string pgCtl;

    private OwnPostgres(string pgCtl, int port)
    {
        this.pgCtl = pgCtl;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The server's connection string (user pellamoor, trusted, database postgres).</summary>
    public string Server => $"Host=127.0.0.1;Port={Port};Username=pellamoor;Database=postgres;Timeout=5";

    /// <summary>Why the tests that need one cannot start it here, or null when they can.</summary>
    public static string? Missing =>
        ServerPrograms.PostgresBin("initdb") is null || ServerPrograms.PostgresBin("pg_ctl") is null
            ? "needs PostgreSQL's initdb and pg_ctl (Debian: postgresql)"
            : null;

    public static async Task<OwnPostgres> StartAsync()
    {
        var server = new OwnPostgres(ServerPrograms.PostgresBin("pg_ctl")!, ServerPrograms.FreePort());
        try
        {
            Directory.CreateDirectory(server.dir);
            if (ServerPrograms.IsRoot)
                await ServerPrograms.RunAsync("chown", "postgres", server.dir);
            await server.AsServerUser(ServerPrograms.PostgresBin("initdb")!, "-D", server.Data, "-U", "pellamoor", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "-N");
            await server.StartAgainAsync();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private string Data => Path.Combine(dir, "data");

    /// <summary>Stops the server at once: open connections are cut, new ones refused.</summary>
    public Task StopAsync() => AsServerUser(pgCtl, "-D", Data, "-m", "fast", "-w", "stop");

    /// <summary>Starts the stopped server again on the same port and waits until it takes connections.</summary>
    public Task StartAgainAsync() => AsServerUser(pgCtl, "-D", Data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "30",
        "-o", $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={dir} -c max_connections=200", "start");

    public void Dispose()
    {
        if (File.Exists(Path.Combine(Data, "postmaster.pid")))
            AsServerUser(pgCtl, "-D", Data, "-m", "immediate", "-w", "stop").Wait(TimeSpan.FromSeconds(20));
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    private Task AsServerUser(string program, params string[] args) =>
        ServerPrograms.IsRoot ? ServerPrograms.RunAsync("runuser", ["-u", "postgres", "--", program, .. args]) : ServerPrograms.RunAsync(program, args);
}

/// <summary>
/// A Redis of the test's own on a free loopback port, keeping nothing on disk, run as a child
/// process so the test can kill it and start a fresh one on the same port.
/// </summary>
internal sealed class OwnRedis : IDisposable
{
    private Process? process;

    private OwnRedis(int port) => Port = port;

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    public static string? Missing => ServerPrograms.OnPath("redis-server") ? null : "needs redis-server (Debian: redis-server)";

    public static async Task<OwnRedis> StartAsync()
    {
        var redis = new OwnRedis(ServerPrograms.FreePort());
        await redis.StartAgainAsync();
        return redis;
    }

    /// <summary>Starts a fresh Redis on the port and waits until it answers.</summary>
    public async Task StartAgainAsync()
    {
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["--bind", "127.0.0.1", "--port", Port.ToString(), "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath()])
            start.ArgumentList.Add(arg);
        process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!await Answers())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"redis-server did not answer on port {Port}");
            await Task.Delay(20);
        }
    }

    /// <summary>Kills the server: every connection to it is cut and what it held is gone.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process?.Dispose();
        process = null;
    }

    public void Dispose() => Kill();

    private async Task<bool> Answers()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(1));
            return read > 0 && buffer[0] == (byte)'+';
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            return false;
        }
    }
}

/// <summary>Finding and running the servers' programs.</summary>
internal static class ServerPrograms
{
    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>The path of a PostgreSQL server program, which Debian keeps out of PATH; null when not installed.</summary>
    public static string? PostgresBin(string name)
    {
        if (OnPath(name))
            return name;
        return Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin", name))
                .Where(File.Exists)
                .OrderBy(p => int.TryParse(Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(p))), out var v) ? v : 0)
                .LastOrDefault()
            : null;
    }

    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, name)));

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs a program to its end; throws with its output when it fails.</summary>
    public static async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {await output}{await errors}");
    }
}
