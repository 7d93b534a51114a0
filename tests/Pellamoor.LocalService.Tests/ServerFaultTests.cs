using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// The servers around the service fail under load and come back: the service answers every
/// message meanwhile (10038 while the database is away, charging nothing), says so on /readyz,
/// reconnects by itself, and loses nothing it acknowledged. Each test runs its own PostgreSQL and
/// Redis, so it can stop them without disturbing anyone else.
/// </summary>
public sealed class ServerFaultTests : IDisposable
{
    private const string Salt = ServiceFixture.Salt;
    private const double Price = 10;
    private const int GroupCommitBatch = 512;

    private static readonly string[] Options =
    [
        "--salt", Salt, "--sms-code", ServiceFixture.SmsCode, "--demo", "off", "--gift-effects", "off", "--free-messages", "0",
        "--chat-rate", "100000", "--chat-burst", "100000", "--mailbox-share", "100000", "--log-level", "Warning",
    ];

    private readonly string root = Path.Combine(Path.GetTempPath(), "pellamoor-faults-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Services first, then the servers under them.
        for (var i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        owned.Add(thing);
        return thing;
    }

    private static TestApi Api(ChildService service, string token = "") =>
        new(new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(20) }, Salt,
            () => DateTimeOffset.UtcNow.ToUnixTimeSeconds())
        { Token = token };

    private static Task<TestChat> Connect(ChildService service, ChatParty user) =>
        TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={user.Api.Token}&id={user.Id}&ack=1"));

    private static async Task<(int Status, string Text)> Readiness(ChildService service)
    {
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
        using var reply = await http.GetAsync("readyz");
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>Asks /readyz until <paramref name="wanted"/> holds of its answer; fails with the last answer after a few seconds.</summary>
    private static async Task<(int Status, string Text)> ReadinessUntil(ChildService service, Func<(int Status, string Text), bool> wanted)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var answer = await Readiness(service);
            if (wanted(answer))
                return answer;
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new Xunit.Sdk.XunitException($"/readyz still answers {answer.Status} {answer.Text}\n{service.Output}");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// A man who keeps sending to a woman while the test does something to the servers; every
    /// message's send status is recorded, in the order the answers came.
    /// </summary>
    private sealed class Sender(TestChat chat, string from, string to, string prefix)
    {
        private readonly ConcurrentDictionary<string, int> codes = new();
        private readonly ConcurrentQueue<int> order = new();
        private readonly CancellationTokenSource stop = new();
        private int sent;
        private Task? sending;
        private Task? reading;

        public IReadOnlyDictionary<string, int> Codes => codes;

        /// <summary>Answers heard since <paramref name="mark"/> (a count of answers heard before).</summary>
        public IEnumerable<int> AnswersAfter(int mark) => order.Skip(mark);

        public int Heard => order.Count;

        public void Start()
        {
            reading = Task.Run(async () =>
            {
                while (await chat.Next(TimeSpan.FromSeconds(30)) is { } frame)
                {
                    if ((int?)frame["command"] != 12)
                        continue;
                    codes[(string)frame["data"]!] = (int)frame["code"]!;
                    order.Enqueue((int)frame["code"]!);
                    if (stop.IsCancellationRequested && codes.Count == Volatile.Read(ref sent))
                        return;
                }
            });
            sending = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var id = $"{prefix}{Volatile.Read(ref sent):x7}";
                    Interlocked.Increment(ref sent);
                    await chat.Send(TestChat.ChatMsg(from, to, 0, "m " + id, id));
                    await Task.Delay(3);
                }
            });
        }

        /// <summary>Waits until an answer after <paramref name="mark"/> has <paramref name="code"/>.</summary>
        public async Task Until(int mark, int code, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!AnswersAfter(mark).Contains(code))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(15))
                    throw new Xunit.Sdk.XunitException($"no answer {code} in time: {what}; heard {string.Join(',', AnswersAfter(mark).Distinct())}");
                if (reading!.IsCompleted)
                    await reading;
                await Task.Delay(10);
            }
        }

        /// <summary>Stops sending and waits until every message sent has its answer.</summary>
        public async Task<int> StopAsync()
        {
            await stop.CancelAsync();
            await sending!;
            var clock = Stopwatch.StartNew();
            while (codes.Count < Volatile.Read(ref sent))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(15))
                    throw new Xunit.Sdk.XunitException($"{codes.Count} of {sent} messages answered: a send hangs");
                if (reading!.IsCompleted)
                    await reading;
                await Task.Delay(10);
            }
            return sent;
        }
    }

    /// <summary>The ids of the messages from <paramref name="from"/> kept in the mailbox of <paramref name="user"/>, read on a new connection.</summary>
    private static async Task<HashSet<string>> Kept(ChildService service, ChatParty user, string from)
    {
        await using var chat = await Connect(service, user);
        var (messages, _) = await chat.ReadWholeMailbox(user.Id);
        return messages.Where(m => (string)m["from"]! == from).Select(m => (string)m["id"]!).ToHashSet();
    }

    [OwnPostgresFact]
    public async Task A_restarted_database_refuses_messages_while_away_then_takes_them_again_losing_nothing_acknowledged()
    {
        var pg = Own(await OwnPostgres.StartAsync());
        var database = TestStore.NewPostgresDatabase(pg.Server);
        var service = Own(await ChildService.StartAsync(Path.Combine(root, "1"), [.. Options, "--store", "postgres", "--postgres", database]));
        var man = new ChatParty(Api(service), "");
        man = man with { Id = await man.Api.NewUser("13900000401", 1) };
        await man.GiveCoins(6480, 648);
        var woman = new ChatParty(Api(service), "");
        woman = woman with { Id = await woman.Api.NewUser("13900000402", 2) };
        var (bought, held) = (await man.Coins(), await woman.Coins());

        await using var chat = await Connect(service, man);
        var stream = new Sender(chat, man.Id, woman.Id, "p");
        stream.Start();
        await stream.Until(0, 10000, "before the restart");

        // The database goes away under load: messages are refused, and readiness says why.
        await pg.StopAsync();
        var down = stream.Heard;
        await stream.Until(down, 10038, "while the database is down");
        var (status, text) = await ReadinessUntil(service, r => r.Status == 503);
        Assert.Contains("store not reachable", text);

        // It comes back: the writer and the pooled connections find it by themselves.
        await pg.StartAgainAsync();
        var up = stream.Heard;
        await stream.Until(up, 10000, "after the database came back");
        await ReadinessUntil(service, r => r.Status == 200);
        var sent = await stream.StopAsync();

        var codes = stream.Codes;
        Assert.Equal(sent, codes.Count);
        Assert.All(codes.Values, c => Assert.Contains(c, new[] { 10000, 10038 }));
        var accepted = codes.Where(c => c.Value == 10000).Select(c => c.Key).ToHashSet();

        // Every acknowledged message is kept. A refused one is kept only when the database went
        // away while its commit was on the way; the coins moved for exactly what is kept.
        var stored = await Kept(service, woman, man.Id);
        Assert.Subset(stored, accepted);
        Assert.True(stored.Count - accepted.Count <= GroupCommitBatch, $"{stored.Count - accepted.Count} refused messages were kept");
        Assert.Equal(bought - (Price * stored.Count), await man.Coins());
        Assert.Equal(held + (Price * stored.Count), await woman.Coins());

        // The man's app sends the refused ones again: each is taken now, and charged once.
        await using var again = await Connect(service, man);
        var refused = codes.Where(c => c.Value == 10038).Select(c => TestChat.ChatMsg(man.Id, woman.Id, 0, "m " + c.Key, c.Key)).ToList();
        Assert.All((await again.SendAll(refused)).Values, c => Assert.Equal(10000, c));
        Assert.Equal(codes.Keys.ToHashSet(), await Kept(service, woman, man.Id));
        Assert.Equal(bought - (Price * sent), await man.Coins());

        // A quick restart with nobody asking meanwhile: the connections the pool kept and the
        // writer's own are dead, and the first requests after it must not be the ones that find out.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => man.Coins()));
        await pg.StopAsync();
        await pg.StartAgainAsync();
        var after = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            return (await new TestApi(http, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds()) { Token = man.Api.Token }.Get("api/v1/app/account/info")).Code;
        }));
        Assert.True(after.All(code => code == 200), $"answers after a quick restart: {string.Join(',', after)}\n{service.Output}");
        Assert.Equal(10000, (await again.SendAll([TestChat.ChatMsg(man.Id, woman.Id, 0, "again", "q0000001")])).Values.Single());
    }

    [OwnPostgresFact]
    public async Task After_a_restarted_bus_live_delivery_between_processes_resumes_and_the_mailbox_holds_what_it_missed()
    {
        var pg = Own(await OwnPostgres.StartAsync());
        var redis = Own(await OwnRedis.StartAsync());
        string[] options = [.. Options, "--store", "postgres", "--postgres", TestStore.NewPostgresDatabase(pg.Server), "--bus", redis.Url];
        var one = Own(await ChildService.StartAsync(Path.Combine(root, "1"), options));
        var two = Own(await ChildService.StartAsync(Path.Combine(root, "2"), options));
        var woman = new ChatParty(Api(one), "");
        woman = woman with { Id = await woman.Api.NewUser("13900000411", 2) };
        var man = new ChatParty(Api(two), "");
        man = man with { Id = await man.Api.NewUser("13900000412", 1) };
        await using var w = await Connect(one, woman);
        await using var m = await Connect(two, man);
        await m.ReadWholeMailbox(man.Id);

        var sent = new List<string>();
        async Task<int> Send(string id)
        {
            sent.Add(id);
            return (await w.SendAll([TestChat.ChatMsg(woman.Id, man.Id, 0, "m " + id, id)])).Values.Single();
        }
        Assert.Equal(10000, await Send("b0000001"));
        Assert.Equal("b0000001", (string)(await m.NextCommand(11))["data"]!["id"]!);

        // Redis goes away: both processes say so, and messages are still taken (the store is there).
        redis.Kill();
        Assert.Contains("bus not reachable", (await ReadinessUntil(one, r => r.Status == 503)).Text);
        Assert.Contains("bus not reachable", (await ReadinessUntil(two, r => r.Status == 503)).Text);
        for (var i = 0; i < 5; i++)
            Assert.Equal(10000, await Send($"g{i:x7}"));
        Assert.DoesNotContain(man.Id, await woman.Api.OnlineIds());

        // A fresh Redis on the same port: both find it by themselves, and live delivery resumes.
        await redis.StartAgainAsync();
        await ReadinessUntil(one, r => r.Status == 200);
        await ReadinessUntil(two, r => r.Status == 200);
        // The fresh Redis knew nobody: process two marks its users online again by itself.
        await ClusterTests.Until(async () => (await woman.Api.OnlineIds()).Contains(man.Id), "the man on process two is not listed on process one again\n" + two.Output);
        var live = new ConcurrentDictionary<string, bool>();
        var hearing = Task.Run(async () =>
        {
            while (await m.Next(TimeSpan.FromSeconds(30)) is { } frame)
            {
                if ((int?)frame["command"] == 11)
                    live[(string)frame["data"]!["id"]!] = true;
            }
        });
        var clock = Stopwatch.StartNew();
        for (var i = 0; !live.ContainsKey(sent[^1]); i++)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "no live delivery across the processes after the bus came back\n" + two.Output);
            Assert.Equal(10000, await Send($"a{i:x7}"));
            var wait = Stopwatch.StartNew();
            while (!live.ContainsKey(sent[^1]) && wait.Elapsed < TimeSpan.FromMilliseconds(500))
                await Task.Delay(10);
        }

        // Nothing acknowledged is lost: what the bus missed waits in his mailbox.
        await using var back = await Connect(two, man);
        await hearing.WaitAsync(TimeSpan.FromSeconds(10));
        var (kept, _) = await back.ReadWholeMailbox(man.Id);
        Assert.Subset(kept.Where(x => (string)x["from"]! == woman.Id).Select(x => (string)x["id"]!).Union(live.Keys).ToHashSet(), sent.ToHashSet());
        Assert.Subset(kept.Select(x => (string)x["id"]!).ToHashSet(), sent.Where(id => id.StartsWith('g')).ToHashSet());
    }
}

/// <summary>A test that starts its own PostgreSQL and Redis; skipped, saying why, where their programs are missing.</summary>
internal sealed class OwnPostgresFactAttribute : FactAttribute
{
    public OwnPostgresFactAttribute()
    {
        if ((OwnPostgres.Missing ?? OwnRedis.Missing) is { } missing)
            Skip = missing;
    }
}
