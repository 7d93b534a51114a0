using System.Net.WebSockets;
using System.Text;

namespace Pellamoor.Platform.Services;

/// <summary>Makes <see cref="ClientWebSocketClient"/>s. Any thread.</summary>
public sealed class ClientWebSocketFactory(IConsoleLog log) : IWebSocketFactory
{
    public IWebSocketClient Create(string url) => new ClientWebSocketClient(url, log);
}

/// <summary>
/// <see cref="IWebSocketClient"/> on <see cref="ClientWebSocket"/>. <see cref="Connect"/> runs the
/// connection on the thread pool: it raises open, then receives frames into the dispatch queue until
/// the connection ends, then raises close. Sends are queued so frames go out in call order (the
/// framework socket allows one send at a time). A frame larger than <see cref="MaxFrameBytes"/> closes
/// the connection with 1009 instead of growing without bound. An exception thrown by an event handler
/// is logged and does not end the connection; any other failure of the receive loop ends it (close is
/// still raised, so <see cref="Close"/> never waits for a loop that is gone). Any thread.
/// </summary>
public sealed class ClientWebSocketClient : IWebSocketClient
{
    private const int CloseTimeoutMs = 5000;

    private readonly ClientWebSocket socket = new();
    private readonly IConsoleLog log;
    private readonly CancellationTokenSource lifetime = new();
    private readonly object queueLock = new();
    private readonly Queue<byte[]> received = new();
    private readonly ManualResetEventSlim frameWaiting = new(false);
    private readonly object sendLock = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task sendChain = Task.CompletedTask;
    private int connectStarted;
    private int closeRaised;
    private volatile bool connectFailed;
    private bool disposed;

    public ClientWebSocketClient(string url, IConsoleLog log, int maxFrameBytes = 16 * 1024 * 1024)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrameBytes);
        Url = url;
        this.log = log;
        MaxFrameBytes = maxFrameBytes;
    }

    public string Url { get; }

    public int MaxFrameBytes { get; }

    public WebSocketState State => connectFailed
        ? WebSocketState.Closed
        : socket.State switch
        {
            System.Net.WebSockets.WebSocketState.None or System.Net.WebSockets.WebSocketState.Connecting => WebSocketState.Connecting,
            System.Net.WebSockets.WebSocketState.Open => WebSocketState.Open,
            System.Net.WebSockets.WebSocketState.CloseSent or System.Net.WebSockets.WebSocketState.CloseReceived => WebSocketState.Closing,
            _ => WebSocketState.Closed,
        };

    public event Action? OnOpen;

    public event Action<byte[]>? OnMessage;

    public event Action<string>? OnError;

    public event Action<int>? OnClose;

    public Task Connect()
    {
        if (Interlocked.Exchange(ref connectStarted, 1) != 0)
            throw new InvalidOperationException("a WebSocket client connects once; create a new one to reconnect");
        _ = Task.Run(Run);
        return ended.Task;
    }

    public Task SendText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (sendLock)
        {
            // Each send starts after the previous one, whatever its outcome.
            sendChain = sendChain.ContinueWith(
                _ => socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, lifetime.Token),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default).Unwrap();
            return sendChain;
        }
    }

    public async Task Close()
    {
        lock (queueLock)
        {
            // A disposed client is closed already.
            if (disposed)
                return;
        }

        if (State is WebSocketState.Open or WebSocketState.Closing)
        {
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", lifetime.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // Already closing or gone: the receive loop reports the end.
            }
        }
        else if (Volatile.Read(ref connectStarted) == 0)
        {
            RaiseClose(1000);
            ended.TrySetResult();
            return;
        }
        else
        {
            // Still handshaking: give up on it now rather than wait for a server that may never answer.
            CancelLifetime();
        }

        // The receive loop sees the peer's close frame; a peer that never answers is cut off.
        if (await Task.WhenAny(ended.Task, Task.Delay(CloseTimeoutMs)).ConfigureAwait(false) != ended.Task)
            CancelLifetime();
        await ended.Task.ConfigureAwait(false);
    }

    public void DispatchMessageQueue()
    {
        while (true)
        {
            byte[] frame;
            lock (queueLock)
            {
                if (received.Count == 0)
                {
                    if (!disposed)
                        frameWaiting.Reset();
                    return;
                }

                frame = received.Dequeue();
            }

            Raise(() => OnMessage?.Invoke(frame), "message");
        }
    }

    public bool WaitForMessages(TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        lock (queueLock)
        {
            // A disposed client has nothing more to wait for.
            if (disposed)
                return false;
        }

        try
        {
            frameWaiting.Wait(timeout, cancellationToken);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }

        lock (queueLock)
            return !disposed && received.Count > 0;
    }

    public void Dispose()
    {
        lock (queueLock)
        {
            if (disposed)
                return;
            disposed = true;
            // Wakes a waiter, which then sees the client is gone.
            frameWaiting.Set();
        }

        lifetime.Cancel();
        socket.Abort();
        socket.Dispose();
        lifetime.Dispose();
        frameWaiting.Dispose();
    }

    private async Task Run()
    {
        try
        {
            await socket.ConnectAsync(new Uri(Url), lifetime.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            connectFailed = true;
            Raise(() => OnError?.Invoke(e.Message), "error");
            RaiseClose(1006);
            ended.TrySetResult();
            return;
        }

        var code = 1006;
        try
        {
            Raise(() => OnOpen?.Invoke(), "open");
            code = await ReceiveUntilClosed().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Ended without a closing handshake (network gone, aborted).
        }
        catch (Exception e)
        {
            // Any other failure ends the connection as well: a loop that stopped without raising close
            // would leave the link believing it is open and Close() waiting for ever.
            TryLog($"WebSocket {Url}: the receive loop failed, closing the connection: {e}");
            socket.Abort();
        }
        finally
        {
            RaiseClose(code);
            ended.TrySetResult();
        }
    }

    private async Task<int> ReceiveUntilClosed()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, lifetime.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                var status = (int?)socket.CloseStatus ?? 1005;
                if (socket.State == System.Net.WebSockets.WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", lifetime.Token).ConfigureAwait(false);
                return status;
            }

            if (message.Length + result.Count > MaxFrameBytes)
            {
                log.Error($"WebSocket {Url}: a frame over {MaxFrameBytes} bytes arrived; closing the connection");
                await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too big", lifetime.Token).ConfigureAwait(false);
                socket.Abort();
                return 1009;
            }

            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
                continue;
            if (result.MessageType == WebSocketMessageType.Text)
            {
                lock (queueLock)
                {
                    if (disposed)
                        return 1006;
                    received.Enqueue(message.ToArray());
                    frameWaiting.Set();
                }
            }
            else
            {
                log.Warning($"WebSocket {Url}: a binary frame of {message.Length} bytes was ignored");
            }

            message.SetLength(0);
        }
    }

    private void RaiseClose(int code)
    {
        if (Interlocked.Exchange(ref closeRaised, 1) == 0)
            Raise(() => OnClose?.Invoke(code), "close");
    }

    private void Raise(Action raise, string what)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            TryLog($"WebSocket {Url}: the {what} handler failed: {e}");
        }
    }

    private void CancelLifetime()
    {
        try
        {
            lifetime.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Disposed meanwhile: the connection is already cut off.
        }
    }

    // A log that fails must not take the connection's bookkeeping down with it.
    private void TryLog(string line)
    {
        try
        {
            log.Error(line);
        }
        catch (Exception e)
        {
            System.Console.Error.WriteLine(line + " (and the log failed: " + e.Message + ")");
        }
    }
}
