using System.Collections.Concurrent;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// The process-wide dispatcher's names, as forwarders: <see cref="QueueOnMainThread(Action)"/> posts to
/// the attached main loop (<see cref="MainLoop.Post(Action)"/>, <see cref="MainLoop.PostAfter"/>), and
/// <see cref="RunAsync"/> runs work on at most <see cref="maxThreads"/> pool threads. The app itself does
/// not call them: it awaits <see cref="MainLoop.OnWorker{T}(Func{T}, CancellationToken)"/> and resumes on
/// the loop. The loop made with <c>attachLoom</c> is attached while it lives; while none is, queued
/// actions are dropped. Any thread.
/// </summary>
public static class Loom
{
    /// <summary>Workers running <see cref="RunAsync"/> actions at once; more wait their turn in order.</summary>
    public static int maxThreads = 8;

    // Each action with the flow it was queued from: it runs, and reports its error, in that flow's scope.
    private static readonly ConcurrentQueue<(Action Action, ExecutionContext? Flow)> waiting = new();
    private static int numThreads;
    private static bool initialized;

    // The loop attached in a flow of control, in that flow's scope: loops side by side (tests) each
    // take their own queued actions.
    private sealed record Attached(MainLoop Loop);

    /// <summary>The loop attached in this flow of control, or null when none is (or it was disposed).</summary>
    public static MainLoop? Current => AppScope.Find<Attached>()?.Loop;

    /// <summary>A loop was attached at least once.</summary>
    public static bool Initialized => Volatile.Read(ref initialized);

    /// <summary>Worker actions running now.</summary>
    public static int NumThreads => Volatile.Read(ref numThreads);

    internal static void Attach(MainLoop loop)
    {
        AppScope.Set(new Attached(loop));
        Volatile.Write(ref initialized, true);
    }

    internal static void Detach(MainLoop loop)
    {
        if (AppScope.Find<Attached>() is { } attached && ReferenceEquals(attached.Loop, loop))
            AppScope.Clear(attached);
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
        if (Current is not { } loop)
            return;
        if (time != 0f)
            loop.PostAfter(time, action);
        else
            loop.Post(action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread and returns at once: the caller (often the main
    /// loop) never waits. While <see cref="maxThreads"/> workers are busy the action waits in a queue
    /// and the first worker to finish takes it. An error the action raises is logged (the attached
    /// loop's log) and ends only that action.
    /// </summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        waiting.Enqueue((action, ExecutionContext.Capture()));
        StartWorker();
    }

    // Starts one more worker when one is allowed and work waits. A worker that finds the queue empty
    // gives its slot back and calls this again, so an action queued in between is not left behind.
    private static void StartWorker()
    {
        while (!waiting.IsEmpty)
        {
            var running = Volatile.Read(ref numThreads);
            if (running >= maxThreads)
                return;
            if (Interlocked.CompareExchange(ref numThreads, running + 1, running) != running)
                continue;
            ThreadPool.UnsafeQueueUserWorkItem(static _ => Work(), null);
            return;
        }
    }

    private static void Work()
    {
        try
        {
            while (waiting.TryDequeue(out var queued))
            {
                if (queued.Flow is { } flow)
                    ExecutionContext.Run(flow, static action => RunOne((Action)action!), queued.Action);
                else
                    RunOne(queued.Action);
            }
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
            StartWorker();
        }
    }

    private static void RunOne(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportWorkerError(e);
        }
    }

    private static void ReportWorkerError(Exception e)
    {
        var line = "Loom: a background action failed: " + e;
        try
        {
            if (Current?.Log is { } log)
                log.Error(line);
            else
                Console.Error.WriteLine(line);
        }
        catch (Exception)
        {
            // Nowhere left to report to; the worker goes on with the next action.
        }
    }
}
