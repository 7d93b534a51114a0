namespace Pellamoor.Desktop.Audio;

/// <summary>
/// Converts a mono stream from one sample rate to another, fed in pieces as they arrive. Lowering the
/// rate averages the input samples each output sample covers (so high tones do not fold back as
/// noise); raising it interpolates linearly. Output sample k starts at input position
/// k × from ÷ to, computed in whole numbers so long streams do not drift. One thread at a time.
/// </summary>
internal sealed class Resampler
{
    private readonly long from;
    private readonly long to;
    private float[] pending = new float[256];
    private int pendingCount;
    private long pendingStart; // the stream index of pending[0]
    private long produced;

    public Resampler(int fromRate, int toRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toRate);
        from = fromRate;
        to = toRate;
    }

    /// <summary>All of <paramref name="input"/> at the new rate: ⌊length × to ÷ from⌋ samples.</summary>
    public static float[] Convert(ReadOnlySpan<float> input, int fromRate, int toRate)
    {
        var resampler = new Resampler(fromRate, toRate);
        var output = new List<float>((int)((long)input.Length * toRate / fromRate));
        resampler.Push(input, output);
        resampler.Finish(output);
        return output.ToArray();
    }

    /// <summary>Adds input and appends to <paramref name="output"/> every output sample it completes.</summary>
    public void Push(ReadOnlySpan<float> input, List<float> output)
    {
        if (pendingCount + input.Length > pending.Length)
            Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingCount + input.Length));
        input.CopyTo(pending.AsSpan(pendingCount));
        pendingCount += input.Length;
        Drain(output, final: false);
    }

    /// <summary>The input has ended: appends the last samples, which lean on the final input sample.</summary>
    public void Finish(List<float> output) => Drain(output, final: true);

    private void Drain(List<float> output, bool final)
    {
        var available = pendingStart + pendingCount;
        var total = available * to / from;
        while (!final || produced < total)
        {
            var start = produced * from / to;
            float value;
            if (from >= to)
            {
                var end = (produced + 1) * from / to;
                if (end > available)
                    break;
                var sum = 0f;
                for (var i = start; i < end; i++)
                    sum += pending[i - pendingStart];
                value = sum / (end - start);
            }
            else
            {
                // Between input samples start and start + 1; at the very end the last one stands alone.
                if (start + 1 >= available && !(final && start < available))
                    break;
                var a = pending[start - pendingStart];
                var b = start + 1 < available ? pending[start + 1 - pendingStart] : a;
                var fraction = (float)(produced * from % to) / to;
                value = a + ((b - a) * fraction);
            }

            output.Add(value);
            produced++;
        }

        // Input before the next output's first sample is no longer needed.
        var keepFrom = produced * from / to;
        var drop = (int)Math.Min(keepFrom - pendingStart, pendingCount);
        if (drop > 0)
        {
            pending.AsSpan(drop, pendingCount - drop).CopyTo(pending);
            pendingCount -= drop;
            pendingStart += drop;
        }
    }
}
