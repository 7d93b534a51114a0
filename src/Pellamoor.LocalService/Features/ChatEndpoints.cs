using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// The chat endpoint /ws?token=…&amp;id=…[&amp;ack=1]: the token must be a live access token of the
/// user named by id. With ack=1 the client acknowledges each message it stored (command 21), and the
/// service says it understood in its first frame. Each connection runs a receive loop (frames to the
/// router) and a sender loop. While the service stops, new connections are refused before the upgrade.
/// A connection is closed when its token expires or is revoked (<see cref="ChatSessions"/>).
/// </summary>
internal static class ChatEndpoints
{
    /// <summary>
    /// Limit on a whole message, not on one read: 65,536 bytes are accepted, 65,537 are dropped.
    /// Echo uses the same number only as its buffer size.
    /// </summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>
    /// Shared by all requests, which run concurrently, so it is changed only through Interlocked.
    /// </summary>
    private static long arrivals;

    public static void MapChat(this IEndpointRouteBuilder app)
    {
        app.Map(ChatEndpoint.Path, Connect);
        if (app.ServiceProvider.GetRequiredService<LocalServiceOptions>().EnableEcho)
            app.Map("/echo", Echo);
    }

    private static async Task<IResult> Connect(HttpContext http, TokenStore tokens, ServiceClock clock, ChatHub hub, ChatBus bus, OnlineUsers online, ChatRouter router, ChatSessions sessions, ILogger<ChatRouter> log)
    {
        if (!http.WebSockets.IsWebSocketRequest)
            return ApiReply.WithStatus(StatusCodes.Status400BadRequest, "需要 WebSocket 连接", ApiCodes.BadRequest);
        if (!bus.Ready)
        {
            // Live messages from the other processes would not reach this connection yet.
            log.LogWarning("chat: refused a connection: the chat bus is not subscribed yet");
            return ApiReply.WithStatus(StatusCodes.Status503ServiceUnavailable, "服务正在启动，请稍后重试", ApiCodes.BadRequest);
        }
        if (hub.Stopping)
        {
            // Refused before the upgrade: the client hears at once and tries another process or later.
            log.LogInformation("chat: refused a connection: the service is stopping");
            return ApiReply.WithStatus(StatusCodes.Status503ServiceUnavailable, "服务正在停止，请稍后重试", ApiCodes.BadRequest);
        }
        var sequence = Interlocked.Increment(ref arrivals);
        var token = http.Request.Query["token"].ToString();
        var id = http.Request.Query["id"].ToString();
        var session = tokens.ResolveSession(token, clock.UnixSeconds());
        if (session is null || UserViews.Id(session.UserId) != id)
        {
            log.LogWarning("chat: refused a connection for id {Id}: token unknown, expired or of another user", id);
            return ApiReply.WithStatus(StatusCodes.Status401Unauthorized, "登录已失效，请重新登录", ApiCodes.TokenExpired);
        }

        var acksById = http.Request.Query[ChatEndpoint.AckParameter].ToString() == "1";
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var connection = new ChatConnection(id, socket, sequence, log, acksById);
        if (acksById)
            connection.Enqueue(ServerFrames.AckGreeting());
        var replaced = hub.Add(connection);
        if (replaced is not null)
        {
            log.LogInformation("chat: {UserId} connected again; closing the older connection", id);
            replaced.Close(WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection", TimeSpan.FromSeconds(2));
        }
        if (hub.Stopping)
        {
            // The stop began during the handshake: the connection gets its close at once, not a cut later.
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "service stopping", ChatShutdown.CloseGrace);
        }
        bus.Connected(connection);
        online.Joined(connection);
        sessions.Track(connection, session);
        log.LogInformation("chat: {UserId} connected", id);

        var sender = connection.RunSenderAsync();
        var closedByPeer = false;
        try
        {
            closedByPeer = await ReceiveLoop(connection, router, log, http.RequestAborted);
        }
        finally
        {
            sessions.Forget(connection);
            hub.Remove(connection);
            online.Left(connection);
            connection.Finished();
            await sender;
            // A close frame, like any frame, comes after everything the client read before it
            // (the evidence of a client that does not acknowledge by id).
            if (closedByPeer)
                router.Received(connection);
            connection.Ended();
            log.LogInformation("chat: {UserId} disconnected", id);
        }
        return Results.Empty;
    }

    /// <summary>Hands frames to the router until the socket ends; true when it ended with the peer's close frame.</summary>
    private static async Task<bool> ReceiveLoop(ChatConnection connection, ChatRouter router, ILogger log, CancellationToken aborted)
    {
        // Either an aborted request or the connection's own Closing token cancels a pending
        // receive. Both surface as OperationCanceledException and end the loop with false.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted, connection.Closing);
        // Rent may return a larger array than asked for. A message bigger than the array arrives
        // in several reads and is collected in the stream.
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new MemoryStream();
        var oversized = false;
        try
        {
            while (connection.Socket.State == WebSocketState.Open)
            {
                var result = await connection.Socket.ReceiveAsync(buffer, stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answer a close the peer started; one we started is complete now.
                    if (connection.Socket.State == WebSocketState.CloseReceived)
                        await connection.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    return true;
                }
                // An oversized frame is read to its end without being kept, then dropped; the connection stays.
                if (!oversized)
                {
                    message.Write(buffer, 0, result.Count);
                    // Checked after the write, so the stream may pass the limit by up to one read.
                    // With reads of 16,384 bytes, a 70,000-byte message stands at exactly 65,536
                    // after four reads and still passes; the fifth makes it 70,000 and it is
                    // discarded.
                    if (message.Length > MaxFrameBytes)
                    {
                        oversized = true;
                        message.SetLength(0);
                    }
                }
                // Nothing is judged or routed before the last piece. The oversized flag survives
                // these rounds, so the remaining pieces of a dropped message are skipped.
                if (!result.EndOfMessage)
                    continue;
                if (oversized)
                {
                    log.LogWarning("chat: frame from {UserId} ignored: larger than {Limit} bytes", connection.UserId, MaxFrameBytes);
                    oversized = false;
                }
                else if (result.MessageType == WebSocketMessageType.Text)
                {
                    string text;
                    try
                    {
                        // Decoding waits for the whole message, since a multi-byte character may
                        // be split between two reads. GetBuffer avoids a copy but can hold stale
                        // bytes beyond Length, hence the explicit count.
                        text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(message.GetBuffer(), 0, (int)message.Length);
                    }
                    catch (DecoderFallbackException)
                    {
                        text = "";
                        log.LogWarning("chat: frame from {UserId} ignored: not UTF-8", connection.UserId);
                    }
                    // Skips both an empty frame and one that failed to decode. Awaiting the router
                    // means the next frame is not read until this one is handled, which keeps one
                    // client's frames in order.
                    if (text.Length > 0)
                        await router.HandleAsync(connection, text);
                }
                else
                {
                    log.LogWarning("chat: binary frame from {UserId} ignored", connection.UserId);
                }
                // Reached after every complete message, routed or ignored, so the next one starts
                // empty while the stream keeps its capacity.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The peer vanished or a newer connection took over.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // Ended without a close frame from the peer, so Connect does not call router.Received.
        return false;
    }

    /// <summary>A bare echo of text frames, for comparing routing cost with raw socket cost.</summary>
    private static async Task Echo(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[MaxFrameBytes];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, http.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    return;
                }
                // Type and end flag are passed on for each piece, so a message larger than the
                // buffer is echoed in parts and still arrives as one message, and binary stays
                // binary.
                await socket.SendAsync(buffer.AsMemory(0, result.Count), result.MessageType, result.EndOfMessage, http.RequestAborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
