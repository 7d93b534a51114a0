namespace Pellamoor.Platform.Runtime;

/// <summary>
/// A timer started with <see cref="MainLoop.Once"/> or <see cref="MainLoop.Repeat"/>. Dispose or
/// <see cref="Cancel"/> stops it; a one-shot timer stops by itself after it ran. Main loop only.
/// </summary>
public sealed class TimerHandle : IDisposable
{
    private readonly MainLoop loop;

    internal TimerHandle(MainLoop loop, MainLoop.TimerKey key, Action action, double dueTime, double interval, long sequence, int createdFrame)
    {
        this.loop = loop;
        Key = key;
        Action = action;
        DueTime = dueTime;
        Interval = interval;
        Sequence = sequence;
        CreatedFrame = createdFrame;
    }

    public object Owner => Key.Owner;

    public string Name => Key.Name;

    /// <summary>Loop time of the next run.</summary>
    public double DueTime { get; internal set; }

    /// <summary>Seconds between runs; 0 for a one-shot timer.</summary>
    public double Interval { get; }

    /// <summary>Not yet run (one-shot) and not cancelled or replaced.</summary>
    public bool IsRunning { get; private set; } = true;

    internal MainLoop.TimerKey Key { get; }

    internal Action Action { get; }

    internal long Sequence { get; }

    internal int CreatedFrame { get; }

    public void Cancel()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        loop.Forget(this);
    }

    public void Dispose() => Cancel();

    internal void Finish() => Cancel();
}
