using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;
using Xunit.Abstractions;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// Recipients that misbehave the way real clients and networks do, while senders keep sending:
/// each connection of a recipient takes some messages, acknowledges some of them, and then sends a
/// command 19, a receipt, a close frame or garbage, or stops reading, and drops — losing whatever it
/// had received but not yet acknowledged, as a client killed before it stored them would. In the end
/// every message its sender heard 10000 for is among what its recipient stored and acknowledged, and
/// the mailboxes are empty. On the suite's engine (SQLite, or PostgreSQL with TEST_POSTGRES_SERVER)
/// and across two processes.
/// </summary>
[Collection(ClusterServers.Collection)]
public sealed class AckLossTests(ITestOutputHelper output) : IDisposable
{
    private const int Senders = 8;
    private const int Recipients = 16;
    private const int MessagesPerSender = 1000;

    private readonly string root = Path.Combine(Path.GetTempPath(), "pellamoor-ackloss-" + Guid.NewGuid().ToString("N"));
    private readonly List<ChildService> processes = [];

    public void Dispose()
    {
        foreach (var process in processes)
            process.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    private enum Fault
    {
        AsksForTheMailbox,
        SendsAReceipt,
        SendsAClose,
        SendsGarbage,
        StopsReading,
    }

    private sealed record User(TestApi Api, string Id);

    /// <summary>What one recipient stored (acknowledged) and how many connections it went through.</summary>
    private sealed class Recipient(User user)
    {
        public User User => user;

        public HashSet<string> Stored { get; } = [];

        public int Connections { get; set; }
    }

    [Fact]
    public async Task Recipients_that_drop_after_any_frame_or_stop_reading_lose_nothing_acknowledged()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.ChatRate = 1_000_000;
            o.ChatBurst = 1_000_000;
        });
        var users = new List<User>();
        for (var i = 0; i < Senders + Recipients; i++)
        {
            var api = service.NewClient();
            users.Add(new User(api, await api.NewUser($"1390000{3000 + i:0000}", 2)));
        }
        var chatUrl = service.Service.ChatUrl;
        await Run(users, _ => chatUrl);
    }

    [ClusterFact]
    public async Task Across_two_processes_recipients_that_drop_lose_nothing_acknowledged()
    {
        var database = ClusterServers.NewDatabase();
        string[] options =
        [
            "--salt", ServiceFixture.Salt, "--sms-code", ServiceFixture.SmsCode, "--demo", "off", "--gift-effects", "off", "--log-level", "Warning",
            "--chat-rate", "1000000", "--chat-burst", "1000000", "--store", "postgres", "--postgres", database, "--bus", ClusterServers.Bus!,
        ];
        var one = await ChildService.StartAsync(Path.Combine(root, "1"), options);
        processes.Add(one);
        var two = await ChildService.StartAsync(Path.Combine(root, "2"), options);
        processes.Add(two);
        var users = new List<User>();
        for (var i = 0; i < Senders + Recipients; i++)
        {
            var api = new TestApi(new HttpClient { BaseAddress = new Uri((i % 2 == 0 ? one : two).BaseUrl), Timeout = TimeSpan.FromSeconds(20) },
                ServiceFixture.Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            users.Add(new User(api, await api.NewUser($"1390000{3100 + i:0000}", 2)));
        }
        // Every connection of a user goes to the other process than the one before.
        await Run(users, n => (n % 2 == 0 ? one : two).ChatUrl);
    }

    private async Task Run(List<User> users, Func<int, string> chatUrl)
    {
        var senders = users.Take(Senders).ToList();
        var recipients = users.Skip(Senders).Select(u => new Recipient(u)).ToList();
        var accepted = new Dictionary<string, List<string>>();
        foreach (var r in recipients)
            accepted[r.User.Id] = [];
        using var sending = new CancellationTokenSource();

        var flaky = recipients.Select((r, i) => Task.Run(() => Flaky(r, chatUrl, new Random(1000 + i), sending.Token))).ToList();
        await Task.WhenAll(senders.Select(async (sender, i) =>
        {
            var pick = new Random(i);
            var messages = Enumerable.Range(0, MessagesPerSender)
                .Select(k => TestChat.ChatMsg(sender.Id, recipients[pick.Next(Recipients)].User.Id, 0, $"m{k}", $"{i:x2}{k:x7}"))
                .ToList();
            await using var chat = await TestChat.ConnectAsync(new Uri($"{chatUrl(i)}?token={sender.Api.Token}&id={sender.Id}&ack=1"));
            // In runs of 50, each answered before the next: the load lasts while the recipients come and go.
            foreach (var run in messages.Chunk(50))
            {
                var codes = await chat.SendAll(run);
                lock (accepted)
                {
                    foreach (var msg in run.Where(m => codes[(string)m["id"]!] == 10000))
                        accepted[(string)msg["to"]!].Add((string)msg["id"]!);
                }
            }
        }));
        await sending.CancelAsync();
        await Task.WhenAll(flaky);

        // Each recipient's client, well at last, takes the rest of its mailbox and stores it.
        foreach (var r in recipients)
        {
            await using var chat = await Connect(r, chatUrl);
            var (messages, _) = await chat.ReadWholeMailbox(r.User.Id, TimeSpan.FromSeconds(30));
            foreach (var msg in messages)
                r.Stored.Add((string)msg["id"]!);
            await chat.Ack(messages.Select(TestChat.Ref));
            var (left, count) = await chat.ReadWholeMailbox(r.User.Id);
            Assert.Empty(left);
            Assert.Equal(0, count);
        }
        var total = accepted.Values.Sum(a => a.Count);
        var missing = recipients.Sum(r => accepted[r.User.Id].Count(id => !r.Stored.Contains(id)));
        output.WriteLine($"{total} messages answered 10000; {recipients.Sum(r => r.Connections)} recipient connections dropped; {missing} never stored");
        Assert.Equal(Senders * MessagesPerSender, total);
        Assert.Equal(0, missing);
    }

    private static async Task<TestChat> Connect(Recipient r, Func<int, string> chatUrl)
    {
        var chat = await TestChat.ConnectAsync(new Uri($"{chatUrl(r.Connections++)}?token={r.User.Api.Token}&id={r.User.Id}&ack=1"));
        Assert.Equal(1, (int?)(await chat.Next(includeKeepAlive: true))!["ack"]);
        return chat;
    }

    /// <summary>Connects again and again until the senders are done, each connection ending in one of the faults.</summary>
    private static async Task Flaky(Recipient r, Func<int, string> chatUrl, Random random, CancellationToken sending)
    {
        var faults = Enum.GetValues<Fault>();
        while (!sending.IsCancellationRequested)
        {
            var chat = await Connect(r, chatUrl);
            var received = new List<JsonObject>();
            try
            {
                await chat.RequestOffline(r.User.Id);
                var take = random.Next(3, 40);
                while (received.Count < take && !sending.IsCancellationRequested)
                {
                    JsonObject? frame;
                    try
                    {
                        frame = await chat.Next(TimeSpan.FromMilliseconds(200));
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                    if (frame is null)
                        break;
                    received.AddRange((int?)frame["command"] switch
                    {
                        11 => [frame["data"]!.AsObject()],
                        20 => TestChat.OfflineMessages(frame),
                        _ => [],
                    });
                    // Now and then the client has stored what came so far, and says so.
                    if (received.Count > 0 && random.Next(4) == 0)
                    {
                        foreach (var msg in received)
                            r.Stored.Add((string)msg["id"]!);
                        await chat.Ack(received.Select(TestChat.Ref));
                        received.Clear();
                    }
                }
                // What it received since its last acknowledgement is lost with the client.
                switch (faults[random.Next(faults.Length)])
                {
                    case Fault.AsksForTheMailbox:
                        await chat.RequestOffline(r.User.Id);
                        break;
                    case Fault.SendsAReceipt when received.Count > 0:
                        var of = received[^1];
                        await chat.Send(TestChat.ChatMsg(r.User.Id, (string)of["from"]!, 98, "", "r" + Guid.NewGuid().ToString("N")[..8],
                            new JsonObject { ["id"] = (string)of["id"]!, ["msgType"] = 0, ["amount"] = 0.0 }));
                        break;
                    case Fault.SendsAClose:
                        await chat.CloseThenAbort();
                        break;
                    case Fault.SendsGarbage:
                        await chat.Send("{\"cmd\":");
                        break;
                    case Fault.StopsReading:
                        // Frames keep coming while the client reads nothing; then it is gone.
                        await Task.Delay(random.Next(20, 150), CancellationToken.None);
                        break;
                }
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                // The connection went down under the client: the same as dropping it.
            }
            chat.Abort();
            await chat.DisposeAsync();
        }
    }
}
