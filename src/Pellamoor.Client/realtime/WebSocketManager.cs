using System.Text;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The one connection to the chat server. <see cref="WSConnect"/> opens a WebSocket to the chat
/// endpoint with the login token and the own user id; a socket thread of its own waits for received
/// frames (it blocks while none waits, so an idle link costs nothing) and routes each one. A heartbeat
/// on the main loop counts a silent link as dead after 33 to 36 s, and a closed one 3 to 6 s after the
/// close; either restarts the link after a login check, every 3 s until it is back. Frames sent while
/// the link is not open wait in order in <see cref="waitSendMsgs"/> and go out first on the next open.
/// A socket replaced by a restart or a sign-out is closed in the background; its events are ignored.
/// <para>
/// Threads: <see cref="WSConnect"/>, <see cref="LoginOut"/>, the heartbeat and the restart run on the
/// main loop; <see cref="SendWebSocketMessage"/>, <see cref="ReConnect"/> and
/// <see cref="HeartbeatForBgRun"/> may be called from any thread (a restart asked for elsewhere runs
/// on the main loop). The open, error and close handlers run on the socket's background work, the
/// message handler on the socket thread. The wait-send queue is only touched under its lock.
/// </para>
/// </summary>
public sealed class WebSocketManager : IDisposable
{
    public const float OpenHeartbeat = 35;
    public const float ClosedHeartbeat = 5;
    public const float HeartbeatInterval = 3;
    public const float BackgroundRestartHeartbeat = 11;
    public const float ReconnectAgainDelay = 3;
    public const string HeartbeatTimer = "heartbeat";
    public const string ReconnectAgainTimer = "reConnectAgain";

    private static readonly string[] StateNames = ["Connecting", "Open", "Closing", "Closed"];

    private readonly IWebSocketFactory factory;
    private readonly MainLoop loop;
    private readonly IConsoleLog console;
    private readonly LinkPeers peers;
    private readonly ChatFrameRouter router;
    private readonly FrameCallback frameCheck;
    private volatile IWebSocketClient? socket;
    private volatile string currentUserId = "";
    private volatile string currentToken = "";
    private volatile float heartbeat = OpenHeartbeat;
    private volatile bool reconnectAgain;
    private SocketRun? run;
    private string lastUserId = "";
    private bool restartPending;
    private bool disposed;

    /// <summary>A link that is not the single instance (tests); <see cref="Init"/> makes the app's.</summary>
    internal WebSocketManager(string wsurl, IWebSocketFactory factory, MainLoop loop, IConsoleLog console, LinkPeers peers)
    {
        this.wsurl = wsurl;
        this.factory = factory;
        this.loop = loop;
        this.console = RedactingConsoleLog.Wrap(console);
        this.peers = peers;
        router = new ChatFrameRouter(peers.Sink, this.console);
        loop.Repeat(this, HeartbeatTimer, HeartbeatInterval, Heartbeat, firstDelay: 1);
        frameCheck = loop.AddFrameCallback(_ => OnFrame());
        loop.OnQuit += OnQuit;
    }

    public static WebSocketManager? instence { get => AppScope.Find<WebSocketManager>(); private set => AppScope.Put(value); }

    /// <summary>The chat endpoint URL (a setting).</summary>
    public string wsurl { get; }

    /// <summary>The own user id given to <see cref="WSConnect"/>; "" after <see cref="LoginOut"/>.</summary>
    public string userId => currentUserId;

    /// <summary>The login token given to <see cref="WSConnect"/>; "" after <see cref="LoginOut"/>.</summary>
    public string token => currentToken;

    /// <summary>The current socket; none before the first <see cref="WSConnect"/> and after <see cref="LoginOut"/>.</summary>
    public IWebSocketClient? websocket => socket;

    /// <summary>The socket thread of the current socket runs.</summary>
    public bool threadRuning => run is { } r && !r.Stopping;

    /// <summary>Seconds of silence left before the link counts as dead.</summary>
    public float heartbeat_time
    {
        get => heartbeat;
        set => heartbeat = value;
    }

    /// <summary>A presence notice about the own user asked for a restart, handled on the next frame.</summary>
    public bool isNeedReConnectAgain => reconnectAgain;

    /// <summary>Outbound frames kept while the link is not open, oldest first. Lock it to touch it.</summary>
    public Queue<string> waitSendMsgs { get; } = new();

    /// <summary>Raised on the main loop with the operation's name after each call ("WSConnect", "LoginOut").</summary>
    public event Action<string>? Called;

    /// <summary>Creates the single instance; its heartbeat starts 1 s later.</summary>
    public static WebSocketManager Init(string chatUrl, IWebSocketFactory factory, MainLoop loop, IConsoleLog console, LinkPeers peers)
    {
        ArgumentException.ThrowIfNullOrEmpty(chatUrl);
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(console);
        Reset();
        instence = new WebSocketManager(chatUrl, factory, loop, console, peers);
        return instence;
    }

    /// <summary>Shuts the single instance down (the composition root on dispose, tests).</summary>
    public static void Reset()
    {
        instence?.Dispose();
        instence = null;
    }

    /// <summary>Keeps the credentials and opens a new socket with its own thread, replacing the current one.</summary>
    public void WSConnect(string token, string id)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        currentToken = token ?? "";
        currentUserId = id ?? "";
        if (lastUserId.Length > 0 && currentUserId != lastUserId)
            DropWaitingFrames("another user signed in");
        lastUserId = currentUserId;
        StopThread();

        // The token goes into the query escaped, so no character of it can end the parameter early.
        // "ack=1": this client acknowledges the messages it has stored by id (command 21); the service
        // says on its first frame whether it takes such acknowledgements.
        var url = wsurl + "?token=" + Uri.EscapeDataString(currentToken) + "&id=" + Uri.EscapeDataString(currentUserId) + "&" + ChatEndpoint.AckParameter + "=1";
        var next = factory.Create(url);
        next.OnOpen += () => OnOpen(next);
        next.OnMessage += bytes => OnMessage(next, bytes);
        next.OnError += text => OnError(next, text);
        next.OnClose += code => OnClose(next, code);
        var previous = socket;
        socket = next;
        if (previous is not null)
            CloseInBackground(previous);

        Diagnostic("连接webshocket。。。");
        _ = next.Connect().ContinueWith(
            t => console.Error("chat link: connect failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        run = SocketRun.Start(next, currentUserId, this);
        Called?.Invoke(nameof(WSConnect));
    }

    /// <summary>Sends one text frame, or queues it and restarts the link while it is not open. Any thread.</summary>
    public void SendWebSocketMessage(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var current = socket;
        if (current is null)
        {
            console.Error("chat link: no link, frame dropped: " + msg);
            return;
        }

        bool restart;
        lock (waitSendMsgs)
        {
            // Frames still waiting go first: the open handler is about to flush them.
            if (current.State == WebSocketState.Open && waitSendMsgs.Count == 0)
            {
                Send(current, msg);
                return;
            }

            waitSendMsgs.Enqueue(msg);
            restart = current.State != WebSocketState.Open;
        }

        if (restart)
            ReConnect();
    }

    /// <summary>The same as <see cref="SendWebSocketMessage"/>.</summary>
    public void SendMsg(string msg) => SendWebSocketMessage(msg);

    /// <summary>
    /// Checks the login, then restarts the link with the stored credentials. Any thread: the check and
    /// the restart run on the main loop. While a check is out, further requests wait for its outcome.
    /// </summary>
    public void ReConnect()
    {
        if (!loop.IsMainThread)
        {
            loop.Post(ReConnect);
            return;
        }

        if (disposed)
            return;
        Diagnostic("ReConnect");
        if (restartPending)
            return;
        restartPending = true;
        try
        {
            peers.CheckLogin(ok =>
            {
                restartPending = false;
                if (disposed)
                    return;
                if (!ok)
                {
                    Diagnostic("接口登录失效了");
                    return;
                }

                Restart();
            });
        }
        catch (Exception e)
        {
            restartPending = false;
            console.Error("chat link: the login check failed: " + e.Message);
        }
    }

    /// <summary>The background task's tick: <paramref name="deltaTime"/> seconds pass for the heartbeat. Any thread.</summary>
    public void HeartbeatForBgRun(int deltaTime)
    {
        if (socket is null)
            return;
        heartbeat -= deltaTime;
        if (heartbeat < 0)
        {
            Diagnostic("已经断线");
            heartbeat = BackgroundRestartHeartbeat;
            ReConnect();
        }
    }

    /// <summary>Forgets the credentials, stops the socket thread and drops the socket (closed in the background).</summary>
    public void LoginOut()
    {
        currentToken = "";
        currentUserId = "";
        StopThread();
        if (socket is { } current)
        {
            socket = null;
            CloseInBackground(current);
        }

        Called?.Invoke(nameof(LoginOut));
    }

    /// <summary>A snapshot of the frames waiting to be sent, oldest first. Any thread.</summary>
    public IReadOnlyList<string> WaitingFrames()
    {
        lock (waitSendMsgs)
            return waitSendMsgs.ToArray();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        loop.Cancel(this, HeartbeatTimer);
        loop.Cancel(this, ReconnectAgainTimer);
        frameCheck.Dispose();
        loop.OnQuit -= OnQuit;
        StopThread();
        if (socket is { } current)
        {
            socket = null;
            CloseInBackground(current);
        }
    }

    private void Heartbeat()
    {
        if (socket is null)
            return;
        heartbeat -= HeartbeatInterval;
        if (heartbeat < 0)
        {
            Diagnostic("已经断线");
            ReConnect();
        }
    }

    private void Restart()
    {
        StopThread();
        if (currentToken.Length > 0 && currentUserId.Length > 0)
            WSConnect(currentToken, currentUserId);
    }

    private void OnFrame()
    {
        if (reconnectAgain)
        {
            reconnectAgain = false;
            loop.Once(this, ReconnectAgainTimer, ReconnectAgainDelay, ReConnect);
        }

        if (socket is { } current && peers.StateShown is { } shown)
            shown(StateNames[(int)current.State]);
    }

    private void OnQuit()
    {
        if (socket is { } current)
        {
            // The app is ending: there is no later frame to wait for, so the close handshake is
            // waited for here, for a bounded time.
            try
            {
                if (!current.Close().Wait(TimeSpan.FromSeconds(2)))
                    console.Error("chat link: the close did not finish before the app quit");
            }
            catch (AggregateException e)
            {
                console.Error("chat link: close failed: " + e.GetBaseException().Message);
            }
        }

        StopThread();
    }

    // ---- handlers: each ignores a socket that is no longer the current one ----

    private void OnOpen(IWebSocketClient from)
    {
        if (from != socket)
            return;
        heartbeat = OpenHeartbeat;
        console.Info("Connection open!");
        peers.Sink.ReceiveLinkCapability(false); // until this connection's first frame says otherwise
        lock (waitSendMsgs)
        {
            // A socket that closed meanwhile keeps the rest queued; its close event restarts the link.
            while (waitSendMsgs.Count > 0 && from.State == WebSocketState.Open)
                Send(from, waitSendMsgs.Dequeue());
        }

        peers.Opened();
        loop.Wake();
    }

    private void OnMessage(IWebSocketClient from, byte[] bytes)
    {
        if (from != socket)
            return;
        heartbeat = OpenHeartbeat;
        var text = Encoding.UTF8.GetString(bytes);
        console.Info("Received OnMessage! (" + bytes.Length + " bytes) " + ChatLogText.Frame(text));
        if (router.Route(text, currentUserId) == FrameRoute.ReconnectAgain)
        {
            reconnectAgain = true;
            loop.Wake();
        }
    }

    private void OnError(IWebSocketClient from, string text)
    {
        if (from == socket)
            console.Error("网络错误Error! " + text);
    }

    private void OnClose(IWebSocketClient from, int code)
    {
        if (from != socket)
            return;
        console.Info("断开连接Connection closed!");
        heartbeat = ClosedHeartbeat;
        // The service ended the link because its token expired or was revoked: the login check
        // renews the login at once and the renewal opens the link again, instead of waiting for the
        // heartbeat to notice. Frames sent meanwhile wait in the queue.
        if (code == CloseCodes.TokenInvalid)
            ReConnect();
        loop.Wake();
    }

    // ---- sending ----

    private void Send(IWebSocketClient to, string msg)
    {
        var sending = to.SendText(msg);
        if (sending.IsCompletedSuccessfully)
            return;
        sending.ContinueWith(
            t =>
            {
                // The connection died under the send: the frame waits for the next open.
                console.Error("chat link: send failed, frame queued again: " + t.Exception?.GetBaseException().Message);
                lock (waitSendMsgs)
                    waitSendMsgs.Enqueue(msg);
            },
            CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    private void DropWaitingFrames(string why)
    {
        lock (waitSendMsgs)
        {
            if (waitSendMsgs.Count == 0)
                return;
            console.Error($"chat link: {waitSendMsgs.Count} waiting frames dropped: {why}");
            waitSendMsgs.Clear();
        }
    }

    // ---- the socket thread ----

    private void StopThread()
    {
        var stopping = run;
        run = null;
        stopping?.Stop();
    }

    private void CloseInBackground(IWebSocketClient abandoned) => _ = Task.Run(async () =>
    {
        try
        {
            await abandoned.Close().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            console.Info("chat link: an abandoned socket did not close cleanly: " + e.Message);
        }
        finally
        {
            abandoned.Dispose();
        }
    });

    private void Diagnostic(string text)
    {
        if (peers.Diagnostic is { } diagnostic)
            diagnostic(text);
        else
            console.Error(text);
    }

    /// <summary>One socket thread: waits for frames of its socket and dispatches them until stopped.</summary>
    private sealed class SocketRun
    {
        private readonly CancellationTokenSource stop = new();
        private readonly IWebSocketClient socket;
        private readonly WebSocketManager link;
        private readonly Thread thread;

        private SocketRun(IWebSocketClient socket, string userId, WebSocketManager link)
        {
            this.socket = socket;
            this.link = link;
            thread = new Thread(Pump) { IsBackground = true, Name = "chat socket " + userId };
        }

        public bool Stopping => stop.IsCancellationRequested;

        public static SocketRun Start(IWebSocketClient socket, string userId, WebSocketManager link)
        {
            var run = new SocketRun(socket, userId, link);
            run.thread.Start();
            return run;
        }

        /// <summary>Stops the thread and waits for it to finish its current pass. Main loop.</summary>
        public void Stop()
        {
            stop.Cancel();
            if (thread.IsAlive && thread != Thread.CurrentThread)
                thread.Join();
            stop.Dispose();
        }

        private void Pump()
        {
            var token = stop.Token;
            while (!token.IsCancellationRequested)
            {
                var waiting = socket.WaitForMessages(Timeout.InfiniteTimeSpan, token);
                if (token.IsCancellationRequested)
                    break;
                if (!waiting)
                {
                    // Without a timeout only a client that is gone returns empty-handed: waiting again would spin.
                    link.console.Error("chat link: the socket can no longer be waited on; its thread ends");
                    break;
                }

                try
                {
                    socket.DispatchMessageQueue();
                }
                catch (Exception e)
                {
                    link.console.Error("chat link: a received frame failed: " + e.Message);
                }
            }

            link.Diagnostic("线程结束啦");
        }
    }
}
