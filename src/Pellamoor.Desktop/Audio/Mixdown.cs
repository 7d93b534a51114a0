namespace Pellamoor.Desktop.Audio;

/// <summary>Folds interleaved channels into one. Stateless; any thread.</summary>
internal static class Mixdown
{
    /// <summary>Each frame's channels averaged: one sample per frame.</summary>
    public static float[] ToMono(ReadOnlySpan<float> interleaved, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        var mono = new float[interleaved.Length / channels];
        for (var frame = 0; frame < mono.Length; frame++)
        {
            var sum = 0f;
            for (var channel = 0; channel < channels; channel++)
                sum += interleaved[(frame * channels) + channel];
            mono[frame] = sum / channels;
        }

        return mono;
    }
}
