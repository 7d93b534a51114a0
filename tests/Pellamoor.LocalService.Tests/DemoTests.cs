/*
 * Runs one scenario against a service started with its Demo option on. A new account lists users
 * by city, opens the first one's details and avatar, then connects to chat, counts its greetings
 * and writes to that same user. The steps depend on each other: the user picked from the list is
 * the one messaged at the end, and chat replies are read in sequence from a single connection.
 */
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class DemoTests
{
    [Fact]
    public async Task Demo_users_are_listed_greet_new_accounts_and_answer_messages()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.Demo = true);
        var me = service.NewClient();
        var myId = await me.NewUser("13900000301", 1);

        var chengdu = (await me.Post("api/v1/app/index/list", new { city = "75", currentPage = 0, pageSize = 100, lngLat = "104.06,30.67", type = 2 })).DataObject;
        var demo = chengdu["list"]!.AsArray();
        Assert.True(demo.Count >= 5, chengdu.ToJsonString());
        Assert.All(demo, u => Assert.False(string.IsNullOrEmpty((string?)u!["lngLat"])));
        var online = (await me.Post("api/v1/app/index/list", new { city = "", currentPage = 0, pageSize = 100, lngLat = "", type = 2 })).DataObject;
        Assert.InRange(int.Parse((string)online["total"]!), 30, 60);

        var peer = demo[0]!;
        var details = (await me.Get("api/v1/app/index/info/" + (string)peer["id"]!)).DataObject;
        Assert.NotEmpty(details["picture"]!.AsArray());
        var avatar = await me.Http.GetAsync((string)peer["avatar"]!);
        Assert.Equal("image/png", avatar.Content.Headers.ContentType?.MediaType);

        await using var chat = await service.ConnectChat(me.Token, myId);
        await chat.Send(new JsonObject { ["cmd"] = 19, ["userId"] = myId, ["type"] = 0 });
        var greetings = (await chat.NextCommand(20))["data"]!["friends"]!.AsObject();
        Assert.Contains("0", greetings.Select(g => g.Key));
        // Two keys in all, so besides "0" exactly one other entry may be present.
        Assert.Equal(2, greetings.Count);

        // A first message (free for a new account) is read and answered.
        var peerId = (string)peer["id"]!;
        await chat.Send(TestChat.ChatMsg(myId, peerId, 0, "你好", "d00000001"));
        Assert.Equal(10000, (int)(await chat.NextCommand(12))["code"]!);
        // Receipt and answer both arrive as command 11, so only the reading order tells them
        // apart. The receipt comes first and must carry the id the message was sent with.
        var receipt = (await chat.NextCommand(11))["data"]!;
        Assert.Equal(98, (int)receipt["msgType"]!);
        Assert.Equal("d00000001", (string)receipt["extras"]!["id"]!);
        var answer = (await chat.NextCommand(11))["data"]!;
        Assert.Equal(peerId, (string)answer["from"]!);
        Assert.True((int)answer["msgType"]! is 0 or 6);
    }
}
