/*
 * Checks what a block changes for each side, using real HTTP calls and chat connections against a
 * service started anew for each test. The pattern is to show that something is visible, block,
 * show that it is gone, then unblock and show it again, so that an absence cannot pass merely
 * because the thing was never there. Helpers fetch the lists afresh on each call, since the state
 * under test lives in the service.
 */
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>Blocking over the real API and chat: refused messages, lists without the blocked user, unblocking.</summary>
public sealed class BlockTests
{
    /// <summary>
    /// Returns the ids on the first page as this user sees it. Absence from the result means
    /// absence from the first 100 entries only.
    /// </summary>
    private static async Task<List<string>> CityList(TestApi api) =>
        (await api.Post("api/v1/app/index/list", new { city = "75", currentPage = 0, pageSize = 100, lngLat = "", type = 2 }))
            .DataObject["list"]!.AsArray().Select(u => (string)u!["id"]!).ToList();

    private static async Task<List<string>> BlockedList(TestApi api) =>
        (await api.Post("api/v1/app/user/blockList", new { currentPage = 0, pageSize = 100 }))
            .DataObject["list"]!.AsArray().Select(u => (string)u!["id"]!).ToList();

    /// <summary>
    /// Follows one pair through block, refusal and unblock. The coin balance runs through the whole
    /// test: 60 at the start, still 60 after two refusals, 50 after the one accepted message.
    /// </summary>
    [Fact]
    public async Task A_blocked_users_messages_are_refused_uncharged_and_they_leave_the_blockers_lists_until_unblocked()
    {
        // With no free messages, an accepted text costs coins, so an unchanged balance really
        // shows that a refusal was not charged.
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var woman = await ChatParty.Create(service, "13900000601", 2);
        var man = await ChatParty.Create(service, "13900000602", 1);
        // Both users need the same city, because the list checks below ask for city 75.
        foreach (var party in new[] { woman, man })
            Assert.Equal(200, (await party.Api.Post("api/v1/app/account/location", new { city = "75", lngLat = "104.06,30.67" })).Code);
        // 60 coins cover the text and the gift at 10 each, so neither can be refused for lack of
        // money.
        await man.GiveCoins(60, 6);
        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        Assert.Contains(man.Id, await CityList(woman.Api));

        var blocked = await woman.Api.Post("api/v1/app/user/block/" + man.Id);
        Assert.Equal((200L, "拉黑成功"), (blocked.Code, blocked.Message));
        // Blocking twice is accepted and still leaves a single entry in her list, and a single
        // unblock clears it.
        Assert.Equal(200, (await woman.Api.Post("api/v1/app/user/block/" + man.Id)).Code);
        Assert.Equal(1, (int)(await woman.Api.Get("api/v1/app/index/info/" + man.Id)).DataObject["isBlack"]!);

        // Text and gift alike: refused with the block's own code, nothing paid, nothing delivered.
        var rose = (await man.Api.Post("api/v1/app/account/sysGift")).DataArray.First(g => (double)g!["price"]! == 10)!;
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 0, "在吗", "b00000001", new JsonObject { ["id"] = null, ["msgType"] = 0, ["amount"] = 10.0 }));
        // Command 12 carries the verdict on a sent message. Reading it before the next send ties
        // each code to its own message.
        Assert.Equal(10039, (int)(await m.NextCommand(12))["code"]!);
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 6, (string)rose["name"]!, "b00000002", new JsonObject { ["id"] = (string)rose["id"]!, ["msgType"] = 0, ["amount"] = 10.0 }));
        Assert.Equal(10039, (int)(await m.NextCommand(12))["code"]!);
        Assert.Equal(60.0, await man.Coins());
        Assert.DoesNotContain(man.Id, await CityList(woman.Api));
        Assert.Equal([man.Id], await BlockedList(woman.Api));

        // The blocked user still sees the blocker: the block is hers, not his.
        Assert.Contains(woman.Id, await CityList(man.Api));

        var unblocked = await woman.Api.Post("api/v1/app/user/unblock/" + man.Id);
        Assert.Equal(200, unblocked.Code);
        Assert.Empty(await BlockedList(woman.Api));
        Assert.Contains(man.Id, await CityList(woman.Api));
        // The new id lets the delivery check below tell this message from the refused b00000001,
        // which has the same text.
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 0, "在吗", "b00000003", new JsonObject { ["id"] = null, ["msgType"] = 0, ["amount"] = 10.0 }));
        Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        // The first frame she gets is this one: the refused ones were never kept for her.
        Assert.Equal("b00000003", (string)(await w.NextCommand(11))["data"]!["id"]!);
        // 60 - 10 = 50: only the accepted message was paid for.
        Assert.Equal(50.0, await man.Coins());
    }

    [Fact]
    public async Task A_blocked_authors_posts_leave_the_blockers_moments_until_unblocked()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.Demo = false);
        var reader = service.NewClient();
        await reader.NewUser("13900000621", 2);
        var author = service.NewClient();
        var authorId = await author.NewUser("13900000622", 1);
        Assert.Equal(200, (await author.Post("api/v1/app/moments/publish", new { content = "今天天气不错", pictures = Array.Empty<string>() })).Code);

        // Asks again on each call and reads the reader's first 20 posts, so each check sees the
        // state after the latest block or unblock.
        async Task<List<string>> Moments() =>
            (await reader.Post("api/v1/app/moments/list", new { type = 0, cursor = "", pageSize = 20, userId = "" }))
                .DataObject["list"]!.AsArray().Select(p => (string)p!["content"]!).ToList();

        Assert.Contains("今天天气不错", await Moments());
        Assert.Equal(200, (await reader.Post("api/v1/app/user/block/" + authorId)).Code);
        Assert.DoesNotContain("今天天气不错", await Moments());
        Assert.Equal(200, (await reader.Post("api/v1/app/user/unblock/" + authorId)).Code);
        Assert.Contains("今天天气不错", await Moments());
    }

    /// <summary>
    /// "self" is a marker, since the caller's own id is known only once the user exists; the other
    /// targets are sent as they stand.
    /// </summary>
    [Theory]
    [InlineData("self", "不能拉黑自己")]
    [InlineData("0", "用户不存在")]
    [InlineData("777777", "用户不存在")]
    [InlineData("../1", "用户不存在")]
    public async Task Nobody_blocks_themselves_the_system_account_or_a_user_who_does_not_exist(string target, string message)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var myId = await me.NewUser("13900000611", 2);

        // Escaping turns "../1" into "..%2F1", which keeps it one path segment, so it arrives as a
        // user id instead of changing the route.
        var reply = await me.Post("api/v1/app/user/block/" + (target == "self" ? myId : Uri.EscapeDataString(target)));

        Assert.Equal((400L, message), (reply.Code, reply.Message));
        // A refused block must leave no entry behind.
        Assert.Empty(await BlockedList(me));
    }
}
