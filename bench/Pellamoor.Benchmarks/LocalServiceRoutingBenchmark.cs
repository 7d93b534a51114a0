using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.Benchmarks;

/// <summary>
/// Chat messages routed per second between 100 connected users (sender check, coin rules and the
/// database record of every message included), beside a bare WebSocket echo on the same server:
/// the ratio is the cost of routing over the cost of moving frames. Loopback only; every
/// invocation is bounded in count (2000 messages) and time (30 s).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser(false)]
public class LocalServiceRoutingBenchmark
{
    public const int Users = 100;
    public const int MessagesPerUser = 20;
    public const int Messages = Users * MessagesPerUser;
    private static readonly TimeSpan InvocationLimit = TimeSpan.FromSeconds(30);

    private readonly List<Peer> chat = [];
    private readonly List<Peer> echo = [];
    private RunningService service = null!;
    private string dataDir = "";
    private int round;

    [GlobalSetup]
    public async Task Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-bench-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServiceOptions
        {
            DataDir = dataDir,
            SmsCode = "135790",
            Demo = false,
            GenerateGiftEffects = false,
            EnableEcho = true,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
        };
        service = await LocalServiceHost.StartAsync(options);
        var salt = options.ResolveSalt();
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        for (var i = 0; i < Users; i++)
        {
            var phone = (15000000000L + i).ToString();
            await Post(http, salt, $"api/v1/app/login/code/1/{phone}", "", "");
            var login = await Post(http, salt, "api/v1/app/login/login", $$"""{"code":"135790","phone":"{{phone}}"}""", "");
            var token = (string)login["data"]!["token"]!;
            var id = (string)login["data"]!["user"]!["id"]!;
            // Women send for free, so the run measures routing rather than running out of coins.
            await Post(http, salt, "api/v1/app/login/infoUpdate", """{"avatar":"","desc":"","nick":"B","birthDay":"1990-01-01","sex":2}""", token);
            chat.Add(await Peer.Connect(new Uri($"{service.ChatUrl}?token={token}&id={id}"), id));
            echo.Add(await Peer.Connect(new Uri(service.ChatUrl.Replace("/ws", "/echo")), id));
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        foreach (var peer in chat.Concat(echo))
            await peer.DisposeAsync();
        await service.StopAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public Task BareEcho() => Run(echo, (sender, _, n) => $$"""{"cmd":11,"n":{{n}},"content":"hello there"}""", expectedPerMessage: 1);

    [Benchmark(OperationsPerInvoke = Messages)]
    public Task RoutedMessages()
    {
        var r = Interlocked.Increment(ref round);
        return Run(chat, (sender, recipient, n) =>
            $$"""{"chatType":2,"cmd":11,"content":"hello there","createTime":1700000000,"from":"{{sender.Id}}","to":"{{recipient.Id}}","id":"{{r:x4}}{{n:x5}}","msgType":0,"extras":null,"status":0}""",
            expectedPerMessage: 2);
    }

    private static async Task Run(List<Peer> peers, Func<Peer, Peer, int, string> frame, int expectedPerMessage)
    {
        var done = new Countdown(Messages * expectedPerMessage);
        foreach (var p in peers)
            p.Counter = done;
        var sends = peers.Select(async (sender, i) =>
        {
            for (var k = 0; k < MessagesPerUser; k++)
            {
                var recipient = peers[(i + 1 + k) % peers.Count];
                await sender.Send(frame(sender, recipient, i * MessagesPerUser + k));
            }
        });
        await Task.WhenAll(sends);
        if (await Task.WhenAny(done.Task, Task.Delay(InvocationLimit)) != done.Task)
            throw new TimeoutException($"only {done.Received} of {done.Expected} frames arrived in time");
    }

    private static async Task<JsonNode> Post(HttpClient http, string salt, string path, string body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = body.Length == 0 ? null : new StringContent(body, Encoding.UTF8, "application/json"),
        };
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        request.Headers.TryAddWithoutValidation("ts", ts.ToString());
        request.Headers.TryAddWithoutValidation("sign", RequestSignature.Compute("/" + path, "", ts.ToString(), salt));
        request.Headers.TryAddWithoutValidation("token", token);
        using var response = await http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if ((long)reply["code"]! != 200)
            throw new InvalidOperationException($"{path}: {reply.ToJsonString()}");
        return reply;
    }

    private sealed class Countdown(int expected)
    {
        private readonly TaskCompletionSource tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int received;

        public int Expected => expected;

        public int Received => Volatile.Read(ref received);

        public Task Task => tcs.Task;

        public void Hit()
        {
            if (Interlocked.Increment(ref received) == expected)
                tcs.TrySetResult();
        }
    }

    /// <summary>One connected socket with a receive loop that counts message and status frames.</summary>
    private sealed class Peer : IAsyncDisposable
    {
        private readonly ClientWebSocket socket;
        private readonly SemaphoreSlim sendLock = new(1, 1);
        private readonly Task receiving;

        private Peer(ClientWebSocket socket, string id)
        {
            this.socket = socket;
            Id = id;
            receiving = Task.Run(Receive);
        }

        public string Id { get; }

        public Countdown? Counter { get; set; }

        public static async Task<Peer> Connect(Uri url, string id)
        {
            var socket = new ClientWebSocket();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(url, timeout.Token);
            return new Peer(socket, id);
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

        private async Task Receive()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    if (!result.EndOfMessage)
                        continue;
                    var text = Encoding.UTF8.GetString(buffer, 0, result.Count);
                    // Keep-alives are not counted: only messages, send statuses and echoes.
                    if (text.Contains("\"cmd\":11") || text.Contains("\"command\":11") || text.Contains("\"command\":12"))
                        Counter?.Hit();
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
}
