using System.Diagnostics;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// Unscaled seconds since the clock started. Read from any thread: the main loop reads it once per
/// frame, the dispatcher reads it when work is queued with a delay.
/// </summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The real clock, on a monotonic stopwatch (wall-clock changes do not move it). Any thread.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;
}

/// <summary>
/// A clock that moves only when told to, so tests decide exactly when each frame happens.
/// <see cref="Advance"/> from the test thread; <see cref="Now"/> from any thread.
/// </summary>
public sealed class ManualClock : IClock
{
    private long bits;

    public ManualClock(double start = 0)
    {
        Set(start);
    }

    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref bits));

    /// <summary>Moves the clock forward; time never runs backwards.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock only moves forward");
        Set(Now + seconds);
    }

    private void Set(double value) => Interlocked.Exchange(ref bits, BitConverter.DoubleToInt64Bits(value));
}
