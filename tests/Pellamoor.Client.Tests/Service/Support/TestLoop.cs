using Pellamoor.Platform.Runtime;

namespace Pellamoor.Client.Tests.Service.Support;

/// <summary>
/// Stands in for the main loop: attaches a <see cref="Loom"/> and runs its queue whenever work arrives,
/// until a condition holds. Only replies from real sockets are awaited, with a time-out.
/// </summary>
internal sealed class TestLoop : IDisposable
{
    private readonly SemaphoreSlim woken = new(0);
    private readonly Loom loom;

    public TestLoop() => loom = Loom.Start(() => 0f, () => woken.Release());

    /// <summary>Runs queued main-loop work until <paramref name="done"/> holds.</summary>
    public async Task RunUntil(Func<bool> done, string what, int timeoutMs = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        loom.Update();
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await woken.WaitAsync(left))
                throw new TimeoutException("timed out waiting for " + what);
            loom.Update();
        }
    }

    /// <summary>Waits for the next piece of main-loop work to arrive and runs it.</summary>
    public async Task RunNext(string what, int timeoutMs = 10_000)
    {
        if (!await woken.WaitAsync(timeoutMs))
            throw new TimeoutException("timed out waiting for " + what);
        loom.Update();
    }

    public void Dispose() => Loom.Stop(loom);
}
