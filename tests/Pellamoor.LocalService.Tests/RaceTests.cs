using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// Decisions made for many connections at once. Messages spread over the writer lanes by recipient
/// (on PostgreSQL lanes run side by side), so one sender's gifts to different people are decided on
/// different database connections at the same time as her withdrawals; messages of many people to
/// one recipient share a batch (the same race across processes is in the cluster tests).
/// </summary>
public sealed class RaceTests
{
    [Fact]
    public async Task Gifts_and_withdrawals_racing_one_balance_never_take_it_below_zero_and_add_up_exactly()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var giver = await ChatParty.Create(service, "13900000701", 2);
        await giver.GiveCoins(300, 30);
        Assert.Equal(200, (await giver.Api.Post("api/v1/app/account/walletUpdate", new { account = "giver@example.com", name = "张三" })).Code);
        var recipients = new List<ChatParty>();
        for (var i = 0; i < 8; i++)
            recipients.Add(await ChatParty.Create(service, $"1390000071{i}", 1));
        var rose = (await giver.Api.Post("api/v1/app/account/sysGift")).DataArray.First(g => (double)g!["price"]! == 10)!;

        // 48 gifts of 10 and 2 withdrawals of 200 ask for 880 coins of 300.
        var gifts = recipients.SelectMany((r, i) => Enumerable.Range(0, 6).Select(k => TestChat.ChatMsg(giver.Id, r.Id, 6, "花", $"r{i:x2}{k:x5}",
            new JsonObject { ["id"] = (string)rose["id"]!, ["msgType"] = 0, ["amount"] = 10.0 }))).ToList();
        await using var chat = await service.ConnectChat(giver.Api.Token, giver.Id);
        var sending = chat.SendAll(gifts);
        var withdrawals = Enumerable.Range(0, 2).Select(_ => giver.Api.Post("api/v1/app/account/exchange/200")).ToList();
        var codes = await sending;
        var withdrawn = (await Task.WhenAll(withdrawals)).Count(w => w.Code == 200);

        Assert.All(codes.Values, c => Assert.Contains(c, new[] { 10000, 10022 }));
        var given = codes.Values.Count(c => c == 10000);
        var balance = await giver.Coins();
        Assert.True(balance >= 0, $"balance {balance}");
        Assert.Equal(300 - 10.0 * given - 200.0 * withdrawn, balance);
        // Refusals happened only because the coins ran out: less than one gift is left.
        Assert.True(balance < 10 || codes.Values.All(c => c == 10000), $"balance {balance} with refused gifts");
        var received = 0.0;
        foreach (var r in recipients)
            received += await r.Coins();
        Assert.Equal(10.0 * given, received);
    }

    [Fact]
    public async Task Senders_racing_for_the_last_places_of_one_mailbox_get_exactly_the_places_left()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.FreeMessages = 0;
            o.MailboxLimit = 10;
        });
        var recipient = await ChatParty.Create(service, "13900000720", 1);
        var senders = new List<ChatParty>();
        for (var i = 0; i < 6; i++)
            senders.Add(await ChatParty.Create(service, $"1390000073{i}", 2));
        var chats = new List<TestChat>();
        foreach (var s in senders)
            chats.Add(await service.ConnectChat(s.Api.Token, s.Id));
        try
        {
            // The welcome message holds one place: 9 are left for 30 messages sent at once.
            var all = await Task.WhenAll(chats.Select((c, i) => c.SendAll(Enumerable.Range(0, 5)
                .Select(k => TestChat.ChatMsg(senders[i].Id, recipient.Id, 0, "hi", $"m{i:x2}{k:x5}")).ToList())));
            var codes = all.SelectMany(c => c.Values).ToList();
            Assert.All(codes, c => Assert.Contains(c, new[] { 10000, 10036 }));
            Assert.Equal(9, codes.Count(c => c == 10000));
        }
        finally
        {
            foreach (var c in chats)
                await c.DisposeAsync();
        }
        await using var r = await service.ConnectChat(recipient.Api.Token, recipient.Id);
        await r.RequestOffline(recipient.Id);
        Assert.Equal(10, TestChat.OfflineMessages(await r.NextCommand(20)).Count);
    }

    [Fact]
    public async Task Sign_ups_at_once_each_get_an_account_of_their_own()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ids = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => service.NewClient().NewUser($"139000008{i:00}", 2)));
        Assert.Equal(32, ids.Distinct().Count());
    }
}
