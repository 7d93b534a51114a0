using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// The main loop: the frame clock, per-frame and after-frame callbacks, named timers, awaitable
/// frame steps, tweens, the background and quit notices, and the idle bookkeeping the host needs to
/// sleep between frames. Everything except <see cref="Post"/>, <see cref="Wake"/>,
/// <see cref="WaitForWake"/>, <see cref="NextDueTime"/>, the notices and creating awaitables is
/// main loop only; <see cref="VerifyAccess"/> refuses a call from another thread.
/// <para>
/// Work leaves the loop one way: <c>await loop.OnWorker(() => …)</c> runs it on a pool thread and
/// <c>await loop.After(task)</c> waits for a transfer; either resumes on the loop. A thread of its own
/// (a socket's reader) hands its results in with <see cref="Post"/>.
/// </para>
/// <para>
/// One <see cref="RunFrame"/> reads the clock once and then runs, in this order:
/// 1. callbacks posted with <see cref="Post"/> or through the loop's <see cref="SynchronizationContext"/>
///    (async continuations from other threads, work returning from a worker, cancelled waits);
/// 2. due timers, then due <see cref="Seconds"/> waits (and <see cref="PostAfter"/>), each in due-time order;
/// 3. per-frame callbacks, in the order they were added;
/// 4. <see cref="NextFrame"/> continuations;
/// 5. tweens;
/// 6. after-frame callbacks, in the order they were added;
/// 7. <see cref="EndOfFrame"/> continuations.
/// Work created during a frame never runs twice in it: a timer or wait started in frame N is first
/// due in frame N + 1, a <see cref="NextFrame"/> awaited in frame N resumes in frame N + 1, and an
/// <see cref="EndOfFrame"/> awaited by an end-of-frame continuation resumes at the end of the next frame.
/// </para>
/// <para>
/// Errors thrown by callbacks, timers and continuations are written to the console log given to the
/// constructor and the frame goes on; without a log they are rethrown from <see cref="RunFrame"/>, so
/// tests see them.
/// </para>
/// </summary>
public sealed class MainLoop : IDisposable
{
    private readonly IConsoleLog? log;
    private readonly bool attachedToLoom;
    private readonly MainLoopSynchronizationContext context;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posted = new();
    private readonly ManualResetEventSlim wakeSignal = new(false);

    private readonly List<FrameCallback> frameCallbacks = new();
    private readonly List<FrameCallback> afterFrameCallbacks = new();
    private readonly List<FrameCallback> callbackScratch = new();

    private readonly Dictionary<TimerKey, TimerHandle> timersByKey = new();
    private readonly List<TimerHandle> timers = new();
    private readonly List<TimerHandle> timerScratch = new();

    // Waits may be created from any thread (an async method that resumed off the loop), so they are
    // guarded by one lock; they are only ever completed on the main loop.
    private readonly object waitLock = new();
    private readonly List<LoopWait> nextFrameWaits = new();
    private readonly List<LoopWait> endOfFrameWaits = new();
    private readonly List<LoopWait> secondsWaits = new();
    private readonly List<LoopWait> waitScratch = new();

    private long sequence;
    private double previousTime;
    private volatile int mainThreadId;
    private volatile bool inFrame;
    private volatile int frameCount;
    private int paused;
    private int quit;
    private bool disposed;

    /// <param name="clock">The frame clock; <see cref="SystemClock"/> in the app, <see cref="ManualClock"/> in tests.</param>
    /// <param name="log">Where errors of callbacks go; null rethrows them from <see cref="RunFrame"/>.</param>
    /// <param name="attachLoom">Make this the loop the process-wide <see cref="Loom"/> forwarders post to (the app's one loop is).</param>
    public MainLoop(IClock clock, IConsoleLog? log = null, bool attachLoom = true)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Clock = clock;
        this.log = log;
        context = new MainLoopSynchronizationContext(this);
        Tweens = new TweenRunner(this);
        mainThreadId = Environment.CurrentManagedThreadId;
        previousTime = Time = clock.Now;
        if (attachLoom)
        {
            Loom.Attach(this);
            attachedToLoom = true;
        }

        AppScope.Set(this);
    }

    /// <summary>
    /// The loop whose frame is running on this thread (through its synchronization context), else the
    /// loop created last in this flow of control, else null. Used by <see cref="Tween.To(Func{float}, Action{float}, float, float)"/>
    /// and similar static shortcuts.
    /// </summary>
    public static MainLoop? Current =>
        SynchronizationContext.Current is MainLoopSynchronizationContext c ? c.Loop : AppScope.Find<MainLoop>();

    public IClock Clock { get; }

    /// <summary>Where the loop's errors go; null when they are rethrown.</summary>
    internal IConsoleLog? Log => log;

    /// <summary>Unscaled seconds at the start of the current (or last) frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the previous frame, at most <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Upper bound of <see cref="DeltaTime"/>: after the host slept or stalled, per-frame motion
    /// (scroll inertia) continues instead of jumping. Timers and tweens use the clock itself.
    /// </summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames started so far; 0 before the first, 1 during the first.</summary>
    public int FrameCount => frameCount;

    /// <summary>A frame is being run.</summary>
    public bool InFrame => inFrame;

    /// <summary>The calling thread is the one that runs frames. Any thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Refuses a call from any thread but the main one: throws <see cref="InvalidOperationException"/>
    /// naming <paramref name="caller"/>. Main-loop-only state (pages, the chat store, layout, list
    /// views) calls it at its entry points, so a worker that touches it fails at the call, in tests
    /// and in the app alike, instead of corrupting the state later where nobody can see why.
    /// </summary>
    public void VerifyAccess([CallerMemberName] string caller = "")
    {
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new InvalidOperationException(
                $"{caller} is main loop only, and was called from thread {Environment.CurrentManagedThreadId} (the main loop runs on thread {mainThreadId}); await loop.OnWorker(...) or loop.After(...) to come back to it");
    }

    /// <summary>The loop's context: installed during each frame and on the main thread by the host.</summary>
    public SynchronizationContext SynchronizationContext => context;

    /// <summary>Tweens driven by this loop.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The app is in the background (between <see cref="NotifyBackground"/> and <see cref="NotifyForeground"/>).</summary>
    public bool IsPaused => Volatile.Read(ref paused) != 0;

    public bool HasQuit => Volatile.Read(ref quit) != 0;

    /// <summary>Raised on the main loop with true when the app goes to the background, false when it comes back.</summary>
    public event Action<bool>? OnApplicationPause;

    /// <summary>Raised once on the main loop when the app quits.</summary>
    public event Action? OnQuit;

    /// <summary>
    /// Raised on the calling thread whenever work arrives for the loop (any thread). The host hooks it
    /// to its own event loop so an idle window wakes up.
    /// </summary>
    public event Action? WakeRequested;

    /// <summary>
    /// Makes the calling thread the main thread and installs the loop's synchronization context on it,
    /// so async methods started there (outside frames too) resume on the loop. The host calls it on the
    /// thread that runs frames, and again after another thread held the loop to build the interface
    /// before the first frame.
    /// </summary>
    public void InstallSynchronizationContext()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(context);
    }

    /// <summary>
    /// Makes the calling thread the main thread without touching its synchronization context. Only
    /// the loop's driver calls it: the interface does when its input, frame or drawing arrives (so a
    /// test that steps the app by hand and resumed on another thread after an await drives it from
    /// there), and a test before it calls a main-loop-only member directly after such an await.
    /// Refused while a frame runs on another thread.
    /// </summary>
    public void ClaimMainThread()
    {
        if (inFrame && !IsMainThread)
            throw new InvalidOperationException("the main thread cannot change while a frame runs");
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    // ---- frames ----

    /// <summary>Runs one frame (see the class summary for the order). Main loop only, not re-entrant.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
            throw new InvalidOperationException("RunFrame was called from inside a frame");

        mainThreadId = Environment.CurrentManagedThreadId;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        inFrame = true;
        try
        {
            // Work that arrives from here on needs another frame, so the wake flag is consumed first.
            wakeSignal.Reset();
            var now = Clock.Now;
            Time = now;
            DeltaTime = (float)Math.Clamp(now - previousTime, 0, MaxDeltaTime);
            previousTime = now;
            frameCount++;

            RunPosted();
            RunTimers(now);
            RunSecondsWaits(now);
            RunCallbacks(frameCallbacks, "frame callback");
            RunNextFrameWaits();
            Tweens.Step(now);
            RunCallbacks(afterFrameCallbacks, "after-frame callback");
            RunEndOfFrameWaits();
            timers.RemoveAll(t => !t.IsRunning);
        }
        finally
        {
            inFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    // ---- per-frame callbacks ----

    /// <summary>
    /// Calls <paramref name="callback"/> with <see cref="DeltaTime"/> every frame, after timers.
    /// <paramref name="continuous"/> asks the host for frames at its target rate (an animation that is
    /// not a tween); it can be changed later on the returned handle.
    /// </summary>
    public FrameCallback AddFrameCallback(Action<float> callback, bool continuous = false) =>
        Add(frameCallbacks, callback, continuous);

    /// <summary>Removes the first registration of <paramref name="callback"/>; false when there is none.</summary>
    public bool RemoveFrameCallback(Action<float> callback) => Remove(frameCallbacks, callback);

    /// <summary>Calls <paramref name="callback"/> every frame after tweens, before end-of-frame continuations.</summary>
    public FrameCallback AddAfterFrameCallback(Action<float> callback, bool continuous = false) =>
        Add(afterFrameCallbacks, callback, continuous);

    public bool RemoveAfterFrameCallback(Action<float> callback) => Remove(afterFrameCallbacks, callback);

    private FrameCallback Add(List<FrameCallback> list, Action<float> callback, bool continuous)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = new FrameCallback(this, list, callback, continuous);
        list.Add(handle);
        return handle;
    }

    private static bool Remove(List<FrameCallback> list, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = list.Find(h => h.Callback == callback);
        if (handle is null)
            return false;
        handle.Dispose();
        return true;
    }

    internal static void Detach(List<FrameCallback> list, FrameCallback handle) => list.Remove(handle);

    private void RunCallbacks(List<FrameCallback> list, string what)
    {
        // A callback may add or remove callbacks; the frame runs the ones present when the phase began
        // that are still registered when their turn comes.
        callbackScratch.Clear();
        callbackScratch.AddRange(list);
        var dt = DeltaTime;
        foreach (var handle in callbackScratch)
        {
            if (!handle.IsActive)
                continue;
            try
            {
                handle.Callback(dt);
            }
            catch (Exception e)
            {
                ReportError(what, e);
            }
        }

        callbackScratch.Clear();
    }

    // ---- timers ----

    /// <summary>
    /// Runs <paramref name="action"/> once, on the first frame at or after now + <paramref name="seconds"/>.
    /// A timer of the same owner and name that is still running is replaced (cancelled). Owners are
    /// compared by reference. Main loop only.
    /// </summary>
    public TimerHandle Once(object owner, string name, float seconds, Action action)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is a finite number of seconds, at least 0");
        return StartTimer(owner, name, seconds, 0, action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> every <paramref name="interval"/> seconds, first after
    /// <paramref name="firstDelay"/> (default: one interval). Replaces a running timer of the same
    /// owner and name. After a stall longer than the interval the timer runs once, not once per missed
    /// interval, and its next run is one interval after that frame. Main loop only.
    /// </summary>
    public TimerHandle Repeat(object owner, string name, float interval, Action action, float? firstDelay = null)
    {
        if (!(interval > 0) || float.IsInfinity(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "an interval is a finite number of seconds above 0");
        var first = firstDelay ?? interval;
        if (!(first >= 0) || float.IsInfinity(first))
            throw new ArgumentOutOfRangeException(nameof(firstDelay), firstDelay, "a delay is a finite number of seconds, at least 0");
        return StartTimer(owner, name, first, interval, action);
    }

    /// <summary>Stops the named timer; false when it was not running.</summary>
    public bool Cancel(object owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        if (!timersByKey.TryGetValue(new TimerKey(owner, name), out var timer))
            return false;
        timer.Cancel();
        return true;
    }

    /// <summary>Stops every timer of <paramref name="owner"/> (an object that goes away); returns how many ran.</summary>
    public int CancelAll(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var mine = timersByKey.Values.Where(t => ReferenceEquals(t.Owner, owner)).ToList();
        foreach (var timer in mine)
            timer.Cancel();
        return mine.Count;
    }

    public bool IsRunning(object owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        return timersByKey.ContainsKey(new TimerKey(owner, name));
    }

    private TimerHandle StartTimer(object owner, string name, double delay, double interval, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        var key = new TimerKey(owner, name);
        if (timersByKey.TryGetValue(key, out var old))
            old.Cancel();
        var timer = new TimerHandle(this, key, action, BaseTime() + delay, interval, Interlocked.Increment(ref sequence), frameCount);
        timersByKey[key] = timer;
        timers.Add(timer);
        return timer;
    }

    internal void Forget(TimerHandle timer)
    {
        if (timersByKey.TryGetValue(timer.Key, out var current) && ReferenceEquals(current, timer))
            timersByKey.Remove(timer.Key);
    }

    private void RunTimers(double now)
    {
        timerScratch.Clear();
        foreach (var timer in timers)
        {
            if (timer.IsRunning && timer.CreatedFrame < frameCount && timer.DueTime <= now)
                timerScratch.Add(timer);
        }

        timerScratch.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        foreach (var timer in timerScratch)
        {
            // An earlier timer of this frame may have cancelled or replaced this one.
            if (!timer.IsRunning)
                continue;
            if (timer.Interval > 0)
            {
                var next = timer.DueTime + timer.Interval;
                timer.DueTime = next > now ? next : now + timer.Interval;
            }
            else
            {
                timer.Finish();
            }

            try
            {
                timer.Action();
            }
            catch (Exception e)
            {
                ReportError($"timer '{timer.Key.Name}'", e);
            }
        }

        timerScratch.Clear();
    }

    // The time new timers and waits count from: this frame's time inside a frame, the clock outside
    // one (so a timer started while the host was idle does not count from a stale frame).
    internal double BaseTime() => inFrame ? Time : Clock.Now;

    // ---- awaitables ----

    /// <summary>Awaits the next frame: resumes after that frame's per-frame callbacks. Any thread.</summary>
    public LoopWait NextFrame(CancellationToken cancellationToken = default) =>
        CreateWait(LoopWaitKind.NextFrame, 0, cancellationToken);

    /// <summary>
    /// Awaits the end of the current frame (of the next one when called between frames or from an
    /// end-of-frame continuation): resumes after the after-frame callbacks. Any thread.
    /// </summary>
    public LoopWait EndOfFrame(CancellationToken cancellationToken = default) =>
        CreateWait(LoopWaitKind.EndOfFrame, 0, cancellationToken);

    /// <summary>Awaits <paramref name="seconds"/> of loop time: resumes in the first frame at or after it. Any thread.</summary>
    public LoopWait Seconds(float seconds, CancellationToken cancellationToken = default)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait is a finite number of seconds, at least 0");
        return CreateWait(LoopWaitKind.Seconds, seconds, cancellationToken);
    }

    private LoopWait CreateWait(LoopWaitKind kind, double seconds, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var wait = new LoopWait(this, kind);
        if (cancellationToken.IsCancellationRequested)
        {
            wait.CompleteCancelled(cancellationToken);
            return wait;
        }

        // Watched before it is listed: a token cancelled meanwhile leaves at most a completed entry,
        // which the frame skips.
        wait.WatchCancellation(cancellationToken);
        lock (waitLock)
        {
            wait.CreatedFrame = frameCount;
            wait.Sequence = Interlocked.Increment(ref sequence);
            wait.DueTime = kind == LoopWaitKind.Seconds ? (IsMainThread ? BaseTime() : Clock.Now) + seconds : 0;
            if (!wait.IsCompleted)
                ListFor(kind).Add(wait);
        }

        return wait;
    }

    private List<LoopWait> ListFor(LoopWaitKind kind) => kind switch
    {
        LoopWaitKind.NextFrame => nextFrameWaits,
        LoopWaitKind.EndOfFrame => endOfFrameWaits,
        _ => secondsWaits,
    };

    internal void Withdraw(LoopWait wait)
    {
        lock (waitLock)
            ListFor(wait.Kind).Remove(wait);
    }

    private void RunSecondsWaits(double now)
    {
        lock (waitLock)
        {
            foreach (var wait in secondsWaits)
            {
                if (wait.CreatedFrame < frameCount && wait.DueTime <= now)
                    waitScratch.Add(wait);
            }

            foreach (var wait in waitScratch)
                secondsWaits.Remove(wait);
        }

        waitScratch.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        ResumeScratch();
    }

    private void RunNextFrameWaits()
    {
        lock (waitLock)
        {
            foreach (var wait in nextFrameWaits)
            {
                if (wait.CreatedFrame < frameCount)
                    waitScratch.Add(wait);
            }

            foreach (var wait in waitScratch)
                nextFrameWaits.Remove(wait);
        }

        ResumeScratch();
    }

    private void RunEndOfFrameWaits()
    {
        lock (waitLock)
        {
            waitScratch.AddRange(endOfFrameWaits);
            endOfFrameWaits.Clear();
        }

        ResumeScratch();
    }

    private void ResumeScratch()
    {
        // Copied out: a continuation may await again, which adds to the lists (not to this batch).
        var batch = waitScratch.ToArray();
        waitScratch.Clear();
        foreach (var wait in batch)
        {
            try
            {
                wait.Complete();
            }
            catch (Exception e)
            {
                ReportError("continuation", e);
            }
        }
    }

    // ---- work from other threads ----

    /// <summary>Runs <paramref name="action"/> on the main loop at the next frame. Any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Runs <paramref name="callback"/> with <paramref name="state"/> on the main loop at the next frame. Any thread.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        posted.Enqueue((callback, state));
        Wake();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread; awaiting the result resumes on the main loop
    /// (<see cref="LoopReturn{T}"/>). Any thread.
    /// </summary>
    public LoopReturn<T> OnWorker<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new LoopReturn<T>(this, Task.Run(work, cancellationToken));
    }

    /// <summary>Starts the async <paramref name="work"/> on a pool thread; awaiting its result resumes on the main loop. Any thread.</summary>
    public LoopReturn<T> OnWorker<T>(Func<Task<T>> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new LoopReturn<T>(this, Task.Run(work, cancellationToken));
    }

    /// <summary>Runs <paramref name="work"/> on a pool thread; awaiting it resumes on the main loop. Any thread.</summary>
    public LoopReturn OnWorker(Action work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new LoopReturn(this, Task.Run(work, cancellationToken));
    }

    /// <summary>Awaits <paramref name="task"/> (a transfer, a file write) and resumes on the main loop. Any thread.</summary>
    public LoopReturn<T> After<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new LoopReturn<T>(this, task);
    }

    /// <inheritdoc cref="After{T}(Task{T})"/>
    public LoopReturn After(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new LoopReturn(this, task);
    }

    /// <summary>
    /// Watches an async method started on the loop and not awaited by anyone: when it fails, its error
    /// is reported on the loop like a callback's (the log, or rethrown from <see cref="RunFrame"/>
    /// without one), instead of vanishing with the task. Any thread.
    /// </summary>
    public void Observe(Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(what);
        task.ContinueWith(
            static (t, state) =>
            {
                var (loop, what) = ((MainLoop, string))state!;
                var error = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
                loop.Post(() => loop.ReportError(what, error));
            },
            (this, what),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main loop on the first frame at or after now +
    /// <paramref name="seconds"/> of loop time. Any thread.
    /// </summary>
    public void PostAfter(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Seconds(seconds).UnsafeOnCompleted(action);
        Wake();
    }

    private void RunPosted()
    {
        // Only what was queued before this phase: a callback that posts again runs next frame.
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var item); n--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                ReportError("posted callback", e);
            }
        }
    }

    // ---- idle support ----

    /// <summary>Asks for a frame soon: sets the flag <see cref="WaitForWake"/> waits on and raises <see cref="WakeRequested"/>. Any thread.</summary>
    public void Wake()
    {
        wakeSignal.Set();
        WakeRequested?.Invoke();
    }

    /// <summary>A wake arrived since the last frame began. Any thread.</summary>
    public bool WakePending => wakeSignal.IsSet;

    /// <summary>
    /// Blocks the calling (host) thread until <see cref="Wake"/> is called or <paramref name="timeout"/>
    /// passes; true when woken. The flag is cleared by the next <see cref="RunFrame"/>, so a wake is never lost.
    /// </summary>
    public bool WaitForWake(TimeSpan timeout)
    {
        if (timeout == Timeout.InfiniteTimeSpan)
            return wakeSignal.Wait(Timeout.Infinite);
        // Rounded up to whole milliseconds: a wait truncated to 0 ms would spin until the due time.
        var ms = timeout <= TimeSpan.Zero ? 0 : (int)Math.Min(int.MaxValue, Math.Ceiling(timeout.TotalMilliseconds));
        return wakeSignal.Wait(ms);
    }

    /// <summary>
    /// The earliest clock time at which a frame has work: now when something is queued for the next
    /// frame, else the earliest timer, <see cref="Seconds"/> wait or delayed dispatcher action; null
    /// when nothing is scheduled. Read it after a frame to decide how long the host may sleep.
    /// </summary>
    public double? NextDueTime
    {
        get
        {
            if (!posted.IsEmpty)
                return Clock.Now;
            double? next = null;
            foreach (var timer in timers)
            {
                if (timer.IsRunning && (next is null || timer.DueTime < next))
                    next = timer.DueTime;
            }

            lock (waitLock)
            {
                foreach (var wait in secondsWaits)
                {
                    if (next is null || wait.DueTime < next)
                        next = wait.DueTime;
                }
            }

            return next;
        }
    }

    /// <summary>
    /// Frames are wanted at the target rate: a tween runs, a continuation waits for the next frame or
    /// the end of a frame, or a frame callback asked for continuous frames.
    /// </summary>
    public bool IsAnimating
    {
        get
        {
            if (Tweens.HasRunning)
                return true;
            lock (waitLock)
            {
                if (nextFrameWaits.Count > 0 || endOfFrameWaits.Count > 0)
                    return true;
            }

            return frameCallbacks.Exists(h => h.Continuous) || afterFrameCallbacks.Exists(h => h.Continuous);
        }
    }

    /// <summary>
    /// How long the host may sleep before the next frame: zero when a frame is wanted now (a wake is
    /// pending, something is due, or <see cref="IsAnimating"/>: the host then paces frames at its target
    /// rate), the time until the earliest scheduled item otherwise, and <see cref="Timeout.InfiniteTimeSpan"/>
    /// when nothing is scheduled (sleep in <see cref="WaitForWake"/> until woken). Main loop only.
    /// </summary>
    public TimeSpan TimeUntilNextFrame()
    {
        if (WakePending || IsAnimating)
            return TimeSpan.Zero;
        if (NextDueTime is not { } due)
            return Timeout.InfiniteTimeSpan;
        var wait = due - Clock.Now;
        return wait <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(wait, TimeSpan.MaxValue.TotalSeconds / 2));
    }

    // ---- notices ----

    /// <summary>The app went to the background: raises <see cref="OnApplicationPause"/>(true) once. Any thread.</summary>
    public void NotifyBackground() => OnMainLoop(() => SetPaused(true));

    /// <summary>The app came back: raises <see cref="OnApplicationPause"/>(false) once. Any thread.</summary>
    public void NotifyForeground() => OnMainLoop(() => SetPaused(false));

    /// <summary>The app quits: raises <see cref="OnQuit"/> once; later calls do nothing. Any thread.</summary>
    public void NotifyQuit() => OnMainLoop(() =>
    {
        if (Interlocked.Exchange(ref quit, 1) == 0)
            RaiseEach(OnQuit, h => ((Action)h)(), "quit handler");
    });

    private void SetPaused(bool value)
    {
        if (Interlocked.Exchange(ref paused, value ? 1 : 0) == (value ? 1 : 0))
            return;
        RaiseEach(OnApplicationPause, h => ((Action<bool>)h)(value), "pause handler");
    }

    private void OnMainLoop(Action action)
    {
        if (IsMainThread)
            action();
        else
            Post(action);
    }

    // One failing listener must not keep the others (saving the chat cache, closing the link) from running.
    private void RaiseEach(Delegate? handlers, Action<Delegate> invoke, string what)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke(handler);
            }
            catch (Exception e)
            {
                ReportError(what, e);
            }
        }
    }

    internal void ReportError(string what, Exception e)
    {
        if (log is null)
            ExceptionDispatchInfo.Capture(e).Throw();
        log.Error($"MainLoop: {what} failed: {e}");
    }

    /// <summary>Detaches the <see cref="Loom"/> forwarders; work they are given later is dropped.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (attachedToLoom)
            Loom.Detach(this);
        AppScope.Clear(this);
    }

    internal readonly record struct TimerKey(object Owner, string Name)
    {
        public bool Equals(TimerKey other) => ReferenceEquals(Owner, other.Owner) && Name == other.Name;

        public override int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Owner), Name);
    }
}
