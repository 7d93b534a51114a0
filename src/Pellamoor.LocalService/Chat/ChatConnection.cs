using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Pellamoor.LocalService.Chat;

/// <summary>A frame waiting to be sent, with what to do once it went out or if it never does.</summary>
internal sealed record OutgoingFrame(string Text, Action? Sent = null, Action? Dropped = null);

/// <summary>
/// One user's chat socket. Frames to it go through a bounded queue drained by a single sender
/// loop, so sends never overlap and a stalled reader cannot make the service hoard frames: when the
/// queue is full the connection is dropped and the frames it still held are handed back through
/// their Dropped actions (chat messages stay in the recipient's mailbox either way). Frames the
/// user sends are written a few at a time: at most <see cref="FramesInFlight"/> wait for the writer
/// at once. Any thread.
/// </summary>
internal sealed class ChatConnection(string userId, WebSocket socket, long sequence, ILogger log, bool acksById = false)
{
    public const int QueueLimit = 2048;

    /// <summary>Frames of this connection queued for the writer at once; the receive loop waits beyond it.</summary>
    public const int FramesInFlight = 64;

    private readonly Channel<OutgoingFrame> outbox = Channel.CreateBounded<OutgoingFrame>(
        new BoundedChannelOptions(QueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource closing = new();
    private readonly SemaphoreSlim slots = new(FramesInFlight, FramesInFlight);
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private (WebSocketCloseStatus Status, string Reason)? closeWith;
    private int answering;

    public string UserId { get; } = userId;

    /// <summary>Arrival order of the connection's request; the later one of a user wins.</summary>
    public long Sequence { get; } = sequence;

    public WebSocket Socket => socket;

    /// <summary>
    /// True when the client acknowledges each message it stored (command 21): its mailbox entries
    /// leave only on that, never because it sent a later frame.
    /// </summary>
    public bool AcksById { get; } = acksById;

    public CancellationToken Closing => closing.Token;

    /// <summary>Mailbox entries handed to this connection.</summary>
    public DeliveryLedger Deliveries { get; } = new();

    /// <summary>Completes when the connection's handler has finished.</summary>
    public Task Done => done.Task;

    public bool Enqueue(OutgoingFrame frame)
    {
        if (outbox.Writer.TryWrite(frame))
            return true;
        if (closeWith is not null || closing.IsCancellationRequested)
            return false;
        log.LogWarning("chat: {UserId} is not reading; dropping the connection", UserId);
        Abort();
        return false;
    }

    public bool Enqueue(string text) => Enqueue(new OutgoingFrame(text));

    /// <summary>Waits for room among the frames in flight to the writer; release with <see cref="ReleaseSlot"/>.</summary>
    public Task WaitForSlotAsync(CancellationToken ct) => slots.WaitAsync(ct);

    public void ReleaseSlot() => slots.Release();

    /// <summary>
    /// Starts a mailbox answer unless one is running; true when the caller should run it. A request
    /// while one runs is remembered until the answer's next frame; one that came after its last frame
    /// makes it run once more.
    /// </summary>
    public bool TryStartAnswer()
    {
        while (true)
        {
            var state = Volatile.Read(ref answering);
            if (state == 0 && Interlocked.CompareExchange(ref answering, 1, 0) == 0)
                return true;
            if (state != 0 && Interlocked.CompareExchange(ref answering, 2, state) == state)
                return false;
        }
    }

    /// <summary>The running answer is about to send a frame: that frame serves every request so far.</summary>
    public void AnswerServes() => Interlocked.CompareExchange(ref answering, 1, 2);

    /// <summary>Ends the running answer; true when a request came meanwhile and the answer runs once more.</summary>
    public bool AnswerFinished()
    {
        if (Interlocked.CompareExchange(ref answering, 0, 1) == 1)
            return false;
        Volatile.Write(ref answering, 1);
        return true;
    }

    /// <summary>Sends queued frames until the connection ends, then hands back what is left.</summary>
    public async Task RunSenderAsync()
    {
        try
        {
            await foreach (var frame in outbox.Reader.ReadAllAsync(closing.Token))
            {
                try
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(frame.Text), WebSocketMessageType.Text, true, closing.Token);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
                {
                    frame.Dropped?.Invoke();
                    break;
                }
                frame.Sent?.Invoke();
            }
            if (closeWith is { } close && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(close.Status, close.Reason, closing.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        outbox.Writer.TryComplete();
        while (outbox.Reader.TryRead(out var left))
            left.Dropped?.Invoke();
    }

    /// <summary>
    /// Ends the connection with a close frame once the frames already queued went out. The receive
    /// loop then sees the peer's answering close; a peer that never answers is cut off after
    /// <paramref name="grace"/>.
    /// </summary>
    public void Close(WebSocketCloseStatus status, string reason, TimeSpan grace)
    {
        closeWith ??= (status, reason);
        outbox.Writer.TryComplete();
        try
        {
            closing.CancelAfter(grace);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Abort()
    {
        outbox.Writer.TryComplete();
        closing.Cancel();
        socket.Abort();
    }

    /// <summary>Called by the receive loop when the socket is done: lets the sender loop finish.</summary>
    public void Finished()
    {
        outbox.Writer.TryComplete();
        closing.Cancel();
    }

    public void Ended() => done.TrySetResult();
}
