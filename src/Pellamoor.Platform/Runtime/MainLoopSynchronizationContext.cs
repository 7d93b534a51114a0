namespace Pellamoor.Platform.Runtime;

/// <summary>
/// The main loop's synchronization context: whatever is posted to it runs on the main loop at the next
/// frame, so an async method started on the loop resumes there after awaiting work on another thread
/// (a web request, a file read). Any thread.
/// </summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    internal MainLoopSynchronizationContext(MainLoop loop)
    {
        Loop = loop;
    }

    public MainLoop Loop { get; }

    public override void Post(SendOrPostCallback d, object? state) => Loop.Post(d, state);

    /// <summary>Runs at once on the main thread; from another thread, posts and blocks until it has run.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Loop.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim(false);
        Exception? error = null;
        Loop.Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    public override SynchronizationContext CreateCopy() => this;
}
