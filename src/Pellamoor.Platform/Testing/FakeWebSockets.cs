using System.Collections.Concurrent;
using System.Text;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>Hands out <see cref="FakeWebSocketClient"/>s and keeps every one it made, oldest first. Any thread.</summary>
public sealed class FakeWebSocketFactory : IWebSocketFactory
{
    private readonly ConcurrentQueue<FakeWebSocketClient> created = new();

    public IReadOnlyList<FakeWebSocketClient> Created => created.ToArray();

    public FakeWebSocketClient? Last => created.LastOrDefault();

    public IWebSocketClient Create(string url)
    {
        var client = new FakeWebSocketClient(url);
        created.Enqueue(client);
        return client;
    }
}

/// <summary>
/// A socket the test drives: <see cref="Connect"/> only moves to Connecting; the test then calls
/// <see cref="SimulateOpen"/>, <see cref="Receive"/>, <see cref="SimulateError"/>,
/// <see cref="SimulateClose"/>. Sent frames are kept in <see cref="Sent"/>. Events are raised on the
/// calling thread, as the real client raises them on its own. Any thread.
/// </summary>
public sealed class FakeWebSocketClient : IWebSocketClient
{
    private readonly object gate = new();
    private readonly Queue<byte[]> received = new();
    private readonly List<string> sent = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ManualResetEventSlim frameWaiting = new(false);
    private int state = (int)WebSocketState.Closed;

    public FakeWebSocketClient(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public WebSocketState State => (WebSocketState)Volatile.Read(ref state);

    public bool ConnectCalled { get; private set; }

    public bool CloseCalled { get; private set; }

    public IReadOnlyList<string> Sent
    {
        get
        {
            lock (gate)
                return sent.ToArray();
        }
    }

    public event Action? OnOpen;

    public event Action<byte[]>? OnMessage;

    public event Action<string>? OnError;

    public event Action<int>? OnClose;

    public Task Connect()
    {
        ConnectCalled = true;
        Volatile.Write(ref state, (int)WebSocketState.Connecting);
        return ended.Task;
    }

    /// <summary>When set, every send fails with it, as a connection that died under the send does.</summary>
    public Exception? SendFailure { get; set; }

    public Task SendText(string text)
    {
        if (SendFailure is { } failure)
            return Task.FromException(failure);
        if (State != WebSocketState.Open)
            return Task.FromException(new InvalidOperationException($"send while {State}"));
        lock (gate)
            sent.Add(text);
        return Task.CompletedTask;
    }

    public Task Close()
    {
        CloseCalled = true;
        if (State is WebSocketState.Open or WebSocketState.Connecting)
            SimulateClose(1000);
        return Task.CompletedTask;
    }

    public void DispatchMessageQueue()
    {
        while (true)
        {
            byte[] frame;
            lock (gate)
            {
                if (received.Count == 0)
                {
                    frameWaiting.Reset();
                    return;
                }

                frame = received.Dequeue();
            }

            OnMessage?.Invoke(frame);
        }
    }

    public bool WaitForMessages(TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        try
        {
            frameWaiting.Wait(timeout, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }

        lock (gate)
            return received.Count > 0;
    }

    public void SimulateOpen()
    {
        Volatile.Write(ref state, (int)WebSocketState.Open);
        OnOpen?.Invoke();
    }

    /// <summary>Queues a received text frame for the next <see cref="DispatchMessageQueue"/>.</summary>
    public void Receive(string text)
    {
        lock (gate)
        {
            received.Enqueue(Encoding.UTF8.GetBytes(text));
            frameWaiting.Set();
        }
    }

    public void SimulateError(string message) => OnError?.Invoke(message);

    /// <summary>A failed connect: error with <paramref name="message"/>, then close 1006.</summary>
    public void SimulateConnectFailure(string message)
    {
        SimulateError(message);
        SimulateClose(1006);
    }

    public void SimulateClose(int code)
    {
        if (Interlocked.Exchange(ref state, (int)WebSocketState.Closed) == (int)WebSocketState.Closed && ended.Task.IsCompleted)
            return;
        OnClose?.Invoke(code);
        ended.TrySetResult();
    }

    public bool Disposed { get; private set; }

    // The wait handle stays usable: a socket thread may still be waiting on an abandoned client.
    public void Dispose() => Disposed = true;
}
