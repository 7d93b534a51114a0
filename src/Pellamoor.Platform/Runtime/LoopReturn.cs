using System.Runtime.CompilerServices;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// Awaits work that runs off the main loop (a task on a worker, a transfer) and resumes on the main
/// loop: whatever thread the work finished on and whatever context the awaiting code started under,
/// the code after the <c>await</c> runs in a frame of <see cref="MainLoop"/>, with the loop's
/// synchronization context installed. It never goes on inline, even when the work has already
/// finished: the code after the <c>await</c> always runs in a later frame step, after the code that
/// started the work has returned (a callback never runs inside the call that asked for it). Created
/// by <see cref="MainLoop.OnWorker{T}(Func{T}, CancellationToken)"/> and
/// <see cref="MainLoop.After{T}(Task{T})"/>; the work's result or error is what the await gives.
/// </summary>
public readonly struct LoopReturn<T> : ICriticalNotifyCompletion
{
    private readonly MainLoop loop;
    private readonly Task<T> task;

    internal LoopReturn(MainLoop loop, Task<T> task)
    {
        this.loop = loop;
        this.task = task;
    }

    public LoopReturn<T> GetAwaiter() => this;

    public bool IsCompleted => false;

    public T GetResult() => task.GetAwaiter().GetResult();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(LoopReturns.Flowing(continuation));

    public void UnsafeOnCompleted(Action continuation) => LoopReturns.Resume(loop, task, continuation);
}

/// <summary>The result-less form of <see cref="LoopReturn{T}"/>.</summary>
public readonly struct LoopReturn : ICriticalNotifyCompletion
{
    private readonly MainLoop loop;
    private readonly Task task;

    internal LoopReturn(MainLoop loop, Task task)
    {
        this.loop = loop;
        this.task = task;
    }

    public LoopReturn GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult() => task.GetAwaiter().GetResult();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(LoopReturns.Flowing(continuation));

    public void UnsafeOnCompleted(Action continuation) => LoopReturns.Resume(loop, task, continuation);
}

internal static class LoopReturns
{
    public static void Resume(MainLoop loop, Task task, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        // Finished work goes straight to the queue (a finished task's awaiter would detour through the pool).
        if (task.IsCompleted)
            loop.Post(continuation);
        else
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => loop.Post(continuation));
    }

    // OnCompleted (unlike UnsafeOnCompleted) promises the awaiting code its execution context.
    public static Action Flowing(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (ExecutionContext.Capture() is not { } context)
            return continuation;
        return () => ExecutionContext.Run(context, static state => ((Action)state!)(), continuation);
    }
}
