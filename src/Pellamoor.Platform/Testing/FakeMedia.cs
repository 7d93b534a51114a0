using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>A clip backed by an array. Main loop only.</summary>
public sealed class MemoryAudioClip : IAudioClip
{
    public MemoryAudioClip(string name, int channels, int frequency, float[] data)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    public string Name { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>The interleaved samples; a microphone writes into it while recording.</summary>
    public float[] Data { get; }

    public int Samples => Data.Length / Channels;

    public float Length => (float)Samples / Frequency;

    public void GetData(Span<float> destination, int offsetSamples)
    {
        var start = offsetSamples * Channels;
        Data.AsSpan(start, Math.Min(destination.Length, Data.Length - start)).CopyTo(destination);
    }
}

/// <summary>
/// Records the clips played and the sample each started at. With a <see cref="Clock"/> (the test's
/// manual clock) the position moves with it and the clip ends by itself at its length; without one
/// it stays at the start until <see cref="FinishPlaying"/>. Main loop only.
/// </summary>
public sealed class FakeAudioPlayer : IAudioPlayer
{
    private double startedAt;
    private float startSeconds;
    private float stoppedAt;
    private bool playing;

    public List<IAudioClip> Played { get; } = new();

    /// <summary>The first sample (per channel) of each playing, in the order of <see cref="Played"/>.</summary>
    public List<int> StartSamples { get; } = new();

    public int StopCount { get; private set; }

    /// <summary>The clock playback follows, or null.</summary>
    public Runtime.IClock? Clock { get; set; }

    public bool IsPlaying => playing && (Clock is null || Clip is null || Elapsed < Clip.Length);

    public float Position => playing ? MathF.Min(Elapsed, Clip?.Length ?? 0f) : stoppedAt;

    public IAudioClip? Clip { get; private set; }

    private float Elapsed => startSeconds + (Clock is null ? 0f : (float)(Clock.Now - startedAt));

    public IAudioClip CreateClip(string name, int channels, int frequency, ReadOnlySpan<float> samples) =>
        new MemoryAudioClip(name, channels, frequency, samples.ToArray());

    public void Play(IAudioClip clip) => Play(clip, 0f);

    public void Play(IAudioClip clip, float startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        Played.Add(clip);
        this.startSeconds = Math.Clamp(startSeconds, 0f, clip.Length);
        StartSamples.Add(Math.Min(clip.Samples, (int)MathF.Round(this.startSeconds * clip.Frequency)));
        startedAt = Clock?.Now ?? 0;
        playing = true;
    }

    public void Stop()
    {
        StopCount++;
        stoppedAt = Position;
        playing = false;
    }

    /// <summary>The clip played to its end.</summary>
    public void FinishPlaying()
    {
        stoppedAt = Clip?.Length ?? 0f;
        playing = false;
    }
}

/// <summary>
/// A microphone the test controls: <see cref="Devices"/> (empty: no microphone), and
/// <see cref="Capture"/> to "record" samples into the current clip. Main loop only.
/// </summary>
public sealed class FakeMicrophone : IMicrophone
{
    private MemoryAudioClip? clip;
    private int position;

    public List<string> DeviceNames { get; } = new() { "Fake microphone" };

    public IReadOnlyList<string> Devices => DeviceNames;

    public bool Recording { get; private set; }

    public int StartCount { get; private set; }

    public IAudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        if (DeviceNames.Count == 0 || (device is not null && !DeviceNames.Contains(device)))
            return null;
        StartCount++;
        clip = new MemoryAudioClip("Microphone", 1, frequency, new float[lengthSeconds * frequency]);
        position = 0;
        Recording = true;
        return clip;
    }

    public void End(string? device) => Recording = false;

    /// <summary>The microphone goes away: a recording stops where it is and no device is left.</summary>
    public void Unplug()
    {
        Recording = false;
        DeviceNames.Clear();
    }

    public bool IsRecording(string? device) => Recording;

    public int GetPosition(string? device) => Recording ? position : 0;

    /// <summary>Writes <paramref name="samples"/> at the recording position; stops when the clip is full.</summary>
    public void Capture(ReadOnlySpan<float> samples)
    {
        if (!Recording || clip is null)
            return;
        var n = Math.Min(samples.Length, clip.Data.Length - position);
        samples[..n].CopyTo(clip.Data.AsSpan(position));
        position += n;
        if (position >= clip.Data.Length)
            Recording = false;
    }
}

/// <summary>Records the files opened; the test ends playback with <see cref="Finish"/>. Main loop only.</summary>
public sealed class FakeVideoPlayer : IVideoPlayer
{
    public List<string> Opened { get; } = new();

    /// <summary>The files checked, in order.</summary>
    public List<string> Checked { get; } = new();

    public bool IsPlaying { get; private set; }

    public ITexture? CurrentFrame { get; set; }

    public long Frame { get; set; } = -1;

    public long FrameCount { get; set; }

    public int StopCount { get; private set; }

    public event Action? Finished;

    public event Action<string>? Error;

    /// <summary>A video is a file with an MP4 "ftyp" box at its start; anything else is refused.</summary>
    public string? Check(string path)
    {
        lock (Checked)
            Checked.Add(path);
        var head = new byte[8];
        using var file = File.OpenRead(path);
        return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.AsSpan(4).SequenceEqual("ftyp"u8)
            ? null
            : "no video stream";
    }

    public void Open(string path, bool autoPlay = true)
    {
        Opened.Add(path);
        Frame = -1;
        IsPlaying = autoPlay;
    }

    public void Play() => IsPlaying = true;

    public void Stop()
    {
        StopCount++;
        IsPlaying = false;
    }

    public void Finish()
    {
        IsPlaying = false;
        Finished?.Invoke();
    }

    public void Fail(string message)
    {
        IsPlaying = false;
        Error?.Invoke(message);
    }

    public void Dispose()
    {
    }
}

/// <summary>Records the pages loaded; the test raises the page events. Main loop only.</summary>
public sealed class FakeWebView : IWebView
{
    public List<string> Loaded { get; } = new();

    public bool IsShowing { get; private set; }

    public int ClearCacheCount { get; private set; }

    public event Action<string>? PageStarted;

    public event Action<int, string>? PageFinished;

    public event Action<int, string>? PageError;

    public event Action<string>? MessageReceived;

    public void Load(string url)
    {
        Loaded.Add(url);
        IsShowing = true;
    }

    public void Show() => IsShowing = true;

    public void Hide() => IsShowing = false;

    public void ClearCache() => ClearCacheCount++;

    public void RaisePageStarted(string url) => PageStarted?.Invoke(url);

    public void RaisePageFinished(int status, string url) => PageFinished?.Invoke(status, url);

    public void RaisePageError(int code, string message) => PageError?.Invoke(code, message);

    public void RaiseMessage(string message) => MessageReceived?.Invoke(message);
}
