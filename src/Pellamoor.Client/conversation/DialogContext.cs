using Pellamoor.Composition;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;

namespace Pellamoor.Conversation;

/// <summary>What the bubbles of one dialog page share: devices, the menu, the voice copies. Main loop only.</summary>
public sealed class DialogContext
{
    /// <summary>The largest voice file a bubble downloads; a larger one is refused with a log line.</summary>
    public const long MaxVoiceDownloadBytes = 1024 * 1024;

    public IConsoleLog? Console { get; init; }

    public MainLoop? Loop { get; init; }

    public IAudioPlayer? Audio { get; init; }

    public IClipboard? Clipboard { get; init; }

    public VoiceCopies? Voice { get; init; }

    /// <summary>The page's one long-press menu.</summary>
    public BubbleMenu? Menu { get; set; }

    /// <summary>Removes a message's bubble from this device's history.</summary>
    public Action<ChatMsg>? Delete { get; set; }

    /// <summary>The voice given to the player last, by its message id: a seek replays its clip without decoding again.</summary>
    public VoicePlayback? PlayingVoice { get; set; }

    /// <summary>The pictures this page sends, and the sizes of the pictures it shows.</summary>
    public ChatPictures Pictures { get; init; } = new(null);

    /// <summary>Voice URLs being downloaded now: a second tap waits for the first download.</summary>
    public HashSet<string> VoiceDownloads { get; } = new(StringComparer.Ordinal);

    /// <summary>The devices and loop of <paramref name="app"/>.</summary>
    public static DialogContext FromApp(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var devices = app.Devices;
        return new DialogContext
        {
            Console = devices.Log,
            Loop = app.Loop,
            Audio = devices.Audio,
            Clipboard = devices.Clipboard,
            Voice = new VoiceCopies(devices.DataDirectory.Path, devices.Log),
            Pictures = new ChatPictures(devices.Log),
        };
    }
}
