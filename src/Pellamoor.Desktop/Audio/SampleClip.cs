using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Audio;

/// <summary>
/// A clip of float samples, interleaved when it has several channels. A microphone's clip is written
/// by its capture (possibly on a worker) while the main loop reads it, so reads and writes take the
/// clip's lock. Any thread.
/// </summary>
internal sealed class SampleClip : IAudioClip
{
    private readonly float[] data;
    private readonly Lock gate = new();
    private readonly Action? beforeRead;

    /// <param name="beforeRead">Run before each read, so a recorder that writes on demand can catch up first.</param>
    public SampleClip(string name, int channels, int frequency, float[] data, Action? beforeRead = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (data.Length % channels != 0)
            throw new ArgumentException($"{data.Length} samples are not whole frames of {channels} channels", nameof(data));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        this.data = data;
        this.beforeRead = beforeRead;
    }

    public string Name { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public int Samples => data.Length / Channels;

    public float Length => (float)Samples / Frequency;

    public void GetData(Span<float> destination, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offsetSamples, Samples);
        beforeRead?.Invoke();
        var start = offsetSamples * Channels;
        lock (gate)
            data.AsSpan(start, Math.Min(destination.Length, data.Length - start)).CopyTo(destination);
    }

    /// <summary>Writes mono <paramref name="samples"/> at <paramref name="offset"/>, wrapping to the start at the end.</summary>
    internal void WriteWrapped(int offset, ReadOnlySpan<float> samples)
    {
        lock (gate)
        {
            while (!samples.IsEmpty)
            {
                var n = Math.Min(samples.Length, data.Length - offset);
                samples[..n].CopyTo(data.AsSpan(offset));
                samples = samples[n..];
                offset = 0;
            }
        }
    }
}
