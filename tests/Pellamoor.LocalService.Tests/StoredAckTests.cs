using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// Connections opened with ack=1: the service says so in its first frame, a mailbox entry leaves
/// only when the recipient's client names it in a command 21, and every mailbox answer ends with a
/// command 22 carrying its count.
/// </summary>
public sealed class StoredAckTests
{
    private static Task<ServiceFixture> Unlimited() => ServiceFixture.StartAsync(o =>
    {
        o.ChatRate = 1_000_000;
        o.ChatBurst = 1_000_000;
        // One sender fills these mailboxes alone: the share of one sender is the whole mailbox.
        o.MailboxShare = o.MailboxLimit;
    });

    private static JsonObject Text(ChatParty from, ChatParty to, string id) => TestChat.ChatMsg(from.Id, to.Id, 0, "m " + id, id);

    private static JsonObject Receipt(ChatParty from, ChatParty to, string id, string of) =>
        TestChat.ChatMsg(from.Id, to.Id, 98, "", id, new JsonObject { ["id"] = of, ["msgType"] = 0, ["amount"] = 0.0 });

    /// <summary>Connects with ack=1, checks the greeting, and reads and acknowledges the whole mailbox (the welcome message).</summary>
    private static async Task<TestChat> ConnectAcking(ServiceFixture service, ChatParty user)
    {
        var chat = await service.ConnectChat(user.Api.Token, user.Id, ack: true);
        var greeting = await chat.Next(includeKeepAlive: true);
        Assert.Equal(0, (int?)greeting!["command"]);
        Assert.Equal(1, (int?)greeting["ack"]);
        return chat;
    }

    private static async Task<List<string>> MailboxIds(ServiceFixture service, ChatParty user, string from)
    {
        await using var chat = await ConnectAcking(service, user);
        var (messages, count) = await chat.ReadWholeMailbox(user.Id);
        Assert.Equal(messages.Count, count);
        return messages.Where(m => (string)m["from"]! == from).Select(m => (string)m["id"]!).ToList();
    }

    [Fact]
    public async Task Only_a_connection_that_asked_for_acknowledgements_is_greeted_and_hears_where_the_answer_ends()
    {
        await using var service = await Unlimited();
        var bob = await ChatParty.Create(service, "13900001001", 2);

        // Without ack=1 nothing changes: no greeting, the answer is command-20 frames only.
        await using (var plain = await service.ConnectChat(bob.Api.Token, bob.Id))
        {
            await plain.RequestOffline(bob.Id);
            Assert.Equal(20, (int?)(await plain.Next(includeKeepAlive: true))!["command"]);
            Assert.True(await plain.Quiet(TimeSpan.FromMilliseconds(300)));
        }

        await using var acking = await ConnectAcking(service, bob);
        var (messages, count) = await acking.ReadWholeMailbox(bob.Id);
        Assert.Equal(1, count);
        Assert.Single(messages);
        // Asked again on the same connection: nothing new, and still an end frame.
        var (again, none) = await acking.ReadWholeMailbox(bob.Id);
        Assert.Empty(again);
        Assert.Equal(0, none);
    }

    public enum ThenWithoutAck
    {
        AsksForTheMailbox,
        SendsAReceipt,
        SendsGarbage,
        ClosesCleanly,
        Drops,
    }

    /// <summary>
    /// A later frame or a close proves nothing on an acknowledging connection: whatever the client
    /// does short of a command 21, the message is offered again; after the 21 it is gone.
    /// </summary>
    [Theory]
    [InlineData(ThenWithoutAck.AsksForTheMailbox)]
    [InlineData(ThenWithoutAck.SendsAReceipt)]
    [InlineData(ThenWithoutAck.SendsGarbage)]
    [InlineData(ThenWithoutAck.ClosesCleanly)]
    [InlineData(ThenWithoutAck.Drops)]
    public async Task A_message_leaves_the_mailbox_only_on_its_acknowledgement(ThenWithoutAck then)
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900001011", 2);
        var bob = await ChatParty.Create(service, "13900001012", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using (var b = await ConnectAcking(service, bob))
        {
            var (welcome, _) = await b.ReadWholeMailbox(bob.Id);
            await b.Ack(welcome.Select(TestChat.Ref));
            await a.Send(Text(alice, bob, "k00000001"));
            Assert.Equal(10000, (int)(await a.NextCommand(12))["code"]!);
            Assert.Equal("k00000001", (string)(await b.NextCommand(11))["data"]!["id"]!);
            switch (then)
            {
                case ThenWithoutAck.AsksForTheMailbox:
                    await b.ReadWholeMailbox(bob.Id);
                    b.Abort();
                    break;
                case ThenWithoutAck.SendsAReceipt:
                    await b.Send(Receipt(bob, alice, "k00000002", "k00000001"));
                    Assert.Equal(10000, (int)(await b.NextCommand(12))["code"]!);
                    b.Abort();
                    break;
                case ThenWithoutAck.SendsGarbage:
                    await b.Send("not json {");
                    await b.ReadWholeMailbox(bob.Id);
                    b.Abort();
                    break;
                case ThenWithoutAck.Drops:
                    b.Abort();
                    break;
            }
        }
        Assert.Equal(["k00000001"], await MailboxIds(service, bob, alice.Id));

        await using (var b = await ConnectAcking(service, bob))
        {
            var (kept, _) = await b.ReadWholeMailbox(bob.Id);
            await b.Ack(kept.Select(TestChat.Ref));
            // The acknowledgement is committed before a later request reads the mailbox.
            var (after, count) = await b.ReadWholeMailbox(bob.Id);
            Assert.Empty(after);
            Assert.Equal(0, count);
        }
        Assert.Empty(await MailboxIds(service, bob, alice.Id));
    }

    [Fact]
    public async Task An_acknowledgement_removes_only_the_named_entries_of_the_user_who_sends_it()
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900001021", 2);
        var bob = await ChatParty.Create(service, "13900001022", 2);
        var carol = await ChatParty.Create(service, "13900001023", 2);
        await using (var a = await service.ConnectChat(alice.Api.Token, alice.Id))
        {
            var codes = await a.SendAll([Text(alice, bob, "b00000001"), Text(alice, bob, "b00000002"), Text(alice, carol, "b00000003")]);
            Assert.All(codes.Values, c => Assert.Equal(10000, c));
        }

        await using (var c = await ConnectAcking(service, carol))
        {
            // Carol names Bob's messages (and ids nobody sent, and unusable entries): none of it touches Bob's mailbox.
            await c.Ack([(alice.Id, "b00000002"), (alice.Id, "nosuch"), (carol.Id, "b00000003"), ("", "")]);
            await c.Send("""{"cmd":21,"acks":[{"from":5,"id":["x"]},null,"x"]}""");
            await c.Send("""{"cmd":21}""");
            var (kept, _) = await c.ReadWholeMailbox(carol.Id);
            Assert.Contains(kept, m => (string)m["id"]! == "b00000003");
        }
        await using (var b = await ConnectAcking(service, bob))
        {
            var (kept, _) = await b.ReadWholeMailbox(bob.Id);
            Assert.Equal(["b00000001", "b00000002"], kept.Where(m => (string)m["from"]! == alice.Id).Select(m => (string)m["id"]!));
            // Bob acknowledges one of the two; the other stays.
            await b.Ack([(alice.Id, "b00000001")]);
        }
        Assert.Equal(["b00000002"], await MailboxIds(service, bob, alice.Id));
        Assert.Equal(["b00000003"], await MailboxIds(service, carol, alice.Id));
    }

    [Fact]
    public async Task A_large_mailbox_answer_ends_once_with_the_count_of_every_message_it_carried()
    {
        await using var service = await Unlimited();
        var alice = await ChatParty.Create(service, "13900001031", 2);
        var bob = await ChatParty.Create(service, "13900001032", 2);
        var sent = Enumerable.Range(0, 1200).Select(i => TestChat.ChatMsg(alice.Id, bob.Id, 0, new string('a', 900), $"g{i:x8}")).ToList();
        await using (var a = await service.ConnectChat(alice.Api.Token, alice.Id))
            Assert.All((await a.SendAll(sent)).Values, c => Assert.Equal(10000, c));

        await using var b = await ConnectAcking(service, bob);
        var (messages, count) = await b.ReadWholeMailbox(bob.Id);
        Assert.Equal(1201, count);
        Assert.Equal(sent.Select(m => (string)m["id"]!), messages.Skip(1).Select(m => (string)m["id"]!));
        Assert.True(await b.Quiet(TimeSpan.FromMilliseconds(300)));
    }
}
