using Pellamoor.Platform.Runtime;

namespace Pellamoor.Client.Tests.Service.Support;

/// <summary>
/// The main loop on a manual clock, run whenever work arrives for it (a reply queued from the
/// network), until a condition holds. Only replies from real sockets are awaited, with a time-out.
/// Errors of callbacks surface from the frame, so a test sees them.
/// </summary>
internal sealed class TestLoop : IDisposable
{
    private readonly SemaphoreSlim woken = new(0);

    public TestLoop()
    {
        Loop = new MainLoop(Clock);
        Loop.WakeRequested += () => woken.Release();
    }

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    /// <summary>Runs frames as main-loop work arrives until <paramref name="done"/> holds.</summary>
    public async Task RunUntil(Func<bool> done, string what, int timeoutMs = 30_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        Loop.RunFrame();
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await woken.WaitAsync(left))
                throw new TimeoutException("timed out waiting for " + what);
            Loop.RunFrame();
        }
    }

    /// <summary>Waits for the next piece of main-loop work to arrive and runs a frame.</summary>
    public async Task RunNext(string what, int timeoutMs = 30_000)
    {
        if (!await woken.WaitAsync(timeoutMs))
            throw new TimeoutException("timed out waiting for " + what);
        Loop.RunFrame();
    }

    public void Dispose() => Loop.Dispose();
}
