using System.Diagnostics;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>A test that needs Xvfb; skipped, saying why, on a machine without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "window tests run on Linux under Xvfb";
        else if (VirtualDisplay.XvfbPath() is null)
            Skip = "Xvfb is not installed (Debian: apt-get install xvfb; scripts/test.sh installs it)";
    }
}

/// <summary>
/// A private Xvfb server on a free display number, for the tests of one class; stopped on dispose.
/// </summary>
public class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay()
        : this("1280x1024")
    {
    }

    /// <param name="screen">The screen's size, "WIDTHxHEIGHT".</param>
    protected VirtualDisplay(string screen)
    {
        if (XvfbPath() is not { } xvfb)
            return;
        for (var n = 150 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var start = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { $":{n}", "-screen", "0", screen + "x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(20);
            // The socket may be another server's that took the number at the same moment: the lock
            // file names the server that holds the display.
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && HoldsLock(n, process))
            {
                server = process;
                Display = $":{n}";
                return;
            }

            // Lost a race for the number with another server: try the next one.
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
    }

    public string? Display { get; }

    private static bool HoldsLock(int display, Process server)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline && !server.HasExited)
        {
            try
            {
                if (int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid))
                    return pid == server.Id;
            }
            catch (IOException)
            {
                // Being written: look again.
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>The display's name; fails the test when Xvfb did not start.</summary>
    public string Required => Display ?? throw new InvalidOperationException("Xvfb did not start");

    public static string? XvfbPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (server is null)
            return;
        if (!server.HasExited)
        {
            // SIGTERM lets the server remove its lock file and socket; a killed one leaves them behind,
            // and every display number they name stays taken for later runs.
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                term.WaitForExit();
            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }

        server.Dispose();
    }
}

/// <summary>A screen tall enough for the window at scale 2 (1080 × 1920 and its title bar) to open unshrunk.</summary>
public sealed class TallVirtualDisplay : VirtualDisplay
{
    public TallVirtualDisplay()
        : base("1280x2048")
    {
    }
}
