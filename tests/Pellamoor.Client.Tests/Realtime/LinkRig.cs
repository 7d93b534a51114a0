using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// A link on the fake WebSocket and a main loop with a manual clock, created at time 0 (its heartbeat
/// ticks at 1, 4, 7, … s). The login check is answered by <see cref="LoginAnswer"/>, or held in
/// <see cref="PendingChecks"/> while that is null. Opens are counted; routed frames land in
/// <see cref="Sink"/>. Main loop only, except the waits for the socket thread.
/// </summary>
internal sealed class LinkRig : IDisposable
{
    public const string ChatUrl = "ws://127.0.0.1:9/ws";

    public LinkRig()
    {
        Loop = new MainLoop(Clock, attachLoom: false);
        var peers = new LinkPeers(
            callback =>
            {
                LoginChecks++;
                if (LoginAnswer is { } answer)
                    callback(answer);
                else
                    PendingChecks.Enqueue(callback);
            },
            () =>
            {
                Interlocked.Increment(ref opens);
                OnOpened?.Invoke();
            },
            Sink);
        Link = new WebSocketManager(ChatUrl, Sockets, Loop, Log, peers);
    }

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    public FakeWebSocketFactory Sockets { get; } = new();

    public CapturingConsoleLog Log { get; } = new();

    public RecordingSink Sink { get; } = new();

    public WebSocketManager Link { get; }

    public bool? LoginAnswer { get; set; } = true;

    public Queue<Action<bool>> PendingChecks { get; } = new();

    public int LoginChecks { get; private set; }

    public int Opens => Volatile.Read(ref opens);

    /// <summary>Runs in the open handler, after the wait-send queue was flushed.</summary>
    public Action? OnOpened { get; set; }

    public FakeWebSocketClient Socket => Sockets.Last ?? throw new InvalidOperationException("no socket yet");

    private int opens;

    /// <summary>Moves the clock to <paramref name="time"/> and runs one frame.</summary>
    public void At(double time)
    {
        Clock.Advance(time - Clock.Now);
        Loop.RunFrame();
    }

    /// <summary>Runs the heartbeat ticks from <paramref name="first"/> to <paramref name="last"/> (1-based: tick n is at 3n - 2 s).</summary>
    public void Ticks(int first, int last)
    {
        for (var n = first; n <= last; n++)
            At(3 * n - 2);
    }

    /// <summary>Signs in, and opens the socket when <paramref name="open"/>.</summary>
    public FakeWebSocketClient Connect(bool open = true)
    {
        Link.WSConnect("tok", "7");
        if (open)
            Socket.SimulateOpen();
        return Socket;
    }

    /// <summary>Waits (off the main loop's clock) for the socket thread to make <paramref name="done"/> true.</summary>
    public static void Eventually(Func<bool> done, string what) =>
        Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(30)), "timed out waiting for " + what);

    public void Dispose()
    {
        Link.Dispose();
        Loop.Dispose();
    }
}
