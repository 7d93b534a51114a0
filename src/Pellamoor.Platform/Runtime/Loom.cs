using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// The main-loop dispatcher: work queued from any thread runs on the main loop, in the order it was
/// queued, and <see cref="RunAsync"/> runs work on at most <see cref="maxThreads"/> pool threads.
/// The host (the main loop) is attached once with <see cref="Start"/>; while none is attached, queued
/// actions are dropped. <see cref="Update"/> runs on the main loop once a frame.
/// </summary>
public sealed class Loom
{
    public static int maxThreads = 8;
    private static int numThreads;
    private static bool initialized;

    private readonly Func<float> clock;
    private readonly Action wake;
    private readonly Action<Exception>? onError;
    private readonly IConsoleLog? log;
    private readonly List<Action> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();

    private Loom(Func<float> clock, Action wake, Action<Exception>? onError, IConsoleLog? log)
    {
        this.clock = clock;
        this.wake = wake;
        this.onError = onError;
        this.log = log;
    }

    /// <summary>The host attached in this flow of control (loops side by side each have their own), or null when none is (or it was stopped).</summary>
    public static Loom? Current => AppScope.Find<Loom>();

    public static bool Initialized => Volatile.Read(ref initialized);

    /// <summary>Worker actions running now.</summary>
    public static int NumThreads => Volatile.Read(ref numThreads);

    /// <summary>
    /// Attaches the host. <paramref name="clock"/> gives the main loop's time in seconds (read from any
    /// thread); <paramref name="wake"/> asks an idle main loop to run a frame soon (any thread);
    /// <paramref name="onError"/> receives what a queued action throws, so one failing action does not
    /// keep the rest of the frame's queue from running (without it the error propagates);
    /// <paramref name="log"/> receives the failures of <see cref="RunAsync"/> workers (without it, the
    /// process's standard error).
    /// </summary>
    public static Loom Start(Func<float> clock, Action wake, Action<Exception>? onError = null, IConsoleLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(wake);
        var loom = new Loom(clock, wake, onError, log);
        AppScope.Set(loom);
        Volatile.Write(ref initialized, true);
        return loom;
    }

    /// <summary>Detaches <paramref name="loom"/> if it is the current host; later actions are dropped.</summary>
    public static void Stop(Loom loom)
    {
        AppScope.Clear(loom);
    }

    /// <summary>Runs <paramref name="action"/> on the main loop at the next frame.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Runs <paramref name="action"/> on the main loop: at the next frame when <paramref name="time"/>
    /// is 0, else on the first frame whose clock is at or after now + <paramref name="time"/> seconds.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = Current;
        if (loom is null)
            return;
        if (time != 0f)
        {
            lock (loom._delayed)
                loom._delayed.Add(new DelayedQueueItem(loom.clock() + time, action));
        }
        else
        {
            lock (loom._actions)
                loom._actions.Add(action);
        }

        loom.wake();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread. While <see cref="maxThreads"/> workers are busy
    /// the caller waits, polling every millisecond. An error the action raises is logged (the attached
    /// host's log) and ends only that action.
    /// </summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (Volatile.Read(ref numThreads) >= maxThreads)
            Thread.Sleep(1);
        Interlocked.Increment(ref numThreads);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportWorkerError(e);
            }
            finally
            {
                Interlocked.Decrement(ref numThreads);
            }
        });
    }

    private static void ReportWorkerError(Exception e)
    {
        var line = "Loom: a background action failed: " + e;
        try
        {
            if (Current?.log is { } log)
                log.Error(line);
            else
                Console.Error.WriteLine(line);
        }
        catch (Exception)
        {
            // Nowhere left to report to; the worker count must still drop.
        }
    }

    /// <summary>The earliest time a delayed action is due, or null when none waits. Main loop only.</summary>
    public float? NextDueTime
    {
        get
        {
            lock (_actions)
            {
                if (_actions.Count > 0)
                    return clock();
            }

            lock (_delayed)
            {
                float? next = null;
                foreach (var item in _delayed)
                    next = next is null || item.time < next ? item.time : next;
                return next;
            }
        }
    }

    /// <summary>Runs this frame's queued actions, then the delayed ones that are due. Main loop only.</summary>
    public void Update()
    {
        lock (_actions)
        {
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }

        try
        {
            foreach (var action in _currentActions)
                Run(action);
        }
        finally
        {
            _currentActions.Clear();
        }

        var now = clock();
        lock (_delayed)
        {
            // Due items move out in place: a frame with nothing due allocates nothing.
            var kept = 0;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now)
                    _currentDelayed.Add(item);
                else
                    _delayed[kept++] = item;
            }

            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }

        try
        {
            foreach (var item in _currentDelayed)
                Run(item.action);
        }
        finally
        {
            _currentDelayed.Clear();
        }
    }

    private void Run(Action action)
    {
        if (onError is null)
        {
            action();
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            onError(e);
        }
    }

    private readonly record struct DelayedQueueItem(float time, Action action);
}
