using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// The limits of the chat path at their edges: the mailbox limit as entries come and go (receipts
/// and recalls included), a refusal that must not stick, the types and length a message may have,
/// and connections that ask twice or stop reading.
/// </summary>
public sealed class ChatLimitsTests
{
    private static Task<ServiceFixture> Start(Action<Hosting.LocalServiceOptions>? more = null) => ServiceFixture.StartAsync(o =>
    {
        o.ChatRate = 1_000_000;
        o.ChatBurst = 1_000_000;
        // One sender fills these mailboxes alone: the share of one sender is the whole mailbox.
        o.MailboxShare = o.MailboxLimit;
        more?.Invoke(o);
    });

    private static JsonObject Text(ChatParty from, ChatParty to, string id, string content = "hi") => TestChat.ChatMsg(from.Id, to.Id, 0, content, id);

    private static JsonObject Control(ChatParty from, ChatParty to, int type, string id, string of) =>
        TestChat.ChatMsg(from.Id, to.Id, type, "", id, new JsonObject { ["id"] = of, ["msgType"] = 0, ["amount"] = 0.0 });

    private static async Task<int> Verdict(TestChat chat, JsonObject msg)
    {
        await chat.Send(msg);
        while (true)
        {
            var frame = await chat.NextCommand(12);
            if ((string)frame["data"]! == (string)msg["id"]!)
                return (int)frame["code"]!;
        }
    }

    /// <summary>Reads the whole mailbox of <paramref name="user"/> and acknowledges the entries <paramref name="which"/> picks.</summary>
    private static async Task<List<string>> AckMailbox(ServiceFixture service, ChatParty user, Func<JsonObject, bool>? which = null)
    {
        await using var chat = await service.ConnectChat(user.Api.Token, user.Id, ack: true);
        var (messages, _) = await chat.ReadWholeMailbox(user.Id);
        await chat.Ack(messages.Where(which ?? (_ => true)).Select(TestChat.Ref));
        // The acknowledgement is committed before the next request reads.
        await chat.ReadWholeMailbox(user.Id);
        return messages.Select(m => (string)m["id"]!).ToList();
    }

    /// <summary>Sends <paramref name="count"/> messages of <paramref name="content"/> to <paramref name="to"/>'s mailbox, every one accepted.</summary>
    private static async Task<List<JsonObject>> Fill(ServiceFixture service, ChatParty from, ChatParty to, int count, string prefix, string content)
    {
        var sent = Enumerable.Range(0, count).Select(i => Text(from, to, $"{prefix}{i:x8}", content)).ToList();
        await using var chat = await service.ConnectChat(from.Api.Token, from.Id);
        Assert.All((await chat.SendAll(sent)).Values, c => Assert.Equal(10000, c));
        return sent;
    }

    [Fact]
    public async Task A_message_refused_for_a_full_mailbox_is_taken_when_sent_again_with_the_same_id_once_there_is_room()
    {
        // Room for two: the welcome message and one more.
        await using var service = await Start(o => o.MailboxLimit = 2);
        var alice = await ChatParty.Create(service, "13900002001", 2);
        var bob = await ChatParty.Create(service, "13900002002", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        Assert.Equal(10000, await Verdict(a, Text(alice, bob, "f00000001")));
        Assert.Equal(10036, await Verdict(a, Text(alice, bob, "f00000002")));

        await AckMailbox(service, bob);
        Assert.Equal(10000, await Verdict(a, Text(alice, bob, "f00000002")));
        Assert.Contains("f00000002", await AckMailbox(service, bob));
    }

    [Fact]
    public async Task The_mailbox_limit_holds_after_part_of_the_mailbox_was_taken()
    {
        await using var service = await Start(o => o.MailboxLimit = 4);
        var alice = await ChatParty.Create(service, "13900002011", 2);
        var bob = await ChatParty.Create(service, "13900002012", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        foreach (var id in (string[])["p00000001", "p00000002", "p00000003"])
            Assert.Equal(10000, await Verdict(a, Text(alice, bob, id)));
        Assert.Equal(10036, await Verdict(a, Text(alice, bob, "p00000004")));

        // Bob takes two of the four: exactly two more fit.
        await AckMailbox(service, bob, m => (string)m["id"]! is "p00000001" or "p00000002");
        Assert.Equal(10000, await Verdict(a, Text(alice, bob, "p00000004")));
        Assert.Equal(10000, await Verdict(a, Text(alice, bob, "p00000005")));
        Assert.Equal(10036, await Verdict(a, Text(alice, bob, "p00000006")));
    }

    public enum Filler
    {
        Recall,
        Receipt,
    }

    /// <summary>Receipts and recalls take a mailbox place like any message, and a full mailbox refuses them too.</summary>
    [Theory]
    [InlineData(Filler.Recall)]
    [InlineData(Filler.Receipt)]
    public async Task Receipts_and_recalls_count_against_the_mailbox_limit(Filler filler)
    {
        await using var service = await Start(o => o.MailboxLimit = 3);
        var alice = await ChatParty.Create(service, "13900002021", 2);
        var bob = await ChatParty.Create(service, "13900002022", 2);
        await using var a = await service.ConnectChat(alice.Api.Token, alice.Id);
        await using (var b = await service.ConnectChat(bob.Api.Token, bob.Id))
            Assert.Equal(10000, await Verdict(b, Text(bob, alice, "q0000000b")));
        var fill = filler == Filler.Recall
            ? Control(alice, bob, 99, "q00000002", "q00000001")
            : Control(alice, bob, 98, "q00000002", "q0000000b");

        // Welcome + one message + the control message fill the three places.
        Assert.Equal(10000, await Verdict(a, Text(alice, bob, "q00000001")));
        Assert.Equal(10000, await Verdict(a, fill));
        Assert.Equal(10036, await Verdict(a, Text(alice, bob, "q00000003")));

        // And with the mailbox full, the control message itself is refused.
        await AckMailbox(service, bob, m => (string)m["id"]! == "q00000002");
        Assert.Equal(10000, await Verdict(a, Text(alice, bob, "q00000003")));
        var again = filler == Filler.Recall
            ? Control(alice, bob, 99, "q00000004", "q00000003")
            : Control(alice, bob, 98, "q00000004", "q0000000b");
        Assert.Equal(10036, await Verdict(a, again));
    }

    /// <summary>Only the types the protocol defines are taken; the content may be 4 000 characters long, not more. Nothing refused is charged.</summary>
    [Theory]
    [InlineData(0, 4000, 10000)]
    [InlineData(0, 4001, 10033)]
    [InlineData(5, 10, 10000)]
    [InlineData(8, 10, 10033)]
    [InlineData(89, 10, 10033)]
    [InlineData(90, 10, 10033)]
    [InlineData(97, 10, 10033)]
    [InlineData(100, 10, 10033)]
    [InlineData(-1, 10, 10033)]
    [InlineData(int.MinValue, 10, 10033)]
    public async Task A_message_is_taken_only_with_a_defined_type_and_content_within_the_length(int type, int length, int code)
    {
        await using var service = await Start(o => o.FreeMessages = 0);
        var man = await ChatParty.Create(service, "13900002031", 1);
        var woman = await ChatParty.Create(service, "13900002032", 2);
        await man.GiveCoins(60, 6);
        await using var m = await service.ConnectChat(man.Api.Token, man.Id);
        Assert.Equal(code, await Verdict(m, TestChat.ChatMsg(man.Id, woman.Id, type, new string('消', length), "t00000001")));
        Assert.Equal(code == 10000 ? 50.0 : 60.0, await man.Coins());
        var delivered = (await AckMailbox(service, woman)).Contains("t00000001");
        Assert.Equal(code == 10000, delivered);
    }

    [Fact]
    public async Task No_mailbox_frame_is_longer_than_its_budget()
    {
        await using var service = await Start();
        var alice = await ChatParty.Create(service, "13900002071", 2);
        var bob = await ChatParty.Create(service, "13900002072", 2);
        // ASCII content, so a frame's bytes are its characters.
        var sent = await Fill(service, alice, bob, 300, "z", new string('a', 4000));

        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id, ack: true);
        await b.RequestOffline(bob.Id);
        var frames = new List<int>();
        var count = 0;
        while (count < 301)
        {
            var frame = await b.NextCommand(20);
            frames.Add(b.LastFrameBytes);
            count += TestChat.OfflineMessages(frame).Count;
        }
        Assert.All(frames, bytes => Assert.InRange(bytes, 1, MailboxAnswer.FrameBudget));
        Assert.True(frames.Count >= 1_200_000 / MailboxAnswer.FrameBudget, $"{frames.Count} frames");
    }

    [Fact]
    public async Task Mailbox_requests_have_an_allowance_of_their_own_at_the_message_rate()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.ChatRate = 1;
            o.ChatBurst = 3;
        });
        var alice = await ChatParty.Create(service, "13900002081", 2);
        var bob = await ChatParty.Create(service, "13900002082", 2);
        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id, ack: true);
        for (var i = 0; i < 3; i++)
            Assert.Equal(10000, await Verdict(b, Text(bob, alice, $"a0000000{i}")));
        Assert.Equal(10035, await Verdict(b, Text(bob, alice, "a00000009")));

        // The messages took nothing from the requests' allowance. One after another, each after the
        // previous answer ended: three are answered, the fourth is not.
        for (var i = 0; i < 3; i++)
            await b.ReadWholeMailbox(bob.Id);
        await b.RequestOffline(bob.Id);
        Assert.True(await b.Quiet(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task The_service_welcome_message_arrives_with_its_text()
    {
        await using var service = await Start();
        var bob = await ChatParty.Create(service, "13900002041", 2);
        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id, ack: true);
        var (messages, _) = await b.ReadWholeMailbox(bob.Id);
        var welcome = Assert.Single(messages);
        Assert.Equal("0", (string)welcome["from"]!);
        Assert.Equal(DemoPeers.WelcomeText, (string)welcome["content"]!);
    }

    [Fact]
    public async Task A_second_request_while_a_large_answer_runs_leaves_the_connection_answering_other_frames()
    {
        await using var service = await Start();
        var alice = await ChatParty.Create(service, "13900002051", 2);
        var bob = await ChatParty.Create(service, "13900002052", 2);
        // About 100 frames of answer: it runs long enough for a message sent after the second request to be decided during it.
        var sent = await Fill(service, alice, bob, 6000, "w", new string('a', 2000));

        await using var b = await service.ConnectChat(bob.Api.Token, bob.Id, ack: true);
        await b.RequestOffline(bob.Id);
        await b.RequestOffline(bob.Id);
        await b.Send(Text(bob, alice, "w0000ffff"));
        var ids = new List<string>();
        int? verdict = null;
        while (true)
        {
            var frame = await b.Next(TimeSpan.FromSeconds(10)) ?? throw new Xunit.Sdk.XunitException("closed");
            var command = (int?)frame["command"];
            if (command == 12)
                verdict = (int)frame["code"]!;
            else if (command == 20)
                ids.AddRange(TestChat.OfflineMessages(frame).Select(m => (string)m["id"]!));
            else if (command == 22)
                break;
        }
        // The receive loop went on while the answer ran: the message was answered before the answer ended.
        Assert.Equal(10000, verdict);
        Assert.Equal(sent.Select(m => (string)m["id"]!), ids.Skip(1));
    }

    [Fact]
    public async Task A_recipient_that_stops_reading_is_dropped_and_gets_everything_on_its_next_connection()
    {
        await using var service = await Start();
        var alice = await ChatParty.Create(service, "13900002061", 2);
        var bob = await ChatParty.Create(service, "13900002062", 2);
        var hub = service.Service.Services.GetRequiredService<ChatHub>();
        var stalled = await service.ConnectChat(bob.Api.Token, bob.Id, ack: true);
        await stalled.ReadWholeMailbox(bob.Id);

        // Far more than the socket buffers and the connection's queue hold; Bob reads none of it.
        var sent = await Fill(service, alice, bob, 4000, "s", new string('消', 4000));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (hub.Find(bob.Id) is not null && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Null(hub.Find(bob.Id));
        stalled.Abort();
        await stalled.DisposeAsync();

        await using var again = await service.ConnectChat(bob.Api.Token, bob.Id, ack: true);
        var (messages, _) = await again.ReadWholeMailbox(bob.Id, TimeSpan.FromSeconds(30));
        Assert.Equal(sent.Select(m => (string)m["id"]!), messages.Skip(1).Select(m => (string)m["id"]!));
    }
}
