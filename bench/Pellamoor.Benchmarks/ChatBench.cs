using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.Benchmarks;

/// <summary>
/// A local service for the chat benchmarks (echo on, limits out of the way, demo off) with signed-in
/// users whose messages are free, so runs measure routing rather than running out of coins.
/// </summary>
internal sealed class ChatBench : IAsyncDisposable
{
    private const string SmsCode = "135790";

    private readonly string dataDir;

    private ChatBench(RunningService service, string salt, string dataDir)
    {
        Service = service;
        Salt = salt;
        this.dataDir = dataDir;
    }

    public RunningService Service { get; }

    public string Salt { get; }

    public static async Task<ChatBench> StartAsync(Action<LocalServiceOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-bench-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServiceOptions
        {
            DataDir = dataDir,
            SmsCode = SmsCode,
            Demo = false,
            GenerateGiftEffects = false,
            EnableEcho = true,
            ChatRate = 1_000_000,
            ChatBurst = 1_000_000,
            MailboxLimit = 1_000_000,
            MailboxShare = 1_000_000,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
        };
        configure?.Invoke(options);
        var service = await LocalServiceHost.StartAsync(options);
        return new ChatBench(service, options.ResolveSalt(), dataDir);
    }

    /// <summary>Signs in <paramref name="count"/> new users (women: their messages are free); returns their ids and tokens.</summary>
    public async Task<List<(string Id, string Token)>> Users(int count, int firstPhone = 0)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Service.BaseUrl) };
        var users = new (string, string)[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var phone = (15000000000L + firstPhone + i).ToString();
            await Post(http, $"api/v1/app/login/code/1/{phone}", "", "");
            var login = await Post(http, "api/v1/app/login/login", $$"""{"code":"{{SmsCode}}","phone":"{{phone}}"}""", "");
            var token = (string)login["data"]!["token"]!;
            var id = (string)login["data"]!["user"]!["id"]!;
            await Post(http, "api/v1/app/login/infoUpdate", """{"avatar":"","desc":"","nick":"B","birthDay":"1990-01-01","sex":2}""", token);
            users[i] = (id, token);
        });
        return [.. users];
    }

    public Uri ChatUri(string id, string token) => new($"{Service.ChatUrl}?token={token}&id={id}");

    public Uri EchoUri() => new(Service.ChatUrl.Replace("/ws", "/echo"));

    public static string Message(string from, string to, string id, string content) =>
        $$"""{"chatType":2,"cmd":11,"content":"{{content}}","createTime":1700000000,"from":"{{from}}","to":"{{to}}","id":"{{id}}","msgType":0,"extras":null,"status":0}""";

    public async ValueTask DisposeAsync()
    {
        await Service.StopAsync();
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    private async Task<JsonNode> Post(HttpClient http, string path, string body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = body.Length == 0 ? null : new StringContent(body, Encoding.UTF8, "application/json"),
        };
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        request.Headers.TryAddWithoutValidation("ts", ts.ToString());
        request.Headers.TryAddWithoutValidation("sign", RequestSignature.Compute("/" + path, "", ts.ToString(), Salt));
        request.Headers.TryAddWithoutValidation("token", token);
        using var response = await http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if ((long)reply["code"]! != 200)
            throw new InvalidOperationException($"{path}: {reply.ToJsonString()}");
        return reply;
    }
}

/// <summary>One connected socket: sends one frame at a time and hands every received text frame to a callback.</summary>
internal sealed class BenchPeer : IAsyncDisposable
{
    private readonly ClientWebSocket socket;
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly Task receiving;

    private BenchPeer(ClientWebSocket socket, string id, Action<BenchPeer, string> received)
    {
        this.socket = socket;
        Id = id;
        receiving = Task.Run(() => Receive(received));
    }

    public string Id { get; }

    public static async Task<BenchPeer> Connect(Uri url, string id, Action<BenchPeer, string> received)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(url, timeout.Token);
        return new BenchPeer(socket, id, received);
    }

    public async Task Send(string text)
    {
        await sendLock.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sendLock.Release();
        }
    }

    private async Task Receive(Action<BenchPeer, string> received)
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                if (result.EndOfMessage)
                    received(this, Encoding.UTF8.GetString(buffer, 0, result.Count));
            }
        }
        catch (WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        await Task.WhenAny(receiving, Task.Delay(2000));
        socket.Dispose();
    }
}
