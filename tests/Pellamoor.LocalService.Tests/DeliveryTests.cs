/*
 * Plays senders and recipients over real chat connections to a service started for each test, and
 * checks answer codes, coins and what the mailbox offers. A sender reads the answer to its message
 * as command 12; the recipient gets the message live as command 11, or in command-20 frames after
 * RequestOffline. Most checks turn on one rule: sending a message does not empty the mailbox, a
 * later frame from the recipient does. Tests therefore choose with care when a client sends,
 * aborts or reconnects. Two last theories check how the chat limits are read from the command
 * line.
 */
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// What a 10000 promises: the message is kept until its recipient's client is known to have it,
/// offered again otherwise, in bounded frames, and never charged or delivered twice.
/// </summary>
public sealed class DeliveryTests
{
    /// <summary>
    /// How long a connection has to stay quiet after the last expected frame. A duplicate that
    /// arrives later than this goes unnoticed.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(400);

    /// <summary>
    /// Lifts the rate, the burst and one sender's share of a mailbox, so that bulk tests are not
    /// refused for sending thousands of messages from one account. The limit of the whole mailbox
    /// stays as it is: its default of 10000 still holds the largest batch, 5000 messages and the
    /// welcome. The caller's own settings run last and win.
    /// </summary>
    private static Task<ServiceFixture> Unlimited(Action<Hosting.LocalServiceOptions>? more = null) => ServiceFixture.StartAsync(o =>
    {
        o.ChatRate = 1_000_000;
        o.ChatBurst = 1_000_000;
        o.MailboxShare = 1_000_000;
        more?.Invoke(o);
    });

    /// <summary>
    /// Ids are the prefix and the index as six hex digits, such as m00000a for the eleventh
    /// message. The fixed width lets tests sort answers by id to get the sending order back. The
    /// repeated character takes three bytes in UTF-8, so a length of 1000 means about 3 KB of text.
    /// </summary>
    private static List<JsonObject> Messages(ChatParty from, ChatParty to, int count, int contentLength, string prefix) =>
        Enumerable.Range(0, count)
            .Select(i => TestChat.ChatMsg(from.Id, to.Id, 0, new string('消', contentLength), $"{prefix}{i:x6}"))
            .ToList();

    /// <summary>Sends the messages on a connection of their own and checks every one was accepted.</summary>
    private static async Task SendAccepted(ServiceFixture service, ChatParty from, List<JsonObject> messages)
    {
        // The connection is closed on return, after every answer has come, so the messages are
        // already accepted when the recipient connects.
        await using var chat = await service.ConnectChat(from.Api.Token, from.Id);
        var codes = await chat.SendAll(messages);
        Assert.All(codes.Values, c => Assert.Equal(10000, c));
    }

    /// <summary>Reads command-20 frames until <paramref name="expected"/> messages came, checking each frame's size.</summary>
    private static async Task<List<string>> ReadMailbox(TestChat chat, int expected, int maxFrameBytes = 1024 * 1024)
    {
        // Counts messages, not frames, because the service decides where to split. The last frame
        // is added whole, so the list can grow past the expected number; callers compare the count
        // to catch duplicates. With too few messages the loop has no end of its own and depends on
        // NextCommand giving up.
        var ids = new List<string>();
        while (ids.Count < expected)
        {
            var frame = await chat.NextCommand(20);
            Assert.True(chat.LastFrameBytes < maxFrameBytes, $"a mailbox frame of {chat.LastFrameBytes} bytes");
            ids.AddRange(TestChat.OfflineMessages(frame).Select(m => (string)m["id"]!));
        }
        return ids;
    }

    [Fact]
    public async Task Five_thousand_kept_messages_arrive_in_order_in_frames_well_under_a_megabyte()
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900000201", 2);
        var bob = await ChatParty.Create(service, "13900000202", 2);
        // 5000 texts of 400 characters are about 6 MB in UTF-8, so frames below 512 KB mean at
        // least twelve of them.
        var sent = Messages(alice, bob, 5000, 400, "m");
        await SendAccepted(service, alice, sent);

        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);
        await b.RequestOffline(bob.Id);
        var frames = 0;
        var ids = new List<string>();
        // The loop is written out here, not left to ReadMailbox, because this test also counts the
        // frames and holds them to half the size.
        while (ids.Count < 5000 + 1)
        {
            var frame = await b.NextCommand(20);
            frames++;
            Assert.True(b.LastFrameBytes < 512 * 1024, $"a mailbox frame of {b.LastFrameBytes} bytes");
            ids.AddRange(TestChat.OfflineMessages(frame).Select(m => (string)m["id"]!));
        }
        Assert.True(frames > 1, "the mailbox came in one frame");
        // The welcome message of the system account came first; then every message, in order, once.
        Assert.Equal(sent.Select(m => (string)m["id"]!), ids.Skip(1));

        // Asked again on the same connection: it has them all, nothing is sent twice.
        await b.RequestOffline(bob.Id);
        // A request with nothing left to offer is still answered, with an empty command-20 frame,
        // so there is something to read here.
        Assert.Empty(TestChat.OfflineMessages(await b.NextCommand(20)));
    }

    [Fact]
    public async Task Two_requests_back_to_back_deliver_each_kept_message_once()
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900000211", 2);
        var bob = await ChatParty.Create(service, "13900000212", 2);
        var sent = Messages(alice, bob, 500, 1000, "d");
        await SendAccepted(service, alice, sent);

        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);
        // Both requests go out before any answer is read, so the second can reach the service
        // while the first is still being served.
        await b.RequestOffline(bob.Id);
        await b.RequestOffline(bob.Id);
        var ids = await ReadMailbox(b, 501);
        // ReadMailbox stops at the 501st message, the 500 sent and the welcome. Copies caused by
        // the second request could still follow, and only waiting shows that they do not.
        Assert.True(await b.Quiet(Settle));
        Assert.Equal(501, ids.Count);
        Assert.Equal(sent.Select(m => (string)m["id"]!), ids.Skip(1));
    }

    [Fact]
    public async Task A_connection_dropped_in_mid_mailbox_gets_the_rest_next_time()
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900000221", 2);
        var bob = await ChatParty.Create(service, "13900000222", 2);
        var sent = Messages(alice, bob, 1000, 1000, "r");
        await SendAccepted(service, alice, sent);

        var first = new List<string>();
        await using (var b = await service.ConnectChat(bob.Api.Token, bob.Id))
        {
            await b.RequestOffline(bob.Id);
            // Only the first frame is read, and Bob sends nothing after it, so the service has no
            // sign that his client received it.
            first.AddRange(TestChat.OfflineMessages(await b.NextCommand(20)).Select(m => (string)m["id"]!));
            b.Abort();
        }
        // Keeps the test honest: the first frame must hold something, yet at most 500 of the 1001
        // messages, or the drop would not fall in the middle of the mailbox.
        Assert.InRange(first.Count, 1, 500);

        await using var again = await service.ConnectChat(bob.Api.Token, bob.Id);
        await again.RequestOffline(bob.Id);
        // The full 1001 are expected again, including those in the frame already read, since
        // nothing showed the service that they had arrived.
        var second = await ReadMailbox(again, 1001);
        Assert.Equal(1001, second.Count);
        Assert.Equal(second.Count, second.Distinct().Count());
        Assert.Empty(sent.Select(m => (string)m["id"]!).Except(first.Concat(second)));
    }

    /// <summary>
    /// What Bob's client does after a live message reaches it. The first two leave the mailbox
    /// without the message; only the drop brings it back.
    /// </summary>
    public enum AfterLiveDelivery
    {
        SendsALaterFrame,
        ClosesCleanly,
        Drops,
    }

    /// <summary>
    /// A message delivered on a live connection leaves the mailbox only when the recipient's client
    /// sends something after it on that connection; a connection that just drops gets it again.
    /// </summary>
    [Theory]
    [InlineData(AfterLiveDelivery.SendsALaterFrame, false)]
    [InlineData(AfterLiveDelivery.ClosesCleanly, false)]
    [InlineData(AfterLiveDelivery.Drops, true)]
    public async Task A_message_delivered_live_is_offered_again_only_when_the_client_never_showed_it_has_it(AfterLiveDelivery then, bool offeredAgain)
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000231", 2);
        var bob = await ChatParty.Create(service, "13900000232", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using (var b = await service.ConnectChat(bob.Api.Token, bob.Id))
        {
            // Bob's first request takes the welcome message out of the way.
            await b.RequestOffline(bob.Id);
            // This request is sent before the live message, so it cannot count as a sign that the
            // live message arrived.
            Assert.Single(TestChat.OfflineMessages(await b.NextCommand(20)));

            await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "live", "l00000001"));
            Assert.Equal(10000, (int)(await a.NextCommand(12))["code"]!);
            Assert.Equal("l00000001", (string)(await b.NextCommand(11))["data"]!["id"]!);
            // ClosesCleanly has no case of its own: the connection is then simply disposed at the
            // end of the block, without an Abort before it.
            switch (then)
            {
                case AfterLiveDelivery.SendsALaterFrame:
                    // The later frame is a receipt, type 98, naming the live message. Its answer
                    // is awaited before the abort; otherwise the connection could drop before the
                    // service had handled the frame, and the result would depend on timing.
                    await b.Send(TestChat.ChatMsg(bob.Id, alice.Id, 98, "", "l00000002", new JsonObject { ["id"] = "l00000001", ["msgType"] = 0, ["amount"] = 0.0 }));
                    Assert.Equal(10000, (int)(await b.NextCommand(12))["code"]!);
                    b.Abort();
                    break;
                case AfterLiveDelivery.Drops:
                    b.Abort();
                    break;
            }
        }

        await using var again = await service.ConnectChat(bob.Api.Token, bob.Id);
        await again.RequestOffline(bob.Id);
        // Only Alice's messages count. When Bob drops, he has sent nothing after the welcome
        // message either, so that may be offered again as well.
        var ids = TestChat.OfflineMessages(await again.NextCommand(20)).Where(m => (string)m["from"]! == alice.Id).Select(m => (string)m["id"]!);
        Assert.Equal(offeredAgain ? new[] { "l00000001" } : [], ids);
    }

    [Fact]
    public async Task A_reader_that_stops_reading_and_drops_loses_nothing_acknowledged()
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900000241", 2);
        var bob = await ChatParty.Create(service, "13900000242", 2);
        var received = new List<string>();
        // Disposed by hand further down, because this connection has to be gone before Bob
        // connects again in the same method.
        var b = await service.ConnectChat(bob.Api.Token, bob.Id);
        await b.RequestOffline(bob.Id);
        await b.NextCommand(20);
        // Bob reads a few and then stops reading while Alice keeps sending.
        var sent = Messages(alice, bob, 3000, 1000, "s");
        await using (var a = await service.ConnectChat(alice.Api.Token, alice.Id))
        {
            // Started but not awaited, so that Bob reads his twenty live frames while the other
            // messages are still being sent.
            var sending = a.SendAll(sent);
            for (var i = 0; i < 20; i++)
                received.Add((string)(await b.NextCommand(11))["data"]!["id"]!);
            // Every message must be accepted although Bob no longer reads: a stalled recipient may
            // neither block the sender nor cause refusals.
            Assert.All((await sending).Values, c => Assert.Equal(10000, c));
        }
        b.Abort();
        await b.DisposeAsync();

        await using var again = await service.ConnectChat(bob.Api.Token, bob.Id);
        await again.RequestOffline(bob.Id);
        // Bob never sent anything after those frames, so the mailbox offers all of them again.
        var ids = await ReadMailbox(again, 3001);
        // Compares with both lists together, what Bob read live and what the mailbox offered, so a
        // message fails the test only if it came by neither way.
        Assert.Empty(sent.Select(m => (string)m["id"]!).Except(received.Concat(ids)));
    }

    /// <summary>
    /// Where the woman's client is while the man sends twice: absent both times, connected for the
    /// first sending and then dropped, or connected between the two without asking for her mailbox.
    /// </summary>
    public enum Recipient
    {
        Offline,
        OnlineButSilent,
        ConnectedLaterWithoutAsking,
    }

    [Theory]
    [InlineData(Recipient.Offline)]
    [InlineData(Recipient.OnlineButSilent)]
    [InlineData(Recipient.ConnectedLaterWithoutAsking)]
    public async Task A_message_sent_again_after_its_answer_was_lost_is_charged_once_and_delivered(Recipient recipient)
    {
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var man = await ChatParty.Create(service, "13900000251", 1);
        var woman = await ChatParty.Create(service, "13900000252", 2);
        await man.GiveCoins(60, 6);
        var msg = TestChat.ChatMsg(man.Id, woman.Id, 0, "again", "a0000000a", new JsonObject { ["id"] = null, ["msgType"] = 0, ["amount"] = 10.0 });

        var silent = recipient == Recipient.OnlineButSilent ? await service.ConnectChat(woman.Api.Token, woman.Id) : null;
        // The answer is read here to be sure the first sending was accepted. Its loss is played by
        // sending the same message, with the same id, from a second connection.
        await using (var m = await service.ConnectChat(man.Api.Token, man.Id))
        {
            await m.Send(msg);
            Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        }
        if (silent is not null)
        {
            // She receives the message live but sends nothing afterwards, so the abort leaves it
            // in her mailbox.
            Assert.Equal("a0000000a", (string)(await silent.NextCommand(11))["data"]!["id"]!);
            silent.Abort();
            await silent.DisposeAsync();
        }

        // Connected before the second sending and left without a request, so the repeated message
        // has a live connection to arrive on.
        var waiting = recipient == Recipient.ConnectedLaterWithoutAsking ? await service.ConnectChat(woman.Api.Token, woman.Id) : null;

        // The client never saw its 10000 and sends the same message from a new connection.
        await using (var m = await service.ConnectChat(man.Api.Token, man.Id))
        {
            await m.Send(msg);
            Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        }
        // One charge of 10 from 60 leaves 50, and the woman is credited 10 once. A second charge
        // would show as 40 and 20.
        Assert.Equal(50.0, await man.Coins());
        Assert.Equal(10.0, await woman.Coins());

        // Not yet taken by her client: delivered now if she is there, kept for her request if not; once either way.
        await using var w = waiting ?? await service.ConnectChat(woman.Api.Token, woman.Id);
        // A live frame is awaited only if she connected between the two sendings. In the other
        // cases none is due on this connection, and the read would wait in vain.
        var live = waiting is null ? 0 : ((string)(await w.NextCommand(11))["data"]!["id"]! == "a0000000a" ? 1 : 0);
        // For a message just delivered live, this request is also the later frame that shows she
        // has it. The sum is then 1 + 0, and in the other two cases 0 + 1.
        await w.RequestOffline(woman.Id);
        var kept = TestChat.OfflineMessages(await w.NextCommand(20)).Count(m => (string)m["id"]! == "a0000000a");
        Assert.Equal(1, live + kept);
        Assert.True(await w.Quiet(Settle));
    }

    [Fact]
    public async Task A_message_sent_again_after_a_refusal_is_decided_afresh_and_once_accepted_is_not_charged_twice()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var man = await ChatParty.Create(service, "13900000261", 1);
        var woman = await ChatParty.Create(service, "13900000262", 2);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);
        // The same object is sent three times, so the id stays the same through the refusal, the
        // acceptance and the repeat. The man has no coins yet and no free messages, which leads to
        // 10022 and a charge of 0.
        var msg = TestChat.ChatMsg(man.Id, woman.Id, 0, "unpaid", "u0000000a");
        await m.Send(msg);
        var refused = await m.NextCommand(12);
        Assert.Equal((10022, 0.0), ((int)refused["code"]!, (double)refused["charged"]!));

        // A refusal is no verdict to replay: after a recharge the same id goes through.
        await man.GiveCoins(60, 6);
        await m.Send(msg);
        var accepted = await m.NextCommand(12);
        Assert.Equal((10000, 10.0), ((int)accepted["code"]!, (double)accepted["charged"]!));
        Assert.Equal("unpaid", (string)(await w.NextCommand(11))["data"]!["content"]!);
        Assert.Equal(50.0, await man.Coins());

        // Only an accepted id is idempotent: once more, the same answer and no second charge.
        await m.Send(msg);
        Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        Assert.Equal(50.0, await man.Coins());
    }

    [Fact]
    public async Task A_flood_from_one_account_is_slowed_with_its_own_code_and_the_refused_messages_cost_nothing()
    {
        // A small burst and a slow refill, so that 200 messages sent at once run far past what is
        // allowed.
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.FreeMessages = 0;
            o.ChatRate = 2;
            o.ChatBurst = 10;
        });
        var man = await ChatParty.Create(service, "13900000271", 1);
        var woman = await ChatParty.Create(service, "13900000272", 2);
        // 200 messages at 10 coins would cost 2000, so the money cannot run out and the rate is
        // the only reason for a refusal.
        await man.GiveCoins(6480, 648);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        var statuses = new List<JsonObject>();
        var flood = Messages(man, woman, 200, 10, "f");
        var codes = await m.SendAll(flood, other: statuses.Add);
        var accepted = codes.Count(c => c.Value == 10000);
        var slowed = codes.Count(c => c.Value == 10035);

        // The burst lets at least ten through. How many more follow depends on how long the flood
        // takes on this machine, so the upper bound is wide.
        Assert.InRange(accepted, 10, 100);
        // The two codes must account for all 200 answers, which rules out a refusal for any other
        // reason.
        Assert.Equal(200, accepted + slowed);
        // With 12 accepted, for example, the man keeps 6360 and the woman has 120; a charge for a
        // slowed message would break both sums.
        Assert.Equal(6480.0 - 10 * accepted, await man.Coins());
        Assert.Equal(10.0 * accepted, await woman.Coins());
        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);
        await w.RequestOffline(woman.Id);
        // The sender is checked because the welcome message lies in the same mailbox.
        Assert.Equal(accepted, TestChat.OfflineMessages(await w.NextCommand(20)).Count(x => (string)x["from"]! == man.Id));
    }

    [Fact]
    public async Task A_slowed_message_is_answered_with_a_text()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            // A burst of one lets the first message through, and the refill is so slow that the
            // second is refused even on a slow machine.
            o.ChatRate = 0.001;
            o.ChatBurst = 1;
        });
        var alice = await ChatParty.Create(service, "13900000281", 2);
        var bob = await ChatParty.Create(service, "13900000282", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "one", "t00000001"));
        Assert.Equal(10000, (int)(await a.NextCommand(12))["code"]!);
        await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "two", "t00000002"));
        var slowed = await a.NextCommand(12);
        Assert.Equal(10035, (int)slowed["code"]!);
        Assert.Equal("发送太频繁，请稍后再试", (string)slowed["msg"]!);
    }

    [Fact]
    public async Task A_full_mailbox_refuses_new_messages_uncharged_until_its_owner_has_taken_them()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.FreeMessages = 0;
            o.MailboxLimit = 4;
        });
        var man = await ChatParty.Create(service, "13900000291", 1);
        var woman = await ChatParty.Create(service, "13900000292", 2);
        await man.GiveCoins(60, 6);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        // The woman's mailbox already holds the welcome message: three more fit.
        var codes = await m.SendAll(Messages(man, woman, 5, 10, "c"));
        // Sorted by id to compare in sending order, without relying on the order in which SendAll
        // returns the codes. A full mailbox has its own code, 10036.
        Assert.Equal([10000, 10000, 10000, 10036, 10036], codes.OrderBy(c => c.Key).Select(c => c.Value));
        // Three accepted messages cost 30 of the 60 coins; the two refused ones cost nothing.
        Assert.Equal(30.0, await man.Coins());

        await using var w = await service.ConnectChat(woman.Api.Token, woman.Id);
        await w.RequestOffline(woman.Id);
        Assert.Equal(4, TestChat.OfflineMessages(await w.NextCommand(20)).Count);
        // Any later frame shows her client has them; then there is room again.
        await w.RequestOffline(woman.Id);
        // Waiting for this answer makes sure the service has handled the second request, and so
        // freed the room, before the man sends again.
        await w.NextCommand(20);
        await m.Send(TestChat.ChatMsg(man.Id, woman.Id, 0, "room now", "c00000009"));
        Assert.Equal(10000, (int)(await m.NextCommand(12))["code"]!);
        Assert.Equal("room now", (string)(await w.NextCommand(11))["data"]!["content"]!);
    }

    [Fact]
    public async Task One_sender_holds_at_most_its_share_of_a_mailbox_free_or_paying()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            // The mailbox limit is well above the seven messages this test stores, so only the
            // share of three can cause a refusal.
            o.FreeMessages = 0;
            o.MailboxLimit = 20;
            o.MailboxShare = 3;
        });
        var recipient = await ChatParty.Create(service, "13900000293", 1);
        var free = await ChatParty.Create(service, "13900000294", 2);
        var paying = await ChatParty.Create(service, "13900000295", 1);
        await paying.GiveCoins(60, 6);

        await using (var f = await service.ConnectChat(free.Api.Token, free.Id))
        {
            var codes = await f.SendAll(Messages(free, recipient, 5, 10, "d"));
            // The free sender has no coins and is still accepted three times, so it is the share
            // that stops it. Its code, 10040, differs from the 10036 of a full mailbox.
            Assert.Equal([10000, 10000, 10000, 10040, 10040], codes.OrderBy(c => c.Key).Select(c => c.Value));
        }
        await using (var p = await service.ConnectChat(paying.Api.Token, paying.Id))
        {
            // Another sender still has room; paying buys no larger share, and what is refused costs nothing.
            var codes = await p.SendAll(Messages(paying, recipient, 4, 10, "e"));
            Assert.Equal([10000, 10000, 10000, 10040], codes.OrderBy(c => c.Key).Select(c => c.Value));
            Assert.Equal(30.0, await paying.Coins());
        }

        // Once the recipient's client has them, the sender has its share again.
        await using var r = await service.ConnectChat(recipient.Api.Token, recipient.Id);
        await r.RequestOffline(recipient.Id);
        // The welcome message and three from each of the two senders.
        Assert.Equal(7, TestChat.OfflineMessages(await r.NextCommand(20)).Count);
        await r.RequestOffline(recipient.Id);
        // The second request is the later frame that empties the mailbox, and its answer is read
        // before the free sender tries again.
        await r.NextCommand(20);
        await using var again = await service.ConnectChat(free.Api.Token, free.Id);
        await again.Send(TestChat.ChatMsg(free.Id, recipient.Id, 0, "room now", "d00000009"));
        Assert.Equal(10000, (int)(await again.NextCommand(12))["code"]!);
    }

    [Fact]
    public async Task A_share_acknowledged_as_stored_is_room_again_for_its_sender()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.MailboxShare = 2);
        var recipient = await ChatParty.Create(service, "13900000296", 1);
        var sender = await ChatParty.Create(service, "13900000297", 2);
        await using var s = await service.ConnectChat(sender.Api.Token, sender.Id);
        var codes = await s.SendAll(Messages(sender, recipient, 3, 10, "g"));
        Assert.Equal([10000, 10000, 10040], codes.OrderBy(c => c.Key).Select(c => c.Value));

        // The address is put together here, not by ConnectChat, to add ack=1. On this connection
        // the client names the messages it has stored in a command-21 frame.
        await using var r = await TestChat.ConnectAsync(new Uri($"{service.Service.ChatUrl}?token={recipient.Api.Token}&id={recipient.Id}&ack=1"));
        await r.RequestOffline(recipient.Id);
        var mine = TestChat.OfflineMessages(await r.NextCommand(20)).Where(m => (string?)m["from"] == sender.Id).ToList();
        Assert.Equal(2, mine.Count);
        // An acknowledgement names the sender as well as the id. Only this sender's two messages
        // are listed; the welcome message is left out.
        var acks = new JsonArray(mine.Select(m => (JsonNode)new JsonObject { ["from"] = sender.Id, ["id"] = (string)m["id"]! }).ToArray());
        await r.Send(new JsonObject { ["cmd"] = 21, ["acks"] = acks });

        // The acknowledgement is written on its own; the refused message, sent again, fits once it is.
        var again = 0;
        // Command 21 is not waited for, so the first tries may still be refused. Each try reads
        // its own answer before the next, and after a hundred without success the last code fails
        // the test.
        for (var attempt = 0; attempt < 100 && again != 10000; attempt++)
        {
            await s.Send(TestChat.ChatMsg(sender.Id, recipient.Id, 0, "room now", "g00000002"));
            again = (int)(await s.NextCommand(12))["code"]!;
        }
        Assert.Equal(10000, again);
    }

    /// <summary>
    /// The third column says whose message is named; the test turns it into an id. A receipt, 98,
    /// is accepted only for the peer's message and a recall, 99, only for one's own, and each has
    /// its own refusal code.
    /// </summary>
    public static TheoryData<string, int, string, int> ControlMessages => new()
    {
        { "a receipt for the peer's message", 98, "peer", 10000 },
        { "a receipt for one's own message", 98, "own", 10037 },
        { "a receipt for no message", 98, "none", 10037 },
        { "a recall of one's own message", 99, "own", 10000 },
        { "a recall of the peer's message", 99, "peer", 10034 },
        { "a recall of no message", 99, "none", 10034 },
    };

    [Theory]
    [MemberData(nameof(ControlMessages))]
    public async Task Receipts_and_recalls_must_name_a_message_between_the_two(string why, int msgType, string names, int code)
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await ChatParty.Create(service, "13900000301", 2);
        var bob = await ChatParty.Create(service, "13900000302", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);
        await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, 0, "from alice", "p00000001"));
        // Each answer is read before going on, so both messages are accepted before one of them is
        // named, and the next command 12 on this connection belongs to the receipt or recall.
        await a.NextCommand(12);
        await b.Send(TestChat.ChatMsg(bob.Id, alice.Id, 0, "from bob", "p00000002"));
        await b.NextCommand(12);
        await a.NextCommand(11);

        // The last id was never sent in this test, so it stands for no message. For example, 98
        // with "own" names p00000001, Alice's own message, and gets 10037.
        var named = names switch { "peer" => "p00000002", "own" => "p00000001", _ => "p0000000f" };
        await a.Send(TestChat.ChatMsg(alice.Id, bob.Id, msgType, "", "p00000003", new JsonObject { ["id"] = named, ["msgType"] = 0, ["amount"] = 0.0 }));
        Assert.True(code == (int)(await a.NextCommand(12))["code"]!, why);
    }

    [Fact]
    public async Task A_stored_message_carries_the_services_time_not_the_senders()
    {
        await using var service = await ServiceFixture.StartAsync();
        service.Clock.Advance(TimeSpan.FromDays(3));
        var alice = await ChatParty.Create(service, "13900000311", 2);
        var bob = await ChatParty.Create(service, "13900000312", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id);
        var msg = TestChat.ChatMsg(alice.Id, bob.Id, 0, "when", "w00000001");
        // A sender's time far in the future, in Unix seconds, so that it cannot be mistaken for
        // the service's own.
        msg["createTime"] = 4102444800;
        await a.Send(msg);
        Assert.Equal(service.Clock.UnixSeconds, (long)(await b.NextCommand(11))["data"]!["createTime"]!);
    }

    /// <summary>
    /// The last column is how many messages 60 coins pay for: 60 / 10 = 6 texts, or 60 / 20 = 3
    /// gifts.
    /// </summary>
    public static TheoryData<string, int, string?, int> Prices => new()
    {
        { "a man's paid text", 0, null, 6 },
        { "a gift of 20", 6, "2", 3 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public async Task A_sender_with_exactly_the_price_is_accepted_and_one_with_less_is_not(string why, int msgType, string? giftId, int affordable)
    {
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var man = await ChatParty.Create(service, "13900000321", 1);
        var woman = await ChatParty.Create(service, "13900000322", 2);
        await man.GiveCoins(60, 6);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        // The amount stays 10 for the gift too, yet only three gifts are accepted: the service
        // goes by its own price, not by what the sender states.
        var extras = new JsonObject { ["id"] = giftId, ["msgType"] = 0, ["amount"] = 10.0 };
        // One message more than the coins pay for. The extras are cloned because a JSON node can
        // have only one parent, and adding the same object to a second message would throw.
        var messages = Enumerable.Range(0, affordable + 1)
            .Select(i => TestChat.ChatMsg(man.Id, woman.Id, msgType, "x", $"e{i:x8}", extras.DeepClone().AsObject()))
            .ToList();
        var codes = await m.SendAll(messages);
        Assert.True(Enumerable.Repeat(10000, affordable).Append(10022).SequenceEqual(codes.OrderBy(c => c.Key).Select(c => c.Value)), why);
        // The last accepted message took the balance to exactly zero, so having just the price is
        // enough.
        Assert.Equal(0.0, await man.Coins());
    }

    /// <summary>
    /// No arguments give the defaults. The second row mixes the two ways of writing an option, with
    /// a space and with an equals sign, and both must be understood.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 20.0, 60, 10000)]
    [InlineData(new[] { "--chat-rate", "2.5", "--chat-burst=5", "--mailbox-limit", "100" }, 2.5, 5, 100)]
    public void The_chat_limits_come_from_the_settings_and_the_command_line(string[] args, double rate, int burst, int mailbox)
    {
        var options = Hosting.LocalServiceOptions.Load(args, new Dictionary<string, string?>());
        Assert.Equal((rate, burst, mailbox), (options.ChatRate, options.ChatBurst, options.MailboxLimit));
    }

    /// <summary>
    /// Covers a rate of zero, a negative burst and words in place of numbers. Assert.Throws wants
    /// exactly ArgumentException; a derived type would fail the test.
    /// </summary>
    [Theory]
    [InlineData("--chat-rate", "0")]
    [InlineData("--chat-rate", "fast")]
    [InlineData("--chat-burst", "-3")]
    [InlineData("--mailbox-limit", "lots")]
    public void A_chat_limit_that_is_not_a_number_of_the_right_kind_is_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => Hosting.LocalServiceOptions.Load([option, value], new Dictionary<string, string?>()));
}
