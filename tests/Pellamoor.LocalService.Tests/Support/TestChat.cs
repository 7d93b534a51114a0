using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>
/// A chat connection for tests: sends text frames and waits, with a timeout, for the next frame
/// that matches. Keep-alive frames are skipped unless asked for.
/// </summary>
internal sealed class TestChat : IAsyncDisposable
{
    private readonly ClientWebSocket socket;

    /// <summary>How long a connection or an awaited frame may take by default: generous, for a busy machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private TestChat(ClientWebSocket socket) => this.socket = socket;

    public WebSocketState State => socket.State;

    /// <summary>Size in bytes of the last frame <see cref="Next"/> returned.</summary>
    public int LastFrameBytes { get; private set; }

    public static async Task<TestChat> ConnectAsync(Uri url)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(url, timeout.Token);
        return new TestChat(socket);
    }

    public Task Send(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task Send(JsonNode frame) => Send(frame.ToJsonString());

    /// <summary>The next frame (keep-alives skipped unless <paramref name="includeKeepAlive"/>); null when the socket closed.</summary>
    public async Task<JsonObject?> Next(TimeSpan? timeout = null, bool includeKeepAlive = false)
    {
        using var cts = new CancellationTokenSource(timeout ?? Patience);
        while (true)
        {
            var text = await ReceiveText(cts.Token);
            if (text is null)
                return null;
            LastFrameBytes = Encoding.UTF8.GetByteCount(text);
            var frame = JsonNode.Parse(text) as JsonObject ?? throw new Xunit.Sdk.XunitException("frame is not an object: " + text);
            if (!includeKeepAlive && IsKeepAlive(frame))
                continue;
            return frame;
        }
    }

    /// <summary>Waits for a frame with the given command.</summary>
    public async Task<JsonObject> NextCommand(int command, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException($"no command {command} frame in time");
            var frame = await Next(left) ?? throw new Xunit.Sdk.XunitException($"socket closed while waiting for command {command}");
            if ((int?)frame["command"] == command)
                return frame;
        }
    }

    /// <summary>True when no frame other than keep-alives arrives within <paramref name="window"/>.</summary>
    public async Task<bool> Quiet(TimeSpan window)
    {
        try
        {
            var frame = await Next(window);
            return frame is null;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>Drops the connection without a close frame, as a killed client or a lost network would.</summary>
    public void Abort() => socket.Abort();

    /// <summary>Sends a close frame and then drops the connection at once, without waiting for the answer.</summary>
    public async Task CloseThenAbort()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token);
        socket.Abort();
    }

    /// <summary>The close status the service sent, once the socket closed.</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public Task RequestOffline(string userId) => Send(new JsonObject { ["cmd"] = 19, ["userId"] = userId, ["type"] = 0 });

    /// <summary>Says the messages (sender, id) are stored: command 21.</summary>
    public Task Ack(IEnumerable<(string From, string Id)> stored) => Send(new JsonObject
    {
        ["cmd"] = 21,
        ["acks"] = new JsonArray([.. stored.Select(s => (JsonNode)new JsonObject { ["from"] = s.From, ["id"] = s.Id })]),
    });

    /// <summary>
    /// Asks for the mailbox and reads the answer to its end (command 22), returning its messages and
    /// the count the end frame gave. Live messages that arrive meanwhile are returned too.
    /// </summary>
    public async Task<(List<JsonObject> Messages, int Count)> ReadWholeMailbox(string userId, TimeSpan? timeout = null)
    {
        await RequestOffline(userId);
        var messages = new List<JsonObject>();
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException("no end of the mailbox answer in time");
            var frame = await Next(left) ?? throw new Xunit.Sdk.XunitException("socket closed before the end of the mailbox answer");
            switch ((int?)frame["command"])
            {
                case 20:
                    messages.AddRange(OfflineMessages(frame));
                    break;
                case 11:
                    messages.Add(frame["data"]!.AsObject());
                    break;
                case 22:
                    return (messages, (int)frame["data"]!["count"]!);
            }
        }
    }

    /// <summary>The sender and id of a message.</summary>
    public static (string From, string Id) Ref(JsonObject msg) => ((string)msg["from"]!, (string)msg["id"]!);

    /// <summary>The messages of a command-20 frame, senders in document order, each sender's in array order.</summary>
    public static List<JsonObject> OfflineMessages(JsonObject frame) =>
        frame["data"]!["friends"]!.AsObject().SelectMany(f => f.Value!.AsArray().Select(m => m!.AsObject())).ToList();

    /// <summary>
    /// Sends every frame while reading the answers, and returns each message id's send-status code
    /// (the service may answer in any order). Other frames that arrive meanwhile go to <paramref name="other"/>.
    /// </summary>
    public async Task<Dictionary<string, int>> SendAll(IReadOnlyList<JsonObject> messages, Action<JsonObject>? other = null, TimeSpan? timeout = null)
    {
        var codes = new Dictionary<string, int>();
        var reading = Task.Run(async () =>
        {
            var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
            while (codes.Count < messages.Count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException($"{codes.Count} of {messages.Count} send statuses in time");
                var frame = await Next(left) ?? throw new Xunit.Sdk.XunitException(
                    $"socket closed ({(int?)socket.CloseStatus} {socket.CloseStatusDescription}) after {codes.Count} of {messages.Count} send statuses");
                if ((int?)frame["command"] == 12)
                    codes[(string)frame["data"]!] = (int)frame["code"]!;
                else
                    other?.Invoke(frame);
            }
        });
        foreach (var message in messages)
            await Send(message);
        await reading;
        return codes;
    }

    public static bool IsKeepAlive(JsonObject frame) => !frame.ContainsKey("code") && (int?)frame["command"] is not (10 or 11 or 22);

    public static JsonObject ChatMsg(string from, string to, int msgType, string content, string id, JsonObject? extras = null) => new()
    {
        ["chatType"] = 2,
        ["cmd"] = 11,
        ["content"] = content,
        ["createTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        ["from"] = from,
        ["to"] = to,
        ["id"] = id,
        ["msgType"] = msgType,
        ["extras"] = extras,
        ["status"] = 0,
    };

    private async Task<string?> ReceiveText(CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        socket.Dispose();
    }
}
