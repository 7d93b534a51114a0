using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;
using Xunit.Abstractions;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// The service as a separate process, stopped again and again while a crowd of users sends to each
/// other: with SIGTERM it stops cleanly (every message it took is answered, nothing unanswered is
/// charged, chats close with 1001); with SIGKILL at random moments every message answered 10000
/// reaches its recipient after the restart, and a message whose answer the kill swallowed is
/// answered 10000 when sent again, and charged once. A 10038 (the writer's bound under this load, or
/// the stop) is a verdict of its own: nothing charged, and the message is sent again with its id.
/// Coins balance throughout.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const string Salt = "KillSalt-0123456789abcdefghij";
    private const int Men = 6;
    private const int Women = 6;
    private const int TermRounds = 5;
    private const int KillRounds = 20;
    private const int MessagesPerRound = 150;
    private const double Price = 10;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-kill-" + Guid.NewGuid().ToString("N"));
    private readonly Random random = new(20261224);
    private readonly List<Member> crowd = [];

    // What the service stopped last wrote, for a failure after its stop.
    private string stoppedOutput = "";

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The test's own database when the suite runs on PostgreSQL, kept across the processes it kills.
    private readonly string? postgres = TestStore.IsPostgres ? TestStore.NewPostgresDatabase() : null;

    private string[] Arguments => [.. Options, .. TestStore.Arguments(postgres)];

    private static readonly string[] Options =
    [
        "--salt", Salt, "--sms-code", ServiceFixture.SmsCode, "--demo", "off", "--gift-effects", "off", "--free-messages", "0",
        "--chat-rate", "100000", "--chat-burst", "100000", "--mailbox-share", "100000", "--log-level", "Warning",
    ];

    /// <summary>One user of the crowd and what their client has seen. Any thread (one lock).</summary>
    private sealed class Member(int index, string id, string token, bool man)
    {
        private int counter;

        public int Index => index;
        public string Id => id;
        public string Token => token;
        public bool Man => man;
        public double Bought { get; set; }

        public Dictionary<string, JsonObject> Unanswered { get; } = [];
        public Dictionary<string, string> Accepted { get; } = [];
        public HashSet<string> Received { get; } = [];

        /// <summary>Unanswered messages the service answered 10038 (not stored, to be sent again).</summary>
        public HashSet<string> Refused { get; } = [];
        public List<string> Problems { get; } = [];

        public string NextId() => $"{index:x2}{++counter:x7}";
    }

    private static TestApi Api(ChildService service, string token = "")
    {
        var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        return new TestApi(http, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds()) { Token = token };
    }

    private async Task CreateCrowd(ChildService service)
    {
        for (var i = 0; i < Men + Women; i++)
        {
            var man = i < Men;
            var api = Api(service);
            var id = await api.NewUser($"1370000{i:0000}", man ? 1 : 2);
            var member = new Member(i, id, api.Token, man);
            if (man)
            {
                var party = new ChatParty(api, id);
                for (var k = 0; k < 4; k++)
                    await party.GiveCoins(6480, 648);
                member.Bought = 4 * 6480;
            }
            crowd.Add(member);
        }
    }

    /// <summary>Every member connected, asking for the mailbox, and a loop per member recording what arrives.</summary>
    private async Task<List<(Member Member, TestChat Chat, Task Reading)>> Connect(ChildService service)
    {
        var links = new List<(Member, TestChat, Task)>();
        foreach (var member in crowd)
        {
            var chat = await TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={member.Token}&id={member.Id}"));
            links.Add((member, chat, Task.Run(() => Read(member, chat))));
            await chat.RequestOffline(member.Id);
        }
        return links;
    }

    private static async Task Read(Member member, TestChat chat)
    {
        try
        {
            while (await chat.Next(TimeSpan.FromSeconds(60)) is { } frame)
            {
                lock (member)
                {
                    switch ((int?)frame["command"])
                    {
                        case 12:
                            var id = (string)frame["data"]!;
                            var code = (int)frame["code"]!;
                            if (code == 10000 && member.Unanswered.Remove(id, out var msg))
                                member.Accepted[id] = (string)msg["to"]!;
                            else if (code == 10038)
                            {
                                // Not stored (the stop, or a writer past its bound): nothing charged; it is sent again.
                                if (member.Unanswered.ContainsKey(id))
                                    member.Refused.Add(id);
                            }
                            else if (code != 10000)
                                member.Problems.Add($"{id} answered {code}");
                            break;
                        case 11:
                            member.Received.Add((string)frame["data"]!["id"]!);
                            break;
                        case 20:
                            foreach (var m in TestChat.OfflineMessages(frame))
                                member.Received.Add((string)m["id"]!);
                            break;
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The service went away under the reader.
        }
    }

    /// <summary>Each member sends to random others until the round's count or the service is gone.</summary>
    private async Task Send(List<(Member Member, TestChat Chat, Task Reading)> links)
    {
        var sends = links.Select(async link =>
        {
            var peers = crowd.Where(p => p != link.Member).ToList();
            int seed;
            lock (random)
                seed = random.Next();
            var pick = new Random(seed);
            for (var k = 0; k < MessagesPerRound; k++)
            {
                var to = peers[pick.Next(peers.Count)];
                JsonObject msg;
                lock (link.Member)
                {
                    var id = link.Member.NextId();
                    msg = TestChat.ChatMsg(link.Member.Id, to.Id, 0, "hi " + id, id);
                    link.Member.Unanswered[id] = msg;
                }
                try
                {
                    await link.Chat.Send(msg);
                    await Task.Delay(pick.Next(0, 4));
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or IOException)
                {
                    return;
                }
            }
        });
        await Task.WhenAll(sends);
    }

    private async Task<double> Coins(ChildService service, Member member)
    {
        using var api = new ApiLease(Api(service, member.Token));
        return (double)(await api.Value.Get("api/v1/app/account/info")).DataObject["coin"]!;
    }

    private sealed class ApiLease(TestApi api) : IDisposable
    {
        public TestApi Value => api;

        public void Dispose() => api.Http.Dispose();
    }

    /// <summary>What each member's balance must be when exactly the accepted messages were charged.</summary>
    private Dictionary<Member, double> ExpectedCoins()
    {
        var byId = crowd.ToDictionary(m => m.Id);
        var coins = crowd.ToDictionary(m => m, m => m.Bought);
        foreach (var sender in crowd.Where(m => m.Man))
        {
            foreach (var to in sender.Accepted.Values)
            {
                coins[sender] -= Price;
                coins[byId[to]] += Price;
            }
        }
        return coins;
    }

    private async Task CheckCoins(ChildService service, string when)
    {
        var expected = ExpectedCoins();
        foreach (var member in crowd)
        {
            var coins = await Coins(service, member);
            Assert.True(expected[member] == coins, $"{when}: member {member.Index} holds {coins}, its accepted messages make {expected[member]}; the service stopped last wrote:\n{stoppedOutput}");
        }
    }

    private static async Task Close(List<(Member Member, TestChat Chat, Task Reading)> links)
    {
        await Task.WhenAll(links.Select(l => l.Reading)).WaitAsync(TimeSpan.FromSeconds(15));
        foreach (var link in links)
            await link.Chat.DisposeAsync();
    }

    [Fact]
    public async Task Nothing_acknowledged_is_lost_and_nothing_unacknowledged_is_charged_across_kills()
    {
        using (var first = await ChildService.StartAsync(dataDir, Arguments))
        {
            await CreateCrowd(first);
            first.Kill();
        }

        // SIGTERM: the batch in hand is finished and answered; what was not answered was not charged.
        var slowestExit = TimeSpan.Zero;
        for (var round = 0; round < TermRounds; round++)
        {
            using var service = await ChildService.StartAsync(dataDir, Arguments);
            await CheckCoins(service, $"after SIGTERM round {round}");
            var links = await Connect(service);
            var sending = Send(links);
            await Task.Delay(random.Next(50, 250));
            var exit = await service.TerminateAsync(TimeSpan.FromSeconds(5));
            stoppedOutput = service.Output;
            slowestExit = exit > slowestExit ? exit : slowestExit;
            await sending;
            await Close(links);
            Assert.True(links.All(l => l.Chat.CloseStatus == WebSocketCloseStatus.EndpointUnavailable),
                $"closed with {string.Join(", ", links.Select(l => l.Chat.CloseStatus))}:\n{service.Output}");
            Assert.Equal(0, service.ExitCode);
        }
        Assert.True(slowestExit < TimeSpan.FromSeconds(2), $"the slowest stop took {slowestExit}");

        // SIGKILL at random moments: a message may be committed and its answer lost with the process.
        for (var round = 0; round < KillRounds; round++)
        {
            using var service = await ChildService.StartAsync(dataDir, Arguments);
            var links = await Connect(service);
            var sending = Send(links);
            await Task.Delay(random.Next(20, 300));
            service.Kill();
            await sending;
            await Close(links);
        }

        using (var last = await ChildService.StartAsync(dataDir, Arguments))
        {
            var links = await Connect(last);
            // Every client sends again what was never answered: committed ones get their 10000 back.
            output.WriteLine($"{crowd.Sum(m => m.Accepted.Count)} messages answered 10000 before the last start, {crowd.Sum(m => m.Unanswered.Count)} unanswered; slowest stop after SIGTERM {slowestExit.TotalMilliseconds:0} ms");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            await Task.WhenAll(links.Select(link => SendAgain(link.Member, link.Chat, deadline)));
            await Until(AllSettled, deadline);

            foreach (var member in crowd)
            {
                lock (member)
                {
                    Assert.Empty(member.Problems);
                    Assert.Empty(member.Unanswered.Keys);
                }
            }
            foreach (var recipient in crowd)
            {
                var owed = crowd.SelectMany(s => s.Accepted.Where(a => a.Value == recipient.Id).Select(a => a.Key)).ToList();
                List<string> missing;
                lock (recipient)
                    missing = owed.Except(recipient.Received).ToList();
                Assert.True(missing.Count == 0, $"member {recipient.Index} never got {missing.Count} of {owed.Count} accepted messages: {string.Join(", ", missing.Take(10))}");
            }
            await CheckCoins(last, "at the end");
            Assert.Equal(crowd.Sum(m => m.Bought), (await Task.WhenAll(crowd.Select(m => Coins(last, m)))).Sum());
            Assert.True(crowd.Sum(m => m.Accepted.Count) > 100, "too few messages were accepted to show anything");
            foreach (var link in links)
                await link.Chat.DisposeAsync();
        }
    }

    /// <summary>
    /// Sends the member's unanswered messages again, with their ids, as a client with a window of
    /// messages awaiting their verdict would: a 10038 (the writer's bound under this load) is sent
    /// once more, until every one has its 10000.
    /// </summary>
    private static async Task SendAgain(Member member, TestChat chat, DateTime deadline)
    {
        const int Window = 64;
        while (DateTime.UtcNow < deadline)
        {
            List<(string Id, JsonObject Msg)> window;
            lock (member)
            {
                if (member.Unanswered.Count == 0)
                    return;
                window = [.. member.Unanswered.Take(Window).Select(p => (p.Key, p.Value))];
                foreach (var (id, _) in window)
                    member.Refused.Remove(id);
            }
            foreach (var (_, msg) in window)
                await chat.Send(msg);
            await Until(() =>
            {
                lock (member)
                    return window.All(m => member.Accepted.ContainsKey(m.Id) || member.Refused.Contains(m.Id));
            }, deadline);
        }
    }

    private static async Task Until(Func<bool> condition, DateTime deadline)
    {
        while (DateTime.UtcNow < deadline && !condition())
            await Task.Delay(10);
    }

    private bool AllSettled()
    {
        foreach (var recipient in crowd)
        {
            lock (recipient)
            {
                if (recipient.Unanswered.Count > 0)
                    return false;
            }
            var owed = crowd.SelectMany(s =>
            {
                lock (s)
                    return s.Accepted.Where(a => a.Value == recipient.Id).Select(a => a.Key).ToList();
            });
            lock (recipient)
            {
                if (owed.Any(id => !recipient.Received.Contains(id)))
                    return false;
            }
        }
        return true;
    }
}
