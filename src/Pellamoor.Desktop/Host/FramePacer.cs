namespace Pellamoor.Desktop.Host;

public enum PaceKind
{
    /// <summary>Run a frame now.</summary>
    Frame,

    /// <summary>A frame is wanted but the last one was too recent: sleep for the rest of the frame slot.</summary>
    Pace,

    /// <summary>Nothing to do: wait for an event, at most for <see cref="PaceDecision.Seconds"/>.</summary>
    Idle,
}

public readonly record struct PaceDecision(PaceKind Kind, double Seconds = 0);

/// <summary>
/// Decides, between frames, whether to run a frame, to wait for the next frame slot, or to wait for
/// an event. While something moves, frames come at the target rate; while nothing changes, the host
/// waits for input or for the next timer, so an idle window costs no processor. Main loop only.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest idle wait, so a wake that went astray costs at most this delay.</summary>
    public const double MaxIdleWait = 0.5;

    private double lastFrame = double.NegativeInfinity;
    private int targetFrameRate = 120;

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Clamp(value <= 0 ? 120 : value, 1, 1000);
    }

    public double FrameInterval => 1.0 / targetFrameRate;

    /// <param name="now">The clock now.</param>
    /// <param name="workNow">Input, a wake, a window change or a pending redraw wants a frame.</param>
    /// <param name="animating">Something moves: frames at the target rate.</param>
    /// <param name="nextDue">When the next timer or scheduled step is due, or null.</param>
    public PaceDecision Decide(double now, bool workNow, bool animating, double? nextDue)
    {
        if (workNow || animating || nextDue <= now)
        {
            var wait = lastFrame + FrameInterval - now;
            // Under half a millisecond a sleep would overshoot more than it saves.
            return wait > 0.0005 ? new PaceDecision(PaceKind.Pace, wait) : new PaceDecision(PaceKind.Frame);
        }

        var idle = nextDue is { } due ? Math.Min(due - now, MaxIdleWait) : MaxIdleWait;
        return new PaceDecision(PaceKind.Idle, idle);
    }

    /// <summary>A frame ran at <paramref name="now"/>.</summary>
    public void FrameRan(double now) => lastFrame = now;
}
