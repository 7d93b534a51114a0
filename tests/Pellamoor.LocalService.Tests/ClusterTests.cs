using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// Two service processes over one PostgreSQL and one Redis (scripts/test.sh starts both): users on
/// different processes chat as if they shared one.
/// </summary>
[Collection(ClusterServers.Collection)]
public sealed class ClusterTests : IDisposable
{
    private const string Salt = ServiceFixture.Salt;

    private readonly string root = Path.Combine(Path.GetTempPath(), "pellamoor-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly List<ChildService> processes = [];

    public void Dispose()
    {
        foreach (var process in processes)
            process.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    private async Task<(ChildService One, ChildService Two)> StartTwo(params string[] more)
    {
        var database = ClusterServers.NewDatabase();
        string[] options =
        [
            "--salt", Salt, "--sms-code", ServiceFixture.SmsCode, "--demo", "off", "--gift-effects", "off", "--log-level", "Warning",
            "--store", "postgres", "--postgres", database, "--bus", ClusterServers.Bus!, .. more,
        ];
        // The first creates the schema; the second finds it.
        var one = await ChildService.StartAsync(Path.Combine(root, "1"), options);
        processes.Add(one);
        var two = await ChildService.StartAsync(Path.Combine(root, "2"), options);
        processes.Add(two);
        return (one, two);
    }

    private static async Task<(TestApi Api, string Id)> User(ChildService service, string phone, int sex)
    {
        var api = new TestApi(new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(20) }, Salt,
            () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return (api, await api.NewUser(phone, sex));
    }

    private static Task<TestChat> Connect(ChildService service, (TestApi Api, string Id) user) =>
        TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={user.Api.Token}&id={user.Id}"));

    private static JsonObject Naming(string id) => new() { ["id"] = id, ["msgType"] = 0, ["amount"] = 0.0 };

    [ClusterFact]
    public async Task A_used_signature_and_a_revoked_token_hold_on_every_process()
    {
        var (one, two) = await StartTwo();
        var api = new TestApi(new HttpClient { BaseAddress = new Uri(one.BaseUrl) }, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var login = await api.SignIn("13900000311");
        var (id, refresh) = ((string)login["user"]!["id"]!, (string)login["refreshToken"]!);
        var onTwo = new TestApi(new HttpClient { BaseAddress = new Uri(two.BaseUrl) }, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds()) { Token = api.Token };
        const string bind = "api/v1/app/account/walletUpdate";
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2;
        var first = await api.Send(HttpMethod.Post, bind, SigningTests.Json(new { account = "a@example.com", name = "甲" }), r => SigningTests.Resign(r, "/" + bind, ts));
        Assert.Equal(200, first.Code);
        var copy = await onTwo.Send(HttpMethod.Post, bind, SigningTests.Json(new { account = "b@example.com", name = "乙" }), r => SigningTests.Resign(r, "/" + bind, ts));
        Assert.Contains("请求重复", copy.Message);

        // A renewal on one process revokes the token a chat connection on the other was opened with.
        await using var chat = await Connect(two, (api, id));
        Assert.Equal(200, (await api.Post("api/v1/app/login/doLoginByAuthCode", new { code = refresh, type = 3 })).Code);
        Assert.Null(await chat.Next(TimeSpan.FromSeconds(10)));
        Assert.Equal((WebSocketCloseStatus)4001, chat.CloseStatus);
    }

    [ClusterFact]
    public async Task Users_on_two_processes_exchange_messages_receipts_and_recalls_and_a_new_connection_anywhere_replaces_the_old()
    {
        var (one, two) = await StartTwo();
        var woman = await User(one, "13900000301", 2);
        var man = await User(two, "13900000302", 1);
        await using var w = await Connect(one, woman);
        var m = await Connect(two, man);

        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 0, "hi", "w00000001"));
        Assert.Equal(10000, (int)(await w.NextCommand(12))["code"]!);
        Assert.Equal("hi", (string)(await m.NextCommand(11))["data"]!["content"]!);

        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 98, "", "r00000001", Naming("w00000001")));
        Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        Assert.Equal("w00000001", (string)(await w.NextCommand(11))["data"]!["extras"]!["id"]!);

        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 99, "", "x00000001", Naming("w00000001")));
        Assert.Equal(10000, (int)(await w.NextCommand(12))["code"]!);
        Assert.Equal(99, (int)(await m.NextCommand(11))["data"]!["msgType"]!);

        // The man connects again on the other process: the old connection is closed, the new one gets his messages.
        await using var again = await Connect(one, man);
        Assert.Null(await m.Next(TimeSpan.FromSeconds(10)));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, m.CloseStatus);
        await m.DisposeAsync();
        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 0, "still there?", "w00000002"));
        Assert.Equal(10000, (int)(await w.NextCommand(12))["code"]!);
        Assert.Equal("still there?", (string)(await again.NextCommand(11))["data"]!["content"]!);
    }

    [ClusterFact]
    public async Task Messages_for_an_offline_user_reach_them_on_either_process_and_a_killed_process_loses_nothing_acknowledged()
    {
        var (one, two) = await StartTwo();
        var woman = await User(one, "13900000311", 2);
        var man = await User(two, "13900000312", 1);
        await using var w = await Connect(one, woman);
        var m = await Connect(two, man);
        await m.RequestOffline(man.Id);
        await m.NextCommand(20);

        // The man's process dies while messages for him stream in on the other one.
        var messages = Enumerable.Range(0, 40).Select(i => TestChat.ChatMsg(woman.Id, man.Id, 0, "n" + i, $"k{i:x8}")).ToList();
        var sending = w.SendAll(messages);
        two.Kill();
        var codes = await sending;
        Assert.All(codes.Values, c => Assert.Equal(10000, c));
        await m.DisposeAsync();

        // He comes back on the process that stayed: everything acknowledged is there (some may have
        // reached the dead connection before, and come again).
        await using var back = await Connect(one, man);
        await back.RequestOffline(man.Id);
        var offline = TestChat.OfflineMessages(await back.NextCommand(20)).Select(x => (string)x["id"]!).ToHashSet();
        Assert.Superset(codes.Keys.ToHashSet(), offline);
    }

    [ClusterFact]
    public async Task A_full_mailbox_is_full_for_senders_on_every_process()
    {
        var (one, two) = await StartTwo("--mailbox-limit", "3");
        var man = await User(one, "13900000321", 1);
        var first = await User(one, "13900000322", 2);
        var second = await User(two, "13900000323", 2);
        await using var a = await Connect(one, first);
        await using var b = await Connect(two, second);

        // Process one fills the man's mailbox (his welcome may already be in it); process two finds it full too.
        var codes = new List<int>();
        for (var i = 0; i < 4 && !codes.Contains(10036); i++)
            codes.Add((await a.SendAll([TestChat.ChatMsg(first.Id, man.Id, 0, "m", $"a{i:x8}")])).Values.Single());
        Assert.Equal(10036, codes[^1]);
        Assert.Equal(10036, (await b.SendAll([TestChat.ChatMsg(second.Id, man.Id, 0, "m", "b00000001")])).Values.Single());

        // He reads them on process two; process one, which last saw the mailbox full, takes messages again.
        await using (var m = await Connect(two, man))
        {
            await m.RequestOffline(man.Id);
            await m.NextCommand(20);
            await m.RequestOffline(man.Id);
            Assert.Empty(TestChat.OfflineMessages(await m.NextCommand(20)));
        }
        Assert.Equal(10000, (await a.SendAll([TestChat.ChatMsg(first.Id, man.Id, 0, "m", "a00000009")])).Values.Single());
        Assert.Equal(10000, (await b.SendAll([TestChat.ChatMsg(second.Id, man.Id, 0, "m", "b00000002")])).Values.Single());
    }
    [ClusterFact]
    public async Task The_online_list_has_the_users_of_every_process_and_loses_them_when_they_leave()
    {
        var (one, two) = await StartTwo();
        var woman = await User(one, "13900000331", 2);
        var man = await User(two, "13900000332", 1);
        var neighbour = await User(one, "13900000333", 1);
        Assert.DoesNotContain(woman.Id, await man.Api.OnlineIds());

        var w = await Connect(one, woman);
        await Until(async () => (await man.Api.OnlineIds()).Contains(woman.Id), "the woman on process one is not in the list of process two");

        // She moves to process two: process one still lists her, through process two.
        await using (var again = await Connect(two, woman))
        {
            Assert.Null(await w.Next(TimeSpan.FromSeconds(10)));
            await w.DisposeAsync();
            Assert.Contains(woman.Id, await neighbour.Api.OnlineIds());
        }

        // She leaves: no process lists her any more.
        await Until(async () => !(await neighbour.Api.OnlineIds()).Contains(woman.Id), "the woman is still listed after she left");
        Assert.DoesNotContain(woman.Id, await man.Api.OnlineIds());
    }

    [ClusterFact]
    public async Task A_users_allowances_of_messages_uploads_and_code_requests_are_one_across_the_processes()
    {
        var (one, two) = await StartTwo("--chat-rate", "0.001", "--chat-burst", "2", "--upload-rate", "2", "--sms-request-rate", "4");
        var woman = await User(one, "13900000341", 2);
        var man = await User(two, "13900000342", 1);

        // Two messages on process one use her allowance up; reconnecting on process two gives her no new one.
        await using (var w = await Connect(one, woman))
        {
            foreach (var id in new[] { "q00000001", "q00000002" })
                Assert.Equal(10000, (await w.SendAll([TestChat.ChatMsg(woman.Id, man.Id, 0, "m", id)])).Values.Single());
        }
        await using (var again = await Connect(two, woman))
            Assert.Equal(10035, (await again.SendAll([TestChat.ChatMsg(woman.Id, man.Id, 0, "m", "q00000003")])).Values.Single());

        // Uploads: two anywhere, then none.
        // Signed a minute ahead, so that no request here has the signature of one on process one.
        var onTwo = new TestApi(new HttpClient { BaseAddress = new Uri(two.BaseUrl) }, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60) { Token = woman.Api.Token };
        Assert.NotEqual("上传过于频繁，请稍后再试", (await woman.Api.Upload("3", [0x1F, 0x8B, 8, 0], "temp.bat")).Message);
        Assert.NotEqual("上传过于频繁，请稍后再试", (await onTwo.Upload("3", [0x1F, 0x8B, 8, 0], "temp.bat")).Message);
        var third = await woman.Api.Upload("3", [0x1F, 0x8B, 8, 0], "temp.bat");
        Assert.True(third.Message == "上传过于频繁，请稍后再试", $"{third.Raw}\n{one.Output}\n{two.Output}");

        // Code requests from one address, alternating between the processes: the two sign-ins took
        // two of four, so two more are answered in all and the next is refused.
        var answers = new List<string>();
        for (var i = 0; i < 3; i++)
            answers.Add((await (i % 2 == 0 ? onTwo : woman.Api).Post($"api/v1/app/login/code/1/1390000035{i}")).Message);
        Assert.Equal(["验证码已发送", "验证码已发送", "操作过于频繁，请稍后再试"], answers);
    }

    /// <summary>Asks until <paramref name="holds"/> is true; fails with <paramref name="why"/> after 30 s.</summary>
    internal static async Task Until(Func<Task<bool>> holds, string why)
    {
        var clock = Stopwatch.StartNew();
        while (!await holds())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), why);
            await Task.Delay(20);
        }
    }

    [ClusterFact]
    public async Task Senders_on_both_processes_racing_for_the_last_places_of_one_mailbox_get_exactly_the_places_left()
    {
        var (one, two) = await StartTwo("--mailbox-limit", "10");
        var man = await User(one, "13900000370", 1);
        var senders = new List<((TestApi Api, string Id) User, TestChat Chat)>();
        try
        {
            for (var i = 0; i < 6; i++)
            {
                var process = i % 2 == 0 ? one : two;
                var sender = await User(process, $"1390000038{i}", 2);
                senders.Add((sender, await Connect(process, sender)));
            }
            // His welcome message holds one place: 9 are left for 30 messages sent at once from both processes.
            var all = await Task.WhenAll(senders.Select((s, i) => s.Chat.SendAll(Enumerable.Range(0, 5)
                .Select(k => TestChat.ChatMsg(s.User.Id, man.Id, 0, "m", $"r{i:x2}{k:x6}")).ToList())));
            var codes = all.SelectMany(c => c.Values).ToList();
            Assert.All(codes, c => Assert.Contains(c, new[] { 10000, 10036 }));
            Assert.Equal(9, codes.Count(c => c == 10000));
        }
        finally
        {
            foreach (var (_, chat) in senders)
                await chat.DisposeAsync();
        }
        await using var m = await Connect(two, man);
        await m.RequestOffline(man.Id);
        Assert.Equal(10, TestChat.OfflineMessages(await m.NextCommand(20)).Count);
    }
}

/// <summary>The PostgreSQL and Redis that scripts/test.sh started for the cluster tests.</summary>
internal static class ClusterServers
{
    public static readonly string? Postgres = Environment.GetEnvironmentVariable("TEST_CLUSTER_POSTGRES");

    public static readonly string? Bus = Environment.GetEnvironmentVariable("TEST_REDIS_SERVER");

    public static string NewDatabase() => TestStore.NewPostgresDatabase(Postgres!);

    /// <summary>
    /// The tests that start processes on the one Redis: they run one at a time, since every process
    /// hears the others' notes on the bus, and user ids of separate databases coincide.
    /// </summary>
    public const string Collection = "processes on the shared bus";
}

/// <summary>A test that needs the servers of <see cref="ClusterServers"/>; skipped, saying why, without them.</summary>
internal sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (string.IsNullOrEmpty(ClusterServers.Postgres) || string.IsNullOrEmpty(ClusterServers.Bus))
            Skip = "needs a PostgreSQL (TEST_CLUSTER_POSTGRES) and a Redis (TEST_REDIS_SERVER=redis://HOST:PORT): scripts/test.sh starts both, and says here why it could not";
    }
}
