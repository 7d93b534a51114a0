using System.Runtime.CompilerServices;

namespace Pellamoor.Platform.Runtime;

public enum LoopWaitKind
{
    NextFrame,
    EndOfFrame,
    Seconds,
}

/// <summary>
/// An awaitable step of the main loop (<see cref="MainLoop.NextFrame"/>, <see cref="MainLoop.EndOfFrame"/>,
/// <see cref="MainLoop.Seconds"/>). The continuation always runs on the main loop, at the point of the
/// frame its kind names. When its cancellation token fires first, the await throws
/// <see cref="OperationCanceledException"/> on the main loop at the next frame. Await it once.
/// Created and awaited on any thread.
/// </summary>
public sealed class LoopWait : ICriticalNotifyCompletion
{
    private readonly object gate = new();
    private readonly MainLoop loop;
    private Action? continuation;
    private ExecutionContext? executionContext;
    private bool completed;
    private bool cancelled;
    private CancellationToken cancelledBy;
    private CancellationTokenRegistration registration;

    internal LoopWait(MainLoop loop, LoopWaitKind kind)
    {
        this.loop = loop;
        Kind = kind;
    }

    public LoopWaitKind Kind { get; }

    internal int CreatedFrame { get; set; }

    internal long Sequence { get; set; }

    internal double DueTime { get; set; }

    public LoopWait GetAwaiter() => this;

    public bool IsCompleted
    {
        get
        {
            lock (gate)
                return completed;
        }
    }

    public void GetResult()
    {
        lock (gate)
        {
            if (cancelled)
                throw new OperationCanceledException(cancelledBy);
        }
    }

    public void OnCompleted(Action continuation) => Register(continuation, ExecutionContext.Capture());

    public void UnsafeOnCompleted(Action continuation) => Register(continuation, null);

    private void Register(Action action, ExecutionContext? context)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool alreadyDone;
        lock (gate)
        {
            if (continuation is not null)
                throw new InvalidOperationException("a main-loop wait can be awaited only once");
            alreadyDone = completed;
            if (!alreadyDone)
            {
                continuation = action;
                executionContext = context;
            }
        }

        // Completed between IsCompleted and here (cancelled on another thread): still resume on the loop.
        if (alreadyDone)
            loop.Post(() => Invoke(action, context));
    }

    internal void WatchCancellation(CancellationToken token)
    {
        lock (gate)
            cancelledBy = token;
        if (token.CanBeCanceled)
            registration = token.Register(static state => ((LoopWait)state!).OnCancelled(), this);
    }

    internal void CompleteCancelled(CancellationToken token)
    {
        lock (gate)
        {
            completed = true;
            cancelled = true;
            cancelledBy = token;
        }
    }

    /// <summary>Main loop: resumes the awaiting method inline, at this point of the frame.</summary>
    internal void Complete()
    {
        Action? action;
        ExecutionContext? context;
        lock (gate)
        {
            if (completed)
                return;
            completed = true;
            action = continuation;
            context = executionContext;
            continuation = null;
        }

        registration.Dispose();
        if (action is not null)
            Invoke(action, context);
    }

    private void OnCancelled()
    {
        Action? action;
        ExecutionContext? context;
        lock (gate)
        {
            if (completed)
                return;
            completed = true;
            cancelled = true;
            action = continuation;
            context = executionContext;
            continuation = null;
        }

        loop.Withdraw(this);
        if (action is not null)
            loop.Post(() => Invoke(action, context));
    }

    private static void Invoke(Action action, ExecutionContext? context)
    {
        if (context is null)
            action();
        else
            ExecutionContext.Run(context, static state => ((Action)state!)(), action);
    }
}
