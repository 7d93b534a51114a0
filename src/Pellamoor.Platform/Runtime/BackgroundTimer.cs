namespace Pellamoor.Platform.Runtime;

/// <summary>
/// Periodic background tasks: each has an id, a tick callback and an expiry callback, both given the
/// id. On the desktop the main loop keeps running while the window is in the background, so a task's
/// ticks are main-loop timers; the system ends a task only when the app quits, which expires every
/// running task once. Main loop only.
/// </summary>
public sealed class BackgroundTimer : IDisposable
{
    private readonly MainLoop loop;
    private readonly Dictionary<int, Action<int>> expiries = new();
    private int lastId;

    public BackgroundTimer(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        this.loop = loop;
        loop.OnQuit += ExpireAll;
    }

    /// <summary>The ids of the running tasks.</summary>
    public IReadOnlyCollection<int> Running => expiries.Keys;

    /// <summary>Starts a task that ticks every <paramref name="intervalSeconds"/>, first one interval from now; returns its id (0 or above).</summary>
    public int Start(float intervalSeconds, Action<int> onInvoke, Action<int> onExpire)
    {
        ArgumentNullException.ThrowIfNull(onInvoke);
        ArgumentNullException.ThrowIfNull(onExpire);
        var id = lastId++;
        loop.Repeat(this, TimerName(id), intervalSeconds, () => onInvoke(id));
        expiries[id] = onExpire;
        return id;
    }

    /// <summary>Stops the task; false when it was not running.</summary>
    public bool Stop(int taskId)
    {
        loop.Cancel(this, TimerName(taskId));
        return expiries.Remove(taskId);
    }

    public void Dispose()
    {
        loop.OnQuit -= ExpireAll;
        loop.CancelAll(this);
        expiries.Clear();
    }

    private void ExpireAll()
    {
        foreach (var (id, onExpire) in expiries.ToArray())
        {
            Stop(id);
            onExpire(id);
        }
    }

    private static string TimerName(int id) => "backgroundTask" + id;
}
