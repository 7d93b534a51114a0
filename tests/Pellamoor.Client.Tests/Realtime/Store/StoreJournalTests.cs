/*
 * Tests the journal that records chat changes between two cache writes: its replay at the next
 * open, the acknowledgements that wait for it, and a cache that cannot be written. Open builds new
 * chats, outbox, cache and journal over the same folder, so a second call stands for a restart of
 * the app. The host and the log are shared by these runs, which is why log lines and notices add
 * up over a whole test. File puts a message into its chat and then reports it to the journal, as
 * the journal does not watch the chats itself.
 */
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime.Store;

/// <summary>The store's journal over a real data folder, with the other concerns of one store around it.</summary>
public sealed class StoreJournalTests : IDisposable
{
    private const string Me = "1001";

    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();
    private readonly FakeChatStoreHost host;
    private int nextId;

    public StoreJournalTests() => host = new FakeChatStoreHost { OwnUser = new User { id = Me }, CachePath = data.Path };

    public void Dispose() => data.Dispose();

    private sealed record Parts(ChatHistories Chats, UnreadCount Unread, ChatOutbox Outbox, ChatCache Cache, StoreJournal Journal);

    // One store's concerns, the cache read and the journal opened as a sign-in does.
    private Parts Open()
    {
        var chats = new ChatHistories(log);
        var unread = new UnreadCount();
        var outbox = new ChatOutbox(log);
        var cache = new ChatCache(() => data.Path, log, chats, unread);
        var journal = new StoreJournal(host, log, chats, unread, outbox, cache);
        // The cache must be read before the journal opens, because opening replays the journal's
        // changes over the chats just loaded.
        cache.Read(Me);
        journal.OpenFor(Me);
        return new Parts(chats, unread, outbox, cache, journal);
    }

    private ChatMsg File(Parts p, string from, string to, int status = ChatMsgStatus.Delivered)
    {
        var msg = new ChatMsg { from = from, to = to, id = "m" + ++nextId, content = "文字", status = status };
        // A chat is named after the other party, so an own message goes under its receiver and a
        // received one under its sender.
        var chat = from == Me ? to : from;
        var entry = p.Chats.File(msg, from == Me, chat);
        // Comes after the filing, because the unread count handed to the journal is the one the
        // chat's entry has with this message in it.
        p.Journal.Added(chat, msg, entry.UnReadMsgCount);
        return msg;
    }

    [Fact]
    public void Changes_left_in_the_journal_are_replayed_at_the_next_open_and_folded_into_the_cache()
    {
        var run = Open();
        var read = File(run, "2002", Me);
        File(run, "2002", Me);
        var unanswered = File(run, Me, "3003", ChatMsgStatus.Sending);
        File(run, "4004", Me);
        read.status = ChatMsgStatus.Read;
        run.Journal.StatusChanged("2002", read);
        // 4004 was filed last and so stands at the front of the list. Removing the chat and
        // telling the journal are two separate calls, and both are needed for the replay to drop
        // it.
        run.Chats.Remove(run.Chats.List[0]);
        run.Journal.Dropped("4004");
        run.Journal.Close(); // the app died here: nothing but the journal was written

        var next = Open();

        Assert.Equal(["3003", "2002"], next.Chats.List.Select(c => c.chatId));
        Assert.Equal([ChatMsgStatus.Read, ChatMsgStatus.Delivered], next.Chats.History("2002")!.chatMsgs.Select(m => m.status));
        // One of the two messages from 2002 was read and the chat 4004 is gone with its message,
        // which leaves one unread.
        Assert.Equal(1, next.Unread.Total);
        Assert.Same(next.Chats.History("3003")!.chatMsgs[0], next.Outbox.Waiting[unanswered.id!]); // its verdict never came: resent
        // A length of zero shows that the replayed changes were folded into the cache files and
        // the journal emptied.
        Assert.Equal(0, next.Journal.Open!.Length);
        // Four filed messages, one status change and one dropped chat make the six changes.
        Assert.Contains(log.Lines, l => l.Message == "chat journal: 6 changes replayed over the cache");
        next.Journal.Close();

        var third = Open(); // what was folded is in the cache files now
        Assert.Equal(["3003", "2002"], third.Chats.List.Select(c => c.chatId));
        third.Journal.Close();
    }

    /// <summary>
    /// The message is the same in both cases; only a link that has said it takes acknowledgements
    /// gets one.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_received_message_is_acknowledged_only_once_the_journal_holding_it_is_on_the_disk(bool linkTakesAcks, int ackFrames)
    {
        var p = Open();
        p.Journal.ReceiveLinkCapability(linkTakesAcks);
        var msg = File(p, "2002", Me);
        p.Journal.NoteReceived(msg);
        Assert.Empty(host.Sent);

        // Until this flush nothing may be acknowledged, as the peer's message could still be lost.
        // The first Update after it may send the frame, and the second shows that it is not sent
        // twice.
        p.Journal.FlushNow();
        p.Journal.Update();
        p.Journal.Update();

        Assert.Equal(ackFrames, host.Sent.Count);
        if (ackFrames > 0)
            Assert.Equal("{\"cmd\":" + ChatCommands.Ack + ",\"acks\":[{\"from\":\"2002\",\"id\":\"" + msg.id + "\"}]}", host.Sent[0]);
        p.Journal.Close();
    }

    [Fact]
    public void A_cache_that_cannot_be_written_keeps_the_journal_and_tells_the_user_once()
    {
        var p = Open();
        File(p, "2002", Me);
        p.Journal.FlushNow();
        // Taken after the flush, so it is the full length that the failed folds must leave
        // untouched.
        var length = p.Journal.Open!.Length;
        // The cache files go first because a folder cannot be created where a file of that name
        // exists. System.IO.File is spelled out since File is a method of this class.
        foreach (var file in Directory.GetFiles(data.File(Me), "*" + ChatFileStore.Extension))
            System.IO.File.Delete(file);
        var blocker = data.File(Path.Combine(Me, Me + ChatCache.ChatListSuffix + ChatFileStore.Extension));
        Directory.CreateDirectory(blocker); // a folder where the list file goes: its write fails

        // Both folds fail on the blocked list file. The journal keeps its length each time, as it
        // is still the only full record, but the notice appears once.
        p.Journal.Fold(Me);
        p.Journal.Fold(Me);

        Assert.Equal([StoreJournal.StorageFailedText], host.Notices);
        Assert.Equal(length, p.Journal.Open!.Length);
        p.Journal.Close();
    }
}
