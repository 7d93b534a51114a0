namespace Pellamoor.Platform.Services;

/// <summary>The state of a WebSocket client, numbered as the link reports it.</summary>
public enum WebSocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>Creates one WebSocket client per connection attempt. Any thread.</summary>
public interface IWebSocketFactory
{
    /// <summary>A client for <paramref name="url"/> (ws:// or wss://, query included), not yet connecting.</summary>
    IWebSocketClient Create(string url);
}

/// <summary>
/// One WebSocket connection that moves text frames.
/// <para>
/// Threads: <see cref="OnOpen"/>, <see cref="OnError"/> and <see cref="OnClose"/> are raised on the
/// client's own background work (not the main loop). Received frames are queued and delivered by
/// <see cref="DispatchMessageQueue"/>, which raises <see cref="OnMessage"/> once per frame in arrival
/// order on the thread that calls it (the link's socket thread). <see cref="State"/>,
/// <see cref="SendText"/> and <see cref="Close"/> may be called from any thread.
/// </para>
/// <para>
/// A failed connect raises <see cref="OnError"/> with the failure's text, then <see cref="OnClose"/>
/// with 1006; the end of an open connection raises <see cref="OnClose"/> with the close code (1006 when
/// it ended without a closing handshake). Each of open and close is raised at most once.
/// </para>
/// </summary>
public interface IWebSocketClient : IDisposable
{
    string Url { get; }

    WebSocketState State { get; }

    event Action? OnOpen;

    /// <summary>One received text frame, as its UTF-8 bytes.</summary>
    event Action<byte[]>? OnMessage;

    event Action<string>? OnError;

    /// <summary>The connection ended; the argument is the close code.</summary>
    event Action<int>? OnClose;

    /// <summary>Starts connecting. The task ends when the connection has ended (or failed to open).</summary>
    Task Connect();

    /// <summary>Sends one text frame. Frames are sent in the order of the calls; the task ends when it is sent.</summary>
    Task SendText(string text);

    /// <summary>Starts the closing handshake; the task ends when the connection is closed.</summary>
    Task Close();

    /// <summary>
    /// Raises <see cref="OnMessage"/> for every frame received since the last call, in arrival order,
    /// on the calling thread. Returns at once when nothing waits.
    /// </summary>
    void DispatchMessageQueue();

    /// <summary>
    /// Blocks until a received frame waits for dispatch, the timeout passes or
    /// <paramref name="cancellationToken"/> fires (no exception); true when a frame waits. Lets the
    /// socket thread wait for frames instead of spinning; it returns at once while undispatched frames
    /// wait, and after the connection has ended it only waits out the timeout.
    /// </summary>
    bool WaitForMessages(TimeSpan timeout, CancellationToken cancellationToken = default);
}
