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
/// their Dropped actions (a chat message is then kept for the next offline request). Any thread.
/// </summary>
internal sealed class ChatConnection(string userId, WebSocket socket, long sequence, ILogger log)
{
    public const int QueueLimit = 2048;

    private readonly Channel<OutgoingFrame> outbox = Channel.CreateBounded<OutgoingFrame>(
        new BoundedChannelOptions(QueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource closing = new();

    public string UserId { get; } = userId;

    /// <summary>Arrival order of the connection's request; the later one of a user wins.</summary>
    public long Sequence { get; } = sequence;

    public WebSocket Socket => socket;

    public CancellationToken Closing => closing.Token;

    public bool Enqueue(OutgoingFrame frame)
    {
        if (outbox.Writer.TryWrite(frame))
            return true;
        log.LogWarning("chat: {UserId} is not reading; dropping the connection", UserId);
        Abort();
        return false;
    }

    public bool Enqueue(string text) => Enqueue(new OutgoingFrame(text));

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
        }
        catch (OperationCanceledException)
        {
        }
        outbox.Writer.TryComplete();
        while (outbox.Reader.TryRead(out var left))
            left.Dropped?.Invoke();
    }

    /// <summary>
    /// Ends the connection with a close frame (a newer connection of the user took over). The receive
    /// loop then sees the peer's answering close; a peer that never answers is cut off after a while.
    /// </summary>
    public async Task CloseAsync(string reason)
    {
        outbox.Writer.TryComplete();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, reason, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        try
        {
            closing.CancelAfter(TimeSpan.FromSeconds(2));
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
}
