/*
 * Runs the service as a child process, floods it with chat messages, terminates it in mid-flow and
 * checks how every connection ended. Eight users take fixed roles: one sends, three connect and
 * are not read from, three are drained in the background, and the last keeps trying to connect
 * through TryConnect. The load has to be built up before the attempts start, and the attempts
 * before the signal, so that the stop meets both. The background tasks are awaited before their
 * results are asserted. TryConnect sorts each attempt into an Attempt, and Otherwise keeps the
 * details of unexpected endings in a static queue for the failure message.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;
using Xunit.Abstractions;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// SIGTERM while a sender keeps sending and some recipients have stopped reading: the process exits
/// within two seconds, the connections that read get a 1001 close, and every chat connection tried
/// during the stop is refused (HTTP 503 before the upgrade, or no listener any more) or closed 1001.
/// </summary>
public sealed class StopTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Goes to the child through --salt and to each TestApi, since both sides must sign with the
    /// same value.
    /// </summary>
    private const string Salt = "StopSalt-0123456789abcdefghij";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-stop-" + Guid.NewGuid().ToString("N"));

    // The test's own database when the suite runs on PostgreSQL.
    private readonly string? postgres = TestStore.IsPostgres ? TestStore.NewPostgresDatabase() : null;

    public void Dispose()
    {
        // Directory.Delete throws on a missing directory, which is possible when the child failed
        // before creating it.
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// How one attempt ended. Only Other fails the test, and Refused503 has to turn up at least
    /// once.
    /// </summary>
    private enum Attempt
    {
        Refused503,
        NoListener,
        Closed1001,

        /// <summary>Taken by the system's backlog as the listener closed, then reset as the process exited: never answered, never upgraded.</summary>
        ResetAtExit,
        Other,
    }

    [Fact]
    public async Task SIGTERM_with_recipients_that_stopped_reading_exits_within_two_seconds_and_refuses_new_chats()
    {
        // The chat rate and burst are set huge so that rate limiting does not slow the flood.
        using var service = await ChildService.StartAsync(dataDir,
        [
            "--salt", Salt, "--sms-code", ServiceFixture.SmsCode, "--demo", "off", "--gift-effects", "off", "--log-level", "Warning",
            "--chat-rate", "1000000", "--chat-burst", "1000000", .. TestStore.Arguments(postgres),
        ]);
        var users = new List<(TestApi Api, string Id)>();
        for (var i = 0; i < 8; i++)
        {
            // The child runs on real time, so requests are signed with the system clock; a ts over
            // five minutes off is refused.
            var api = new TestApi(new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(20) }, Salt,
                () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            users.Add((api, await api.NewUser($"1390000{4000 + i:0000}", 2)));
        }
        Uri Url((TestApi Api, string Id) u) => new($"{service.ChatUrl}?token={u.Api.Token}&id={u.Id}&ack=1");
        var sender = users[0];
        var stalled = users.Skip(1).Take(3).ToList();
        var reading = users.Skip(4).Take(3).ToList();
        var latecomer = users[7];

        var stalledChats = new List<TestChat>();
        foreach (var u in stalled)
            stalledChats.Add(await TestChat.ConnectAsync(Url(u)));
        var readingChats = new List<(TestChat Chat, Task Drained)>();
        foreach (var u in reading)
        {
            var chat = await TestChat.ConnectAsync(Url(u));
            // Reads until Next gives null, after which CloseStatus can be checked. Nothing is
            // caught here, so an exception from Next fails the test where Drained is awaited.
            readingChats.Add((chat, Task.Run(async () =>
            {
                while (await chat.Next(TimeSpan.FromSeconds(30)) is not null)
                {
                }
            })));
        }

        // The sender fills the stalled recipients' sockets and queues with large messages, and goes on sending.
        var s = await TestChat.ConnectAsync(Url(sender));
        var answered = 0;
        var statuses = Task.Run(async () =>
        {
            try
            {
                while (await s.Next(TimeSpan.FromSeconds(30)) is { } frame)
                {
                    if ((int?)frame["command"] == 12)
                        Interlocked.Increment(ref answered);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        });
        var targets = stalled.Concat(reading).ToList();
        // Has no end of its own: it runs until the stop breaks the connection, and the exceptions
        // caught are that expected end.
        var sending = Task.Run(async () =>
        {
            try
            {
                // Goes round the six targets, stalled ones first: k = 7 picks index 1. Each text
                // is 4000 characters of three UTF-8 bytes, about 12 KB, and k makes each message
                // id distinct.
                for (var k = 0; ; k++)
                    await s.Send(TestChat.ChatMsg(sender.Id, targets[k % targets.Count].Id, 0, new string('消', 4000), $"t{k:x8}"));
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        });
        // With one answer per message, 3000 answers mean about 500 messages, or 6 MB, for each
        // target before the stop begins.
        while (Volatile.Read(ref answered) < 3000)
            await Task.Delay(20);

        // A plain list is enough: only the trying task adds to it, and it is read after that task
        // has been awaited.
        var outcomes = new List<Attempt>();
        using var stopTrying = new CancellationTokenSource();
        var trying = Task.Run(async () =>
        {
            while (!stopTrying.IsCancellationRequested)
                outcomes.Add(await TryConnect(Url(latecomer)));
        });
        // The limit is wider than the two seconds asserted below, so a stop of three seconds can
        // still be measured and reported.
        var exit = await service.TerminateAsync(TimeSpan.FromSeconds(10));
        await stopTrying.CancelAsync();
        await trying;
        await Task.WhenAll(readingChats.Select(r => r.Drained));
        await sending;
        await statuses;

        output.WriteLine($"exit after {exit.TotalMilliseconds:0} ms; {answered} messages answered; attempts during the stop: "
            + string.Join(", ", outcomes.GroupBy(o => o).Select(g => $"{g.Key} {g.Count()}")));
        Assert.True(exit < TimeSpan.FromSeconds(2), $"the stop took {exit}:\n{service.Output}");
        Assert.Equal(0, service.ExitCode);
        Assert.All(readingChats, r => Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, r.Chat.CloseStatus));
        Assert.True(!outcomes.Contains(Attempt.Other), "attempts that ended otherwise: " + string.Join(" | ", OtherEndings));
        // Without this, a listener that vanished at once would pass on NoListener alone, and the
        // refusal before the upgrade would go untested.
        Assert.Contains(Attempt.Refused503, outcomes);

        foreach (var chat in stalledChats.Concat(readingChats.Select(r => r.Chat)).Append(s))
        {
            chat.Abort();
            await chat.DisposeAsync();
        }
    }

    // How the attempts counted as Other ended, for the failure message.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> OtherEndings = new();

    private static Attempt Otherwise(string how)
    {
        OtherEndings.Enqueue(how);
        return Attempt.Other;
    }

    /// <summary>One chat connection tried while the service stops, and how it ended.</summary>
    private static async Task<Attempt> TryConnect(Uri url)
    {
        using var socket = new ClientWebSocket();
        // Without this HttpStatusCode stays unset, the 503 filter below never matches, and each
        // refusal would count as Other.
        socket.Options.CollectHttpResponseDetails = true;
        // One limit for connecting and waiting for the close together; running out of it counts as
        // Other.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await socket.ConnectAsync(url, timeout.Token);
        }
        catch (WebSocketException) when (socket.HttpStatusCode == HttpStatusCode.ServiceUnavailable)
        {
            return Attempt.Refused503;
        }
        catch (WebSocketException e) when (e.InnerException is HttpRequestException { InnerException: SocketException { SocketErrorCode: SocketError.ConnectionRefused } })
        {
            return Attempt.NoListener;
        }
        catch (WebSocketException e) when (e.InnerException is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded }
            or HttpRequestException { InnerException: SocketException { SocketErrorCode: SocketError.ConnectionReset } }
            or HttpRequestException { InnerException: IOException { InnerException: SocketException { SocketErrorCode: SocketError.ConnectionReset } } })
        {
            // The same ending surfaces in three shapes: a response cut short, a reset directly
            // inside the HTTP exception, or a reset wrapped in an IOException.
            return Attempt.ResetAtExit;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            return Otherwise("connect: " + e.GetType().Name + ": " + e.Message + " / " + e.InnerException?.Message);
        }
        // Accepted: the service must close it properly (its first frame, the greeting, may come first).
        try
        {
            var buffer = new byte[4096];
            while (true)
            {
                // The content is ignored, so a message larger than the buffer just takes several
                // rounds.
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return socket.CloseStatus == WebSocketCloseStatus.EndpointUnavailable ? Attempt.Closed1001 : Otherwise("closed with " + socket.CloseStatus);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Once upgraded, a connection dropped without a close frame is a failure, unlike a
            // reset before the upgrade.
            return Otherwise("after the upgrade: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
