/*
 * Runs whole stores through a restart, a second sign-in, a cache load and a mixed history, and
 * checks that messages, statuses and counts come through. A restart is played by two StoreFixtures
 * over one data folder, the first ended before the second starts. Received messages take effect on
 * the next frame, so each test calls Frame before it relies on them.
 */
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>Store faults that only show across a sign-in, a cache load or an interleaved history.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly FakeDataDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_message_sent_before_the_first_cache_load_is_kept_in_the_outbox_and_resent_after_a_restart()
    {
        string id;
        // The block disposes the first store before the second opens the same folder. The folder
        // was passed in, so the fixture leaves it in place.
        using (var first = new StoreFixture(data))
        {
            // Sent without SignInAndOpen, so at this point the test has not had the store read a
            // cache.
            id = first.Send("2002").id!;
            first.Frame();
            first.Store.OnApplicationQuit();
        }

        using var second = new StoreFixture(data);
        second.SignInAndOpen();

        Assert.Contains(second.Host.Sent, f => f.Contains($"\"id\":\"{id}\"", StringComparison.Ordinal));
        Assert.True(second.Store.SendingMsg.ContainsKey(id));
    }

    [Fact]
    public void After_signing_in_again_an_unanswered_message_is_still_the_one_its_chat_shows()
    {
        using var f = new StoreFixture(data);
        f.SignInAndOpen();
        var msg = f.Send("2002");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();

        // Reading the cache again may put another object with the same id into the chat. The
        // checks therefore look at the message found in the chat, and not at msg.
        f.SignInAndOpen();
        f.Verdict(msg, SendCodes.Accepted);
        f.Frame();

        var shown = f.Store.GetChatMsgsById("2002")!.chatMsgs.Single(m => m.id == msg.id);
        Assert.Same(shown, f.Store.AllChatsList[0].lastMsg);
        Assert.Equal(ChatMsgStatus.Delivered, shown.status);
    }

    [Fact]
    public void The_unread_total_of_the_loaded_cache_is_announced()
    {
        using (var first = new StoreFixture(data))
        {
            first.SignInAndOpen();
            first.Receive("2002");
            first.Receive("2002");
            first.Receive("3003");
            first.Frame();
            first.Store.OnApplicationQuit();
        }

        using var second = new StoreFixture(data);
        var announced = new List<int>();
        // Subscribed before the cache is read, so the announcement caused by the load is heard.
        // Two messages from 2002 and one from 3003 give a single call with 3.
        second.Store.NewMsgTotalCountChangeAction += announced.Add;
        second.SignInAndOpen();
        second.Frame();

        Assert.Equal([3], announced);
    }

    [Fact]
    public void A_peers_receipt_skips_the_peers_messages_and_reads_every_delivered_own_one_before_them()
    {
        using var f = new StoreFixture(data);
        f.SignInAndOpen();
        var older = f.Send("2002");
        f.Verdict(older, SendCodes.Accepted);
        f.Frame();
        f.Receive("2002");
        f.Frame();
        var newer = f.Send("2002");
        f.Verdict(newer, SendCodes.Accepted);
        f.Receive("2002");
        f.Frame();

        // The history is now own, peer, own, peer. The receipt names the newer own message, and
        // going back from there must pass over the peer's message to reach the older one.
        f.Receive("2002", ChatMsgType.readstatus, extras: new Extras { id = newer.id });
        f.Frame();

        Assert.Equal((ChatMsgStatus.Read, ChatMsgStatus.Read), (older.status, newer.status));
    }
}
