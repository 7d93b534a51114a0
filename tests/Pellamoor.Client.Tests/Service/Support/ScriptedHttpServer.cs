using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pellamoor.Client.Tests.Service.Support;

/// <summary>One request as it arrived: method, target, headers with their names as sent, body.</summary>
internal sealed record RecordedRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The value of the header named <paramref name="name"/> (any letter case), or null.</summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    /// <summary>
    /// Compares the letter case as well, so a test can check how the client spelled a name; Header
    /// finds the same name in any case.
    /// </summary>
    public bool HasHeaderExactly(string name) => Headers.Any(h => h.Name == name);
}

/// <summary>
/// A canned reply. <see cref="DeclaredLength"/> larger than the body cuts the body short;
/// <see cref="Drop"/> closes the connection without answering; <see cref="Location"/> adds that
/// header (a redirect); <see cref="Filler"/> follows the body with that many more bytes of JSON
/// white space, written in pieces and never held whole; <see cref="Hang"/> answers nothing until
/// the server is disposed.
/// </summary>
internal sealed record CannedReply(int Status, string Reason, string ContentType, byte[] Body, long? DeclaredLength = null, bool Drop = false)
{
    public string? Location { get; init; }

    public long Filler { get; init; }

    public bool Hang { get; init; }

    public static CannedReply Redirect(string location, int status = 302) =>
        new(status, "Found", "text/plain", []) { Location = location };

    public static readonly CannedReply Hanging = new(0, "", "", []) { Hang = true };

    /// <summary>An envelope padded to <paramref name="bytes"/> bytes in all.</summary>
    public static CannedReply Huge(long bytes) =>
        new(200, "OK", "application/json", Encoding.UTF8.GetBytes("""{"code":200,"message":"ok","data":null}""")) { Filler = bytes };

    public static CannedReply Json(string json, int status = 200) =>
        new(status, status == 200 ? "OK" : "Internal Server Error", "application/json", Encoding.UTF8.GetBytes(json));

    public static CannedReply Envelope(long code, string message, string dataJson = "null") =>
        Json($$"""{"code":{{code}},"message":"{{message}}","data":{{dataJson}}}""");

    public static CannedReply Html(int status, string html) =>
        new(status, "Internal Server Error", "text/html", Encoding.UTF8.GetBytes(html));

    public static CannedReply Bytes(byte[] body, int status = 200) => new(status, status == 200 ? "OK" : "Not Found", "application/octet-stream", body);

    public static readonly CannedReply Dropped = new(0, "", "", [], Drop: true);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (a free port) that answers each request from a script and records
/// it. One request per connection; replies close the connection.
/// </summary>
internal sealed class ScriptedHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so BaseUrl has the real number only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<RecordedRequest> requests = [];
    private readonly Task acceptLoop;
    /// <summary>
    /// Released once for each recorded request and taken once by each successful NextRequest.
    /// </summary>
    private readonly SemaphoreSlim arrived = new(0);

    public ScriptedHttpServer(Func<RecordedRequest, CannedReply>? script = null)
    {
        // Set before the accept loop starts, so the first connection already finds a script.
        Script = script ?? (_ => CannedReply.Envelope(200, "ok"));
        listener.Start();
        acceptLoop = AcceptLoop();
    }

    public Func<RecordedRequest, CannedReply> Script { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests)
                return requests.ToList();
        }
    }

    public RecordedRequest Single() => Assert.Single(Requests);

    /// <summary>Bytes of reply bodies written to sockets so far (a client that stops reading stops it).</summary>
    public long BodyBytesWritten => Interlocked.Read(ref bodyBytesWritten);

    private long bodyBytesWritten;

    /// <summary>Waits until a request has arrived (the reply may still be on its way) and returns it.</summary>
    public async Task<RecordedRequest> NextRequest(int timeoutMs = 30_000)
    {
        if (!await arrived.WaitAsync(timeoutMs))
            throw new TimeoutException("no request arrived");
        return Requests[^1];
    }

    /// <summary>A loopback URL on which nothing listens.</summary>
    public static string RefusingUrl()
    {
        // Binding and releasing a system-chosen port yields a number that was free a moment ago,
        // so connecting to it is refused as long as no other process takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and stopping both end a pending accept, and the exceptions filtered below are
        // the forms that end can take, so a normal shutdown does not throw.
        stop.Cancel();
        listener.Stop();
        try
        {
            await acceptLoop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            var socket = await listener.AcceptTcpClientAsync(stop.Token);
            // Not awaited, so a slow script or client does not hold up the next connection.
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(TcpClient socket)
    {
        using (socket)
        {
            try
            {
                var stream = socket.GetStream();
                var request = await ReadRequest(stream);
                lock (requests)
                    requests.Add(request);
                arrived.Release();
                var reply = Script(request);
                if (reply.Drop)
                {
                    socket.Client.LingerState = new LingerOption(true, 0);
                    return;
                }

                if (reply.Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                var location = reply.Location is null ? "" : $"Location: {reply.Location}\r\n";
                var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n{location}" +
                           $"Content-Length: {reply.DeclaredLength ?? reply.Body.Length + reply.Filler}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(reply.Body);
                Interlocked.Add(ref bodyBytesWritten, reply.Body.Length);
                var piece = new byte[64 * 1024];
                Array.Fill(piece, (byte)' ');
                for (var left = reply.Filler; left > 0; left -= piece.Length)
                {
                    var n = (int)Math.Min(left, piece.Length);
                    await stream.WriteAsync(piece.AsMemory(0, n), stop.Token);
                    Interlocked.Add(ref bodyBytesWritten, n);
                }

                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away, or the server stops; nothing to answer.
            }
        }
    }

    private static async Task<RecordedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, leaving the body in the
        // stream for ReadExactlyAsync.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("connection closed inside the request head");
            buffer.Add(one[0]);
        }

        var lines = Encoding.UTF8.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(line =>
        {
            var colon = line.IndexOf(':');
            return (line[..colon], line[(colon + 1)..].Trim());
        }).ToList();
        // Without the header the default tuple is returned and its text is null, which gives an
        // empty body below.
        var lengthText = headers.FirstOrDefault(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Item2;
        if (headers.Any(h => h.Item1.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)))
            throw new IOException("chunked request bodies are not expected");
        var body = new byte[lengthText is null ? 0 : int.Parse(lengthText)];
        await stream.ReadExactlyAsync(body);
        return new RecordedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
