using Microsoft.Xna.Framework.Audio;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Audio;

/// <summary>
/// The sound system, opened once on a worker so the window never waits for the device. On a machine
/// without a sound device it says so once in the log and stays <see cref="IsMissing"/>: playback is
/// then silent and there is no microphone. Any thread.
/// </summary>
internal sealed class AudioOutput
{
    public const string MissingMessage = "audio: no sound device; sounds play silently and there is no microphone";

    private volatile int state; // 0 opening, 1 ready, 2 missing

    private AudioOutput(IConsoleLog log)
    {
        Opened = Task.Run(() => Open(log));
    }

    /// <summary>Completes when the device is open or known to be missing.</summary>
    public Task Opened { get; }

    public bool IsReady => state == 1;

    public bool IsMissing => state == 2;

    public static AudioOutput Start(IConsoleLog log) => new(log);

    private void Open(IConsoleLog log)
    {
        try
        {
            AlsaMessages.Silence();
            SoundEffect.Initialize();
            state = 1;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            state = 2;
            // The library's own text for a missing device points at console output that is not there.
            log.Warning(e is NoAudioHardwareException ? MissingMessage : $"{MissingMessage} ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The failures of a missing or broken sound system, as opposed to faults of ours.</summary>
    public static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or NoMicrophoneConnectedException or DllNotFoundException or EntryPointNotFoundException
            or TypeInitializationException or InstancePlayLimitException;
}
