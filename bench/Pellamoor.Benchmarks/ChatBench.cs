/*
 * Launches the chat service as a child process and gives load clients what they need to talk to
 * it. ChatBench.StartAsync must finish first, since it returns only once the service has printed
 * its listening line; Users then signs accounts in over HTTP, and the id and token pairs it
 * returns go into ChatUri. BenchPeer.Connect opens a WebSocket on that address, after which Send
 * writes frames while a background loop passes incoming text to the caller's callback. Dispose the
 * peers before the bench, because disposing the bench stops the process they are connected to and
 * deletes its data directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Protocol;

namespace Pellamoor.Benchmarks;

/// <summary>
/// A local service for the chat benchmarks (echo on, limits out of the way, demo off) with signed-in
/// users whose messages are free, so runs measure routing rather than running out of coins. The
/// service runs as a process of its own, as it does for real users: the load clients in this
/// process then compete with it for the machine, not for its thread pool and collector, and its
/// processor time is read apart from theirs.
/// </summary>
internal sealed class ChatBench : IAsyncDisposable
{
    /// <summary>
    /// Goes both to the service as --sms-code and into every login body, so the two sides agree on
    /// the code.
    /// </summary>
    private const string SmsCode = "135790";

    private readonly string dataDir;
    private readonly Process process;
    private readonly int port;

    private ChatBench(Process process, int port, string dataDir)
    {
        this.process = process;
        this.port = port;
        this.dataDir = dataDir;
    }

    public string BaseUrl => $"http://127.0.0.1:{port}/";

    public string ChatUrl => $"ws://127.0.0.1:{port}{ChatEndpoint.Path}";

    /// <summary>The built-in salt, which the service uses as no --salt is given.</summary>
    public string Salt { get; } = new LocalServiceOptions().ResolveSalt();

    /// <summary>Starts the built service on a free loopback port with <paramref name="options"/> added to the benchmark's own.</summary>
    public static async Task<ChatBench> StartAsync(params string[] options)
    {
        // The random suffix gives each run a directory of its own, so runs neither share state nor
        // delete each other's data.
        var dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-bench-" + Guid.NewGuid().ToString("N"));
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "Pellamoor.LocalService.dll"), "--data-dir", dataDir, "--urls", $"http://127.0.0.1:{port}",
            "--sms-code", SmsCode, "--demo", "off", "--gift-effects", "off", "--echo", "on", "--chat-rate", "1000000",
            "--chat-burst", "1000000", "--mailbox-limit", "1000000", "--mailbox-share", "1000000",
            "--sms-request-rate", "1000000", "--sms-check-rate", "1000000", "--log-level", "Error", .. options,
        ];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Continuations run asynchronously so that the code after the wait does not take over the
        // thread that is reading the service's output.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Kept only to explain a failed start. Standard output and standard error are read on
        // different threads, hence the lock around each use.
        var output = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data is null)
                return;
            lock (output)
                output.Add(e.Data);
            // The prefix must match the service's startup line exactly; otherwise the start counts
            // as failed after 30 seconds even if the service is running.
            if (e.Data.StartsWith("Pellamoor local service:", StringComparison.Ordinal))
                listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output)
                    output.Add(e.Data);
        };
        // Both redirected streams are read for the whole life of the process; a pipe left unread
        // would fill up and block the service on its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Three things can finish first: the startup line, an early exit or 30 seconds passing.
        // Only the first is success; the others throw with the output collected so far.
        if (await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30))) != listening.Task)
        {
            process.Kill();
            lock (output)
                throw new InvalidOperationException("the service did not start:\n" + string.Join('\n', output));
        }
        return new ChatBench(process, port, dataDir);
    }

    /// <summary>Processor seconds the service process has used so far (user and system; Linux).</summary>
    public double ServiceCpuSeconds()
    {
        // /proc/PID/stat: after the command's closing parenthesis, utime and stime are the 12th and 13th fields.
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // The command name may itself contain spaces or parentheses, so the split starts after the
        // last closing one. Adding 2 skips that parenthesis and the space, which makes the process
        // state index 0 and utime index 11.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // With 100 ticks a second, utime 180 plus stime 70 gives 2.5 seconds. Callers subtract two
        // readings to get the use over a span.
        return ticks / 100.0; // USER_HZ
    }

    /// <summary>Signs in <paramref name="count"/> new users (women: their messages are free); returns their ids and tokens.</summary>
    public async Task<List<(string Id, string Token)>> Users(int count, int firstPhone = 0)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        // Each parallel iteration writes only its own slot, so no lock is needed and the result
        // keeps the order of the phone numbers.
        var users = new (string, string)[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            // Ranges must not overlap between calls on one bench if the users are to be new: after
            // 200 users from 0, the next call passes firstPhone 200 and starts at 15000000200.
            var phone = (15000000000L + firstPhone + i).ToString();
            // The order matters: the code is requested before the login that uses it, and the
            // profile update needs the token that login returns.
            await Post(http, $"api/v1/app/login/code/1/{phone}", "", "");
            var login = await Post(http, "api/v1/app/login/login", $$"""{"code":"{{SmsCode}}","phone":"{{phone}}"}""", "");
            var token = (string)login["data"]!["token"]!;
            var id = (string)login["data"]!["user"]!["id"]!;
            await Post(http, "api/v1/app/login/infoUpdate", """{"avatar":"","desc":"","nick":"B","birthDay":"1990-01-01","sex":2}""", token);
            users[i] = (id, token);
        });
        return [.. users];
    }

    public Uri ChatUri(string id, string token) => new($"{ChatUrl}?token={token}&id={id}");

    public Uri EchoUri() => new($"ws://127.0.0.1:{port}/echo");

    /// <summary>
    /// Values are inserted without JSON escaping, so arguments must not contain quotes, backslashes
    /// or control characters.
    /// </summary>
    public static string Message(string from, string to, string id, string content) =>
        $$"""{"chatType":2,"cmd":11,"content":"{{content}}","createTime":1700000000,"from":"{{from}}","to":"{{to}}","id":"{{id}}","msgType":0,"extras":null,"status":0}""";

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Process.Kill would end the service at once, so the TERM signal goes through the kill
            // command and gives it up to 10 seconds to shut down by itself.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
                await term.WaitForExitAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
            }
        }
        process.Dispose();
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    internal static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, leaving the
        // port for the service to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task<JsonNode> Post(HttpClient http, string path, string body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = body.Length == 0 ? null : new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // The same timestamp goes into the header and the signature. The signed path has a leading
        // slash, which the relative request path lacks.
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        request.Headers.TryAddWithoutValidation("ts", ts.ToString());
        request.Headers.TryAddWithoutValidation("sign", RequestSignature.Compute("/" + path, "", ts.ToString(), Salt));
        request.Headers.TryAddWithoutValidation("token", token);
        using var response = await http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // Success is judged by the code inside the JSON reply, not by the HTTP status.
        if ((long)reply["code"]! != 200)
            throw new InvalidOperationException($"{path}: {reply.ToJsonString()}");
        return reply;
    }
}

/// <summary>One connected socket: sends one frame at a time and hands every received text frame to a callback.</summary>
internal sealed class BenchPeer : IAsyncDisposable
{
    private readonly ClientWebSocket socket;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, while callers such as a send loop and an
    /// acknowledgement loop may use the same peer at once.
    /// </summary>
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly Task receiving;

    private BenchPeer(ClientWebSocket socket, string id, Action<BenchPeer, string> received)
    {
        this.socket = socket;
        Id = id;
        // Started last, so that the socket and Id are set before the callback can see this peer.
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

    /// <summary>
    /// Calls the callback for one frame at a time, so a slow callback delays this peer's later
    /// frames. Different peers run in parallel, so state shared between their callbacks needs its
    /// own synchronisation.
    /// </summary>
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
        // Gives the receive loop up to 2 seconds to finish before the socket under it is disposed.
        await Task.WhenAny(receiving, Task.Delay(2000));
        socket.Dispose();
    }
}
