/*
 * Runs the chat protocol end to end: each test starts a service of its own, registers users
 * through the HTTP API and talks to the service over WebSocket connections. A chat message goes
 * out through TestChat.ChatMsg; the sender's connection then gets a command 12 with the outcome,
 * where code 10000 means accepted, and the recipient's gets a command 11 with the message. A
 * client asks for kept messages with command 19 and gets them in a command 20. Tests take the
 * sender's status before they look at the recipient, and check money through coin balances and the
 * account ledger.
 */
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class ChatTests
{
    [Fact]
    public async Task A_message_reaches_an_online_recipient_at_once_and_the_sender_gets_its_status()
    {
        await using var service = await ServiceFixture.StartAsync();
        // The last argument is the sex, 1 for a man and 2 for a woman. It decides who pays: the
        // tests below charge a man for ordinary messages and let a woman send them free.
        var alice = await ChatParty.Create(service, "13900000101", 2);
        var bob = await ChatParty.Create(service, "13900000102", 2);
        // Disposal runs in reverse order of declaration, so both connections close before the
        // service they are connected to.
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);

        await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "你好 Bob", "abc123def"));
        var status = await a.NextCommand(12);
        Assert.Equal(10000, (int)status["code"]!);
        // The status carries the id the client chose for its message, which lets a sender match
        // answers to messages.
        Assert.Equal("abc123def", (string)status["data"]!);

        var delivered = await b.NextCommand(11);
        Assert.False(delivered.ContainsKey("code"));
        var msg = delivered["data"]!.AsObject();
        // Comparing the keys as a sequence fixes their order as well as their names, so adding,
        // dropping or moving a member fails here. It also means extras must be written out even
        // when its value is null.
        Assert.Equal(["chatType", "cmd", "content", "createTime", "from", "to", "id", "msgType", "extras", "status"], msg.Select(m => m.Key));
        Assert.Equal("你好 Bob", (string)msg["content"]!);
        Assert.Equal(alice.Id, (string)msg["from"]!);
        Assert.Null(msg["extras"]);
    }

    [Fact]
    public async Task An_offline_recipient_gets_kept_messages_grouped_by_sender_in_order_once()
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000111", 2);
        var carol = await ChatParty.Create(service, "13900000112", 2);
        var bob = await ChatParty.Create(service, "13900000113", 2);
        // The inner block closes both senders before the restart, while Bob has not connected at
        // all, so his messages can only come from storage.
        await using (var a = await service.ConnectChat(alice.Api.Token, alice.Id))
        await using (var c = await service.ConnectChat(carol.Api.Token, carol.Id))
        {
            await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "one", "a00000001"));
            // Waiting for each status before the next send fixes the order across two connections;
            // without it Alice's and Carol's messages would race.
            await a.NextCommand(12);
            await c.Send(TestChat.ChatMsg(carol.Id, bob.Id, 0, "from carol", "c00000001"));
            await c.NextCommand(12);
            await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "two", "a00000002"));
            await a.NextCommand(12);
        }

        // Kept messages survive a restart of the service.
        await service.RestartAsync();
        await using (var b = await service.ConnectChat(bob.Api.Token, bob.Id))
        {
            // Kept messages are asked for with command 19 once the connection is open.
            await b.Send(new JsonObject { ["cmd"] = 19, ["userId"] = bob.Id, ["type"] = 0 });
            var offline = await b.NextCommand(20);
            Assert.Equal(10000, (int)offline["code"]!);
            var friends = offline["data"]!["friends"]!.AsObject();
            // Sorting takes the order of the groups out of the check: Alice ranks (0, 0), Carol
            // (0, 1) and the key "0" (1, 1). The set itself is exact, so the group "0", which
            // belongs to neither sender, must be there too.
            Assert.Equal([alice.Id, carol.Id, "0"], friends.Select(f => f.Key).OrderBy(k => k == "0" ? 1 : 0).ThenBy(k => k == alice.Id ? 0 : 1));
            // The sends were interleaved as one, from carol, two; each sender's list must still
            // keep its own sending order.
            Assert.Equal(["one", "two"], friends[alice.Id]!.AsArray().Select(m => (string)m!["content"]!));
            Assert.Equal(["from carol"], friends[carol.Id]!.AsArray().Select(m => (string)m!["content"]!));
        }
        await using (var again = await service.ConnectChat(bob.Api.Token, bob.Id))
        {
            await again.Send(new JsonObject { ["cmd"] = 19, ["userId"] = bob.Id, ["type"] = 0 });
            var second = await again.NextCommand(20);
            // The first answer used the messages up, the group "0" included, so asking again on a
            // new connection finds no group at all.
            Assert.Empty(second["data"]!["friends"]!.AsObject());
        }
    }

    [Fact]
    public async Task A_male_sender_uses_free_messages_then_pays_ten_coins_and_the_recipient_is_credited()
    {
        // An allowance of one makes the second message the first that has to be paid for.
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 1);
        var man = await ChatParty.Create(service, "13900000121", 1);
        var woman = await ChatParty.Create(service, "13900000122", 2);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);

        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 0, "free one", "f00000001"));
        var free = await m.NextCommand(12);
        Assert.Equal((10000, 0.0), ((int)free["code"]!, (double)free["charged"]!));
        Assert.Null((await w.NextCommand(11))["data"]!["extras"]);
        Assert.Equal(0, await man.Free());

        // No free messages and no coins: refused, nothing paid, nothing delivered.
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 0, "unpaid", "f00000002", new JsonObject { ["id"] = null, ["msgType"] = 0, ["amount"] = 10.0 }));
        var refused = await m.NextCommand(12);
        // Code 10022 means the sender cannot pay. The amount of 10 written into the frame makes no
        // difference, since his balance is 0.
        Assert.Equal((10022, 0.0), ((int)refused["code"]!, (double)refused["charged"]!));
        Assert.Equal(0.0, await man.Coins());
        Assert.Equal(0.0, await woman.Coins());

        // The second argument is the ledger type of the deposit; it comes back as the 6 in his
        // account list below.
        await man.GiveCoins(60, 6);
        // A voice message has type 2, and its content is the uploaded file's address followed by a
        // bar and a number. The recipient must get that text unchanged.
        var voice = (string)(await man.Api.Upload("3", [0x1F, 0x8B, 8, 0, 0, 0, 0, 0], "temp.bat")).DataObject["url"]! + "|7";
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 2, voice, "f00000003", new JsonObject { ["id"] = null, ["msgType"] = 0, ["amount"] = 10.0 }));
        var charged = await m.NextCommand(12);
        Assert.Equal((10000, 10.0), ((int)charged["code"]!, (double)charged["charged"]!));
        // This also shows that the refused message was not delivered: it would have arrived first,
        // and its content is "unpaid", not the voice text.
        var paid = (await w.NextCommand(11))["data"]!;
        Assert.Equal(voice, (string)paid["content"]!);
        // The raw JSON text is compared because the number must be sent as 10.0; comparing doubles
        // would accept 10 as well.
        Assert.Equal("10.0", paid["extras"]!["amount"]!.ToJsonString());
        Assert.Equal(50.0, await man.Coins());
        Assert.Equal(10.0, await woman.Coins());

        // The same id again is neither charged nor delivered twice.
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 2, voice, "f00000003"));
        // A repeated id is still answered with success, so a client that missed the first answer
        // can send again without paying twice.
        Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        Assert.Equal(50.0, await man.Coins());

        var ledger = (await man.Api.Post("api/v1/app/account/useList", new { currentPage = 0, pageSize = 200 })).DataObject;
        // Only the deposit and one charge are recorded: the free, the refused and the repeated
        // message leave no entry. The total is sent as a string.
        Assert.Equal("2", (string)ledger["total"]!);
        var entries = ledger["list"]!.AsArray();
        Assert.Equal([1, 6], entries.Select(e => (int)e!["type"]!));
        // Entries come newest first, each with the balance after it: 60 after the deposit, then 60
        // - 10 = 50 after the charge.
        Assert.Equal([50.0, 60.0], entries.Select(e => (double)e!["balance"]!));
        Assert.Equal(woman.Id, (string)entries[0]!["targetId"]!);
        var herLedger = (await woman.Api.Post("api/v1/app/account/useList", new { currentPage = 0, pageSize = 200 })).DataObject["list"]!.AsArray();
        // The recipient's side of a paid message is an entry of type 2, against type 1 for the
        // sender.
        Assert.Equal([2], herLedger.Select(e => (int)e!["type"]!));
    }

    [Fact]
    public async Task A_gift_costs_its_catalogue_price_whoever_sends_it()
    {
        await using var service = await ServiceFixture.StartAsync();
        var woman = await ChatParty.Create(service, "13900000131", 2);
        var man = await ChatParty.Create(service, "13900000132", 1);
        var gifts = (await woman.Api.Post("api/v1/app/account/sysGift")).DataArray;
        // The gift is picked by its price, so the catalogue must hold one that costs exactly 10;
        // First throws otherwise.
        var rose = gifts.First(g => (double)g!["price"]! == 10)!;
        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);

        // A function and not a shared object, because a JSON node can have only one parent and
        // each message needs its own extras. The amount of 0.5 deliberately understates the price
        // of 10.
        JsonObject Cheap() => new() { ["id"] = (string)rose["id"]!, ["msgType"] = 0, ["amount"] = 0.5 };
        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 6, (string)rose["name"]!, "g00000001", Cheap()));
        // Being a woman does not help here: without coins a gift is refused, although her ordinary
        // messages cost nothing.
        Assert.Equal(10022, (int)(await w.NextCommand(12))["code"]!);

        await woman.GiveCoins(60, 6);
        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 6, (string)rose["name"]!, "g00000002", Cheap()));
        var paid = await w.NextCommand(12);
        Assert.Equal((10000, 10.0), ((int)paid["code"]!, (double)paid["charged"]!));
        var received = (await m.NextCommand(11))["data"]!;
        // The recipient sees the catalogue price, not the 0.5 the sender wrote.
        Assert.Equal(10.0, (double)received["extras"]!["amount"]!);
        Assert.Equal((string)rose["id"]!, (string)received["extras"]!["id"]!);
        Assert.Equal(50.0, await woman.Coins());
        Assert.Equal(10.0, await man.Coins());
        var entry = (await man.Api.Post("api/v1/app/account/useList", new { currentPage = 0, pageSize = 10 })).DataObject["list"]![0]!;
        // A received gift is booked as type 4, apart from the 2 of a paid message, and typeId says
        // which gift it was.
        Assert.Equal(4, (int)entry["type"]!);
        Assert.Equal((string)rose["id"]!, (string)entry["typeId"]!);

        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 6, "?", "g00000003", new JsonObject { ["id"] = "no-such-gift", ["msgType"] = 0, ["amount"] = 0.0 }));
        Assert.NotEqual(10000, (int)(await w.NextCommand(12))["code"]!);
    }

    [Fact]
    public async Task Read_receipts_and_recalls_reach_the_peer_free_and_only_own_messages_can_be_recalled()
    {
        // With no free messages a man without coins can send nothing that costs, so his receipt
        // succeeds below only because type 98 is free.
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var man = await ChatParty.Create(service, "13900000141", 1);
        var woman = await ChatParty.Create(service, "13900000142", 2);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);

        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 0, "hi", "w00000001"));
        await w.NextCommand(12);
        // Takes "hi" off the man's connection, so that the next command 11 read there is the
        // recall.
        await m.NextCommand(11);

        // A man without coins still sends receipts and recalls.
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 98, "", "r00000001", new JsonObject { ["id"] = "w00000001", ["msgType"] = 0, ["amount"] = 0.0 }));
        Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        var receipt = (await w.NextCommand(11))["data"]!;
        Assert.Equal(98, (int)receipt["msgType"]!);
        // The message meant is named in extras; the receipt has an id of its own, r00000001.
        Assert.Equal("w00000001", (string)receipt["extras"]!["id"]!);

        await w.Send(TestChat.ChatMsg(woman.Id, man.Id, 99, "", "x00000001", new JsonObject { ["id"] = "w00000001", ["msgType"] = 0, ["amount"] = 0.0 }));
        Assert.Equal(10000, (int)(await w.NextCommand(12))["code"]!);
        Assert.Equal(99, (int)(await m.NextCommand(11))["data"]!["msgType"]!);

        // Recalling the peer's message is refused and not routed.
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 99, "", "x00000002", new JsonObject { ["id"] = "w00000001", ["msgType"] = 0, ["amount"] = 0.0 }));
        Assert.NotEqual(10000, (int)(await m.NextCommand(12))["code"]!);
        Assert.Equal(0.0, await man.Coins());
    }

    /// <summary>
    /// Each row is a label for the failure text and a raw frame. The frames are strings because a
    /// JsonObject could not express some of them, such as text that is not JSON or a member named
    /// twice.
    /// </summary>
    public static TheoryData<string, string> BadFrames => new()
    {
        { "not json", "hello" },
        { "array", "[1,2,3]" },
        { "no cmd", """{"content":"x"}""" },
        { "cmd as text", """{"cmd":"11"}""" },
        { "id missing", """{"cmd":11,"from":"1","to":"2","msgType":0}""" },
        { "content as number", """{"cmd":11,"id":"abcabcabc","from":"1","to":"2","content":5}""" },
        { "a member named twice", """{"cmd":11,"cmd":19}""" },
        { "larger than a frame may be", "{\"cmd\":11,\"content\":\"" + new string('x', 200_000) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task Broken_frames_are_ignored_and_the_connection_stays(string why, string frame)
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000151", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await a.Send(frame);
        await a.Send(new JsonObject { ["cmd"] = 19, ["userId"] = alice.Id, ["type"] = 0 });
        // Next is used instead of NextCommand so that the first frame back must be the answer to
        // command 19; a reply to the broken frame would fail the test. A null would mean that the
        // connection was closed.
        var answer = await a.Next();
        Assert.True(answer is not null && (int?)answer["command"] == 20, why + ": " + answer?.ToJsonString());
    }

    [Fact]
    public async Task A_message_with_someone_elses_from_an_unknown_recipient_or_to_oneself_is_refused()
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000161", 2);
        var bob = await ChatParty.Create(service, "13900000162", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);

        // Sent on Alice's connection with Bob as the sender: the from member has to match the user
        // who is connected.
        await a.Send(TestChat.ChatMsg(bob.Id, alice.Id, 0, "spoof", "s00000001"));
        Assert.NotEqual(10000, (int)(await a.NextCommand(12))["code"]!);
        await a.Send(TestChat.ChatMsg(alice.Id, "999999999", 0, "nobody", "s00000002"));
        Assert.NotEqual(10000, (int)(await a.NextCommand(12))["code"]!);
        await a.Send(TestChat.ChatMsg(alice.Id, alice.Id, 0, "myself", "s00000003"));
        Assert.NotEqual(10000, (int)(await a.NextCommand(12))["code"]!);
        // Alice's connection is watched as well as Bob's, because the forged message and the one
        // to herself were both addressed to her.
        Assert.True(await a.Quiet(TimeSpan.FromMilliseconds(300)));
        Assert.True(await b.Quiet(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task The_chat_needs_a_token_of_the_same_user()
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000171", 2);
        var bob = await ChatParty.Create(service, "13900000172", 2);
        // A valid token with another user's id, then a bad token with a real id: both must fail
        // while connecting, before any frame is exchanged.
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => service.ConnectChat(alice.Api.Token, bob.Id));
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => service.ConnectChat("bad", alice.Id));
    }

    [Fact]
    public async Task A_second_connection_of_a_user_replaces_the_first()
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000181", 2);
        var bob = await ChatParty.Create(service, "13900000182", 2);
        await using var first = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using var second = await service.ConnectChat(alice.Api.Token, alice.Id);
        // Null means that the service closed the first connection. Waiting for it makes sure the
        // replacement is done before Bob sends.
        Assert.Null(await first.Next());

        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);
        await b.Send(TestChat.ChatMsg(bob.Id, alice.Id, 0, "to the new one", "n00000001"));
        Assert.Equal("to the new one", (string)(await second.NextCommand(11))["data"]!["content"]!);
    }

    [Fact]
    public async Task Every_connection_gets_a_keep_alive_within_the_interval()
    {
        // The short interval keeps the test quick, and the wait of 5 seconds below leaves ample
        // room for a slow machine.
        await using var service = await ServiceFixture.StartAsync(o => o.KeepAliveInterval = TimeSpan.FromMilliseconds(300));
        var alice = await ChatParty.Create(service, "13900000191", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        var frame = await a.Next(TimeSpan.FromSeconds(5), includeKeepAlive: true);
        Assert.NotNull(frame);
        Assert.True(TestChat.IsKeepAlive(frame), frame.ToJsonString());
    }
}
