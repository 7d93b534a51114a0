using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Audio;

/// <summary>
/// A microphone that "hears" a WAV file: a recording receives the file's sound (mono, at the asked
/// rate) as fast as real time passes on <paramref name="clock"/>, then silence once the file ends.
/// Its one device is named after the file. The clip is written when it is polled (position, state,
/// reads), so nothing runs between frames. Main loop only.
/// </summary>
internal sealed class FileMicrophone(string path, WavFile sound, IClock clock, IConsoleLog log) : IMicrophone
{
    private readonly Dictionary<int, float[]> soundByFrequency = new();
    private Recording? recording;
    private float[] source = [];
    private double startedAt;
    private int frequency;

    public string DeviceName { get; } = "file " + Path.GetFileName(path);

    public IReadOnlyList<string> Devices => [DeviceName];

    public IAudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (device is not null && device != DeviceName)
        {
            log.Warning($"microphone: no device '{device}' (the file microphone is '{DeviceName}')");
            return null;
        }

        if (!soundByFrequency.TryGetValue(frequency, out var samples))
            soundByFrequency[frequency] = samples = sound.ToMono(frequency);
        source = samples;
        this.frequency = frequency;
        startedAt = clock.Now;
        var clip = new SampleClip("Microphone", 1, frequency, new float[lengthSeconds * frequency], CatchUp);
        recording = new Recording(clip, loop);
        return clip;
    }

    public void End(string? device)
    {
        CatchUp();
        recording?.End();
    }

    public bool IsRecording(string? device)
    {
        CatchUp();
        return recording?.IsActive == true;
    }

    public int GetPosition(string? device)
    {
        CatchUp();
        return recording?.Position ?? 0;
    }

    // Appends what the file "sounded" between the last poll and now.
    private void CatchUp()
    {
        if (recording is not { IsActive: true } r)
            return;
        var due = (long)Math.Floor((clock.Now - startedAt) * frequency);
        var length = r.Clip.Samples;
        if (!r.Loop)
            due = Math.Min(due, length);
        else if (due - r.Written > length)
            r.Skip(due - r.Written - length); // a wrapped clip keeps only its last length of sound
        var from = r.Written;
        if (due <= from)
            return;
        var next = new float[due - from];
        var n = (int)Math.Clamp(source.Length - from, 0, next.Length);
        source.AsSpan((int)Math.Min(from, source.Length), n).CopyTo(next);
        r.Append(next);
    }
}
