using System.Diagnostics;

namespace Pellamoor.Desktop.Host;

/// <summary>How long ago this process started, for the start-up line of the log (bench/startup.sh reads it). Any thread.</summary>
internal static class StartupTiming
{
    public static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
