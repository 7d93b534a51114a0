using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.Services;

/// <summary>
/// Plays a local MP4 file into a texture the UI draws. One file at a time: opening another replaces it.
/// Events are raised on the main loop. Main loop only.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>
    /// Null when <paramref name="path"/> holds a video this player can play, else the reason. Any
    /// thread; it may take seconds, so it runs off the main loop. A player that cannot tell says yes.
    /// </summary>
    string? Check(string path) => null;

    /// <summary>Opens <paramref name="path"/> and, when <paramref name="autoPlay"/>, starts playing it.</summary>
    void Open(string path, bool autoPlay = true);

    void Play();

    void Stop();

    bool IsPlaying { get; }

    /// <summary>The frame on screen now, or null before the first frame is decoded.</summary>
    ITexture? CurrentFrame { get; }

    /// <summary>Index of the frame on screen (0-based), -1 before the first.</summary>
    long Frame { get; }

    /// <summary>Frames in the file, 0 when unknown.</summary>
    long FrameCount { get; }

    /// <summary>Playback reached the end of the file.</summary>
    event Action? Finished;

    /// <summary>The file could not be opened or decoded; the text says why.</summary>
    event Action<string>? Error;
}
