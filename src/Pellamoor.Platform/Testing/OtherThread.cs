namespace Pellamoor.Platform.Testing;

/// <summary>Runs a call on a thread of its own, for tests of what a call from off the main loop does.</summary>
public static class OtherThread
{
    /// <summary>
    /// Runs <paramref name="call"/> on a new thread and waits for it; returns what it threw, or null. A
    /// thread of its own, because a pool task that is waited for may run inline on the waiting thread.
    /// </summary>
    public static Exception? Run(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        thread.Join();
        return error;
    }
}
