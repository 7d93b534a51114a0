namespace Pellamoor.Platform.Services;

/// <summary>
/// A clip of PCM samples in [-1, 1], interleaved when it has several channels. A microphone clip is
/// written while recording; otherwise immutable. Main loop only.
/// </summary>
public interface IAudioClip
{
    string Name { get; }

    int Channels { get; }

    int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    int Samples { get; }

    /// <summary>Length in seconds: <see cref="Samples"/> ÷ <see cref="Frequency"/>.</summary>
    float Length { get; }

    /// <summary>Copies samples starting at <paramref name="offsetSamples"/> (per channel) into <paramref name="destination"/>.</summary>
    void GetData(Span<float> destination, int offsetSamples);
}

/// <summary>Plays clips (one output, one clip at a time) and makes clips from samples. Main loop only.</summary>
public interface IAudioPlayer
{
    /// <summary>A clip holding a copy of <paramref name="samples"/> (interleaved).</summary>
    IAudioClip CreateClip(string name, int channels, int frequency, ReadOnlySpan<float> samples);

    /// <summary>Starts <paramref name="clip"/> from its start, stopping what played before.</summary>
    void Play(IAudioClip clip);

    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="startSeconds"/> into it (clamped to the clip),
    /// stopping what played before: the first sample heard is the one at that time.
    /// </summary>
    void Play(IAudioClip clip, float startSeconds);

    void Stop();

    bool IsPlaying { get; }

    /// <summary>Seconds into <see cref="Clip"/> the playing has reached; it stays where a stop or the clip's end left it.</summary>
    float Position { get; }

    /// <summary>The clip last given to <see cref="Play"/>, or null.</summary>
    IAudioClip? Clip { get; }
}

/// <summary>
/// Microphone capture into a clip of fixed length. <see cref="Devices"/> is empty on a machine without
/// a microphone; <see cref="Start"/> then returns null. Main loop only.
/// </summary>
public interface IMicrophone
{
    /// <summary>Names of the capture devices, the default first.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>
    /// Starts recording mono samples into a new clip of <paramref name="lengthSeconds"/> at
    /// <paramref name="frequency"/> Hz. Without looping, recording stops when the clip is full.
    /// Null when the device does not exist or cannot be opened (the reason is logged).
    /// </summary>
    IAudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency);

    void End(string? device);

    bool IsRecording(string? device);

    /// <summary>Samples written so far into the current clip (per channel); 0 when not recording.</summary>
    int GetPosition(string? device);
}
