/*
 * Runs ClientWebSocketClient against an HttpListener on the local machine, so real handshakes,
 * frames and close codes are exchanged. A test usually creates a client with Client(), starts
 * Connect without awaiting it, takes the server's end from AcceptAsync and plays the server by
 * hand. The task from Connect lasts as long as the connection, so it is awaited at the end, before
 * the final events are checked. Messages are queued until the test calls DispatchMessageQueue;
 * open, error and close are recorded without that call.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using WebSocketState = Pellamoor.Platform.Services.WebSocketState;

namespace Pellamoor.Platform.Tests.Services;

/// <summary>Against a real WebSocket server on a loopback port.</summary>
public sealed class ClientWebSocketClientTests : IAsyncLifetime
{
    /// <summary>
    /// Limits waits on the network and on other threads, so that a fault fails the test and does
    /// not hang it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly CapturingConsoleLog log = new();
    /// <summary>
    /// Handlers may add to this from other threads while the test reads it, so access goes through
    /// Record and Events, which lock it.
    /// </summary>
    private readonly List<string> events = new();
    private HttpListener listener = null!;
    private string url = null!;

    public Task InitializeAsync()
    {
        // FreePort gives its port up before the listener takes it, so another process can get in
        // between. A failed start is retried on a new port with a new listener; the filter lets
        // the sixth failure through to the test run.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                url = $"ws://127.0.0.1:{port}/ws?token=abc&id=42";
                return Task.CompletedTask;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    public Task DisposeAsync()
    {
        listener.Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is disposed on return, which
    /// leaves the port open for the listener.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Waits for the client's upgrade request, accepts it and returns the server's socket with the
    /// request's query string, so a test can check that the client sent the query unchanged.
    /// </summary>
    private async Task<(WebSocket Socket, string Query)> AcceptAsync()
    {
        var context = await listener.GetContextAsync().WaitAsync(Patience);
        var ws = await context.AcceptWebSocketAsync(null).WaitAsync(Patience);
        return (ws.WebSocket, context.Request.Url!.Query);
    }

    /// <summary>
    /// Handlers are attached before Connect is called, so no event is missed. The message entry
    /// includes the id of the thread it ran on, which lets a test check where dispatching happens.
    /// The default limit is 1,048,576 bytes.
    /// </summary>
    private ClientWebSocketClient Client(int maxFrameBytes = 1 << 20)
    {
        var client = new ClientWebSocketClient(url, log, maxFrameBytes);
        client.OnOpen += () => Record("open");
        client.OnError += e => Record("error");
        client.OnClose += code => Record($"close {code}");
        client.OnMessage += bytes => Record($"message {Encoding.UTF8.GetString(bytes)} on {Environment.CurrentManagedThreadId}");
        return client;
    }

    private void Record(string e)
    {
        lock (events)
            events.Add(e);
    }

    private string[] Events()
    {
        // Returns a copy made under the lock, so callers can go through it while more events
        // arrive.
        lock (events)
            return events.ToArray();
    }

    private static async Task<string> ReceiveText(WebSocket ws)
    {
        var buffer = new byte[4096];
        // Bytes are gathered until the end of the message and decoded once, because a character
        // may be split between two reads.
        using var message = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(Patience);
            message.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(message.ToArray());
    }

    [Fact]
    public async Task Frames_flow_both_ways_in_order_and_are_dispatched_on_the_calling_thread()
    {
        using var client = Client();
        Assert.Equal(WebSocketState.Connecting, client.State);
        var connection = client.Connect();
        var (server, query) = await AcceptAsync();
        Assert.Equal("?token=abc&id=42", query);
        // The server's accept can return before the client has processed the response, so the
        // client's own state is awaited before going on.
        Assert.True(SpinWait.SpinUntil(() => client.State == WebSocketState.Open, Patience));

        await server.SendAsync("{\"cmd\":12}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        // One message in two fragments arrives whole.
        await server.SendAsync("收到"u8.ToArray()[..3], WebSocketMessageType.Text, false, CancellationToken.None);
        // Each of the two characters takes three bytes in UTF-8, so either fragment holds one; the
        // client must deliver a single message.
        await server.SendAsync("收到"u8.ToArray()[3..], WebSocketMessageType.Text, true, CancellationToken.None);
        // The sends are not awaited. A WebSocket allows one outstanding send at a time, so the
        // client itself has to put them in line and keep their order.
        foreach (var text in new[] { "a", "b", "c" })
            _ = client.SendText(text);

        Assert.Equal(new[] { "a", "b", "c" }, new[] { await ReceiveText(server), await ReceiveText(server), await ReceiveText(server) });
        // Read after the last await before dispatching, since an await may move the test to
        // another thread. The loop below has no await, so the id stays valid.
        var me = Environment.CurrentManagedThreadId;
        var dispatched = new List<string>();
        // The two messages may arrive together or apart, so dispatching goes on until both have
        // been seen.
        while (dispatched.Count < 2)
        {
            Assert.True(client.WaitForMessages(Patience));
            client.DispatchMessageQueue();
            dispatched = Events().Where(e => e.StartsWith("message", StringComparison.Ordinal)).ToList();
        }

        Assert.Equal(new[] { $"message {{\"cmd\":12}} on {me}", $"message 收到 on {me}" }, dispatched);
        Assert.False(client.WaitForMessages(TimeSpan.Zero));

        // CloseAsync on the server also waits for the client's close frame, so it finishes only if
        // the client answers.
        await server.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).WaitAsync(Patience);
        await connection.WaitAsync(Patience);
        Assert.Equal(new[] { "open", dispatched[0], dispatched[1], "close 1000" }, Events());
        Assert.Equal(WebSocketState.Closed, client.State);
    }

    [Fact]
    public async Task A_failed_connect_raises_error_then_close_1006()
    {
        listener.Close();
        using var client = Client();

        // With the listener closed nothing accepts the connection. The task still completes
        // without an exception; the failure shows in the events, and 1006 is the code for a
        // connection that ended without a close frame.
        await client.Connect().WaitAsync(Patience);

        Assert.Equal(new[] { "error", "close 1006" }, Events());
        Assert.Equal(WebSocketState.Closed, client.State);
    }

    [Fact]
    public async Task Closing_from_the_client_completes_the_handshake_and_raises_close_once()
    {
        using var client = Client();
        var connection = client.Connect();
        var (server, _) = await AcceptAsync();
        Assert.True(SpinWait.SpinUntil(() => client.State == WebSocketState.Open, Patience));

        // Not awaited yet: the client waits for the server's answer, which this test sends a few
        // lines further down.
        var closing = client.Close();
        var result = await server.ReceiveAsync(new byte[16], CancellationToken.None).WaitAsync(Patience);
        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        await server.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        await closing.WaitAsync(Patience);
        await connection.WaitAsync(Patience);

        Assert.Equal(new[] { "open", "close 1000" }, Events());
    }

    [Fact]
    public async Task An_oversized_frame_closes_the_connection_and_is_logged()
    {
        using var client = Client(maxFrameBytes: 1000);
        var connection = client.Connect();
        var (server, _) = await AcceptAsync();

        // 5000 bytes against a limit of 1000 makes the client close with 1009, the code for a
        // message that is too big. The dispatch below checks that no part of it was queued.
        await server.SendAsync(new byte[5000], WebSocketMessageType.Text, true, CancellationToken.None);
        await connection.WaitAsync(Patience);

        Assert.Equal("close 1009", Events().Last());
        Assert.True(log.Contains("over 1000 bytes", LogLevel.Error));
        client.DispatchMessageQueue();
        Assert.DoesNotContain(Events(), e => e.StartsWith("message", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_handler_that_throws_is_logged_and_the_connection_goes_on()
    {
        using var client = Client();
        // Added after the recording handler. The failure must end up in the log and leave the
        // connection able to receive the message that follows.
        client.OnOpen += () => throw new InvalidOperationException("handler bug");
        var connection = client.Connect();
        var (server, _) = await AcceptAsync();

        await server.SendAsync("x"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.True(client.WaitForMessages(Patience));
        client.DispatchMessageQueue();
        await server.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(Patience);
        await connection.WaitAsync(Patience);

        Assert.True(log.Contains("handler bug", LogLevel.Error));
        Assert.Contains(Events(), e => e.StartsWith("message x", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failure_of_another_kind_in_the_receive_loop_ends_the_connection_and_close_returns()
    {
        // The loop's own warning for a binary frame throws: not a socket error, yet the loop is gone.
        var failing = new FailingWarningLog(log);
        // Built without Client() so that it gets the failing log and only a close handler, which
        // is why the expected list has a single entry.
        using var client = new ClientWebSocketClient(url, failing);
        client.OnClose += code => Record($"close {code}");
        var connection = client.Connect();
        var (server, _) = await AcceptAsync();
        Assert.True(SpinWait.SpinUntil(() => client.State == WebSocketState.Open, Patience));

        await server.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        await connection.WaitAsync(Patience);

        Assert.Equal(new[] { "close 1006" }, Events());
        Assert.Equal(WebSocketState.Closed, client.State);
        Assert.True(log.Contains("the receive loop failed", LogLevel.Error));
        // The receive loop has already ended, so Close has no one to wait for and must return all
        // the same.
        await client.Close().WaitAsync(Patience);
    }

    [Fact]
    public async Task A_disposed_client_wakes_its_waiter_and_neither_waits_nor_closes_again()
    {
        var client = Client();
        var connection = client.Connect();
        var (server, _) = await AcceptAsync();
        Assert.True(SpinWait.SpinUntil(() => client.State == WebSocketState.Open, Patience));
        // With no time limit and no messages, only the disposal can release this call. It does not
        // matter whether the wait has begun by then, as both orders must give false.
        var waiter = Task.Run(() => client.WaitForMessages(Timeout.InfiniteTimeSpan));

        client.Dispose();

        Assert.False(await waiter.WaitAsync(Patience));
        // A disposed client returns at once even with an infinite timeout; otherwise this line
        // would hang the test.
        Assert.False(client.WaitForMessages(Timeout.InfiniteTimeSpan));
        await connection.WaitAsync(Patience);
        await client.Close().WaitAsync(Patience);
        // Dispatching and disposing once more check that neither call throws after disposal.
        client.DispatchMessageQueue();
        client.Dispose();
        server.Dispose();
    }

    private sealed class FailingWarningLog(IConsoleLog inner) : IConsoleLog
    {
        public void Write(LogLevel level, string message)
        {
            // Throws for warnings only. Errors still reach the inner log, where the test looks for
            // the client's report that its receive loop failed.
            if (level == LogLevel.Warning)
                throw new InvalidOperationException("log unavailable");
            inner.Write(level, message);
        }
    }
}
