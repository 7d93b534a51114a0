/*
 * Runs the desktop app on the shared virtual display with the sound drivers chosen through
 * ALSOFT_DRIVERS, and counts the log lines that carry the missing-sound message. Both tests go
 * through AssertStartsSaying, which also requires the app to end by itself, in time and with exit
 * code 0.
 */
using Pellamoor.Desktop.Audio;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>The real app started with and without a sound device.</summary>
[Collection("window")]
public sealed class SoundDeviceTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay display;
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-sound-").FullName;

    public SoundDeviceTests(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [XvfbFact]
    public Task Without_a_sound_device_the_app_starts_and_says_so_once() =>
        AssertStartsSaying(drivers: "nonesuch", missingLines: 1); // no sound system the library knows

    [XvfbFact]
    public Task With_a_silent_device_nothing_is_said_about_sound() =>
        AssertStartsSaying(drivers: "null", missingLines: 0);

    private async Task AssertStartsSaying(string drivers, int missingLines)
    {
        var run = await RunningApp.RunAsync(
            display.Display!, ["--data-dir", directory, "--quit-after", "1"], Limit, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = drivers });

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);
        // Counts lines, not occurrences: a warning logged twice gives 2 and fails the test that
        // allows 1, and a single one fails the test that allows 0.
        Assert.Equal(missingLines, run.Log.Split('\n').Count(l => l.Contains(AudioOutput.MissingMessage, StringComparison.Ordinal)));
    }
}
