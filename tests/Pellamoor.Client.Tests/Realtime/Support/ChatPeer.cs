using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Pellamoor.Client.Tests.Realtime.Support;

/// <summary>
/// A second user on the chat protocol, written from the wire format alone (not from the client's
/// classes): a raw WebSocket that sends JSON text frames and keeps every frame it receives. Any thread.
/// </summary>
internal sealed class ChatPeer : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly ConcurrentQueue<JsonObject> received = new();
    private readonly CancellationTokenSource stop = new();
    private Task receiving = Task.CompletedTask;

    private ChatPeer(string id) => Id = id;

    public string Id { get; }

    public static ChatPeer Connect(string chatUrl, string token, string id)
    {
        var peer = new ChatPeer(id);
        var uri = new Uri($"{chatUrl}?token={Uri.EscapeDataString(token)}&id={Uri.EscapeDataString(id)}");
        Task.Run(() => peer.socket.ConnectAsync(uri, CancellationToken.None)).GetAwaiter().GetResult();
        peer.receiving = Task.Run(peer.ReceiveLoop);
        return peer;
    }

    /// <summary>Every chat message delivered to this peer (the data of command-11 frames), in arrival order.</summary>
    public IReadOnlyList<JsonObject> Messages => received
        .Where(f => (int?)f["command"] == 11 && f["data"] is JsonObject)
        .Select(f => (JsonObject)f["data"]!)
        .ToList();

    /// <summary>How many delivered messages carry <paramref name="id"/>.</summary>
    public int CountOf(string id) => Messages.Count(m => (string?)m["id"] == id);

    /// <summary>Sends a message of <paramref name="msgType"/> to <paramref name="to"/>; returns its id.</summary>
    public string Send(string to, int msgType, string content = "", string? extrasId = null, int extrasType = 0)
    {
        var id = Guid.NewGuid().ToString("N")[..9];
        var extras = extrasId is null ? null : new JsonObject { ["id"] = extrasId, ["msgType"] = extrasType, ["amount"] = 0.0 };
        var frame = new JsonObject
        {
            ["chatType"] = 2,
            ["cmd"] = 11,
            ["content"] = content,
            ["createTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["from"] = Id,
            ["to"] = to,
            ["id"] = id,
            ["msgType"] = msgType,
            ["extras"] = extras,
            ["status"] = 0,
        };
        var bytes = Encoding.UTF8.GetBytes(frame.ToJsonString());
        Task.Run(() => socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None)).GetAwaiter().GetResult();
        return id;
    }

    /// <summary>The verdict (command 12) the service gave the message <paramref name="id"/>, or null while none came.</summary>
    public int? VerdictOf(string id) => received
        .Where(f => (int?)f["command"] == 12 && (string?)f["data"] == id)
        .Select(f => (int?)f["code"])
        .FirstOrDefault();

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var text = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                text.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                if (JsonNode.Parse(text.ToArray()) is JsonObject frame)
                    received.Enqueue(frame);
                text.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }

        await receiving;
        socket.Dispose();
        stop.Dispose();
    }
}
