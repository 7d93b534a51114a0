namespace Pellamoor.Desktop.Audio;

/// <summary>
/// One microphone recording: mono samples appended into a clip of fixed length. Without looping it
/// ends when the clip is full; with looping it wraps to the start and overwrites. Callers serialise
/// access (the microphones hold a lock or stay on one thread).
/// </summary>
internal sealed class Recording
{
    private long written;

    public Recording(SampleClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
    }

    public SampleClip Clip { get; }

    public bool Loop { get; }

    public bool IsActive { get; private set; } = true;

    /// <summary>Where the next sample goes in the clip; 0 once the recording has ended.</summary>
    public int Position => IsActive ? (int)(written % Clip.Samples) : 0;

    /// <summary>Samples appended since the start, across wraps.</summary>
    public long Written => written;

    /// <summary>Appends <paramref name="samples"/>; without looping, what does not fit is dropped and the recording ends.</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        if (!IsActive || samples.IsEmpty)
            return;
        var length = Clip.Samples;
        if (!Loop)
            samples = samples[..(int)Math.Min(samples.Length, length - written)];
        else if (samples.Length > length)
        {
            // Only the last clip-length of samples survives the wrap.
            written += samples.Length - length;
            samples = samples[^length..];
        }

        Clip.WriteWrapped((int)(written % length), samples);
        written += samples.Length;
        if (!Loop && written >= length)
            IsActive = false;
    }

    /// <summary>Moves a looping recording on by <paramref name="count"/> samples that will be overwritten anyway.</summary>
    public void Skip(long count)
    {
        if (!Loop)
            throw new InvalidOperationException("only a looping recording can skip samples");
        written += count;
    }

    public void End() => IsActive = false;
}
