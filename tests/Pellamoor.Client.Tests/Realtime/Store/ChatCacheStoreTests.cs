/*
 * Saves chats to a temporary data folder and reads them back to check order, links, unread counts,
 * partial saves and damaged files. The cache shares its ChatHistories and UnreadCount with the
 * test: messages are filed into the histories, the cache is told which chat changed, and Save
 * writes from there. Reading back goes through a second cache with empty histories over the same
 * folder. A user's cache is read before it is saved, which the constructor does for each test.
 */
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime.Store;

/// <summary>The chat cache over a real data folder, read into and saved from a store's chats.</summary>
public sealed class ChatCacheStoreTests : IDisposable
{
    private const string Me = "1001";

    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();
    private readonly ChatHistories chats;
    private readonly UnreadCount unread = new();
    private readonly ChatCache cache;
    private int nextId;

    public ChatCacheStoreTests()
    {
        chats = new ChatHistories(log);
        cache = new ChatCache(() => data.Path, log, chats, unread);
        Assert.False(cache.Read(Me)); // an empty folder: the cache is this user's now
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Files the message first and then reports the chat as changed, the step by which the cache
    /// learns that this history has to be written. Ids and times rise with each call, so the first
    /// message is m1 and the next m2.
    /// </summary>
    private ChatMsg Receive(string from, int status = ChatMsgStatus.Delivered)
    {
        var msg = new ChatMsg { from = from, to = Me, id = "m" + ++nextId, content = "你好 " + nextId, status = status, createTime = 1_700_000_000 + nextId };
        chats.File(msg, isSelfSend: false, from);
        cache.HistoryChanged(from);
        return msg;
    }

    /// <summary>
    /// New histories and a new counter make sure that what the test sees came from the files and
    /// not from memory. Damaged is what Read returned.
    /// </summary>
    private (ChatHistories Chats, UnreadCount Unread, bool Damaged) ReadBack()
    {
        var next = new ChatHistories(log);
        var count = new UnreadCount();
        var damaged = new ChatCache(() => data.Path, log, next, count).Read(Me);
        return (next, count, damaged);
    }

    /// <summary>
    /// Takes the newest cache line, so it has to be read directly after the save it is meant to
    /// check.
    /// </summary>
    private string SaveLine() => log.Lines.Last(l => l.Message.StartsWith("chat cache:", StringComparison.Ordinal)).Message;

    [Fact]
    public void What_was_saved_reads_back_in_order_with_its_entries_linked_and_its_unread_counted()
    {
        chats.SetProfile(new MainPageUserInfo { id = "2002", nick = "二零零二" });
        cache.ProfileChanged("2002");
        Receive("2002");
        Receive("3003", ChatMsgStatus.Read);
        var last = Receive("2002");
        Assert.True(cache.Save(Me, out var skipped));
        Assert.False(skipped);

        var (next, count, damaged) = ReadBack();

        Assert.False(damaged);
        // Chat 2002 got the last message and so stands first. It also holds both unread messages,
        // since the one from 3003 arrived already read.
        Assert.Equal(["2002", "3003"], next.List.Select(c => c.chatId));
        var history = next.History("2002")!;
        Assert.Same(next.List[0], history.listModel);
        // The entry must point to the very message object in the history; with a separate copy, a
        // later status change would show in one place only.
        Assert.Same(history.chatMsgs[^1], next.List[0].lastMsg);
        Assert.Equal(last.id, next.List[0].lastMsg!.id);
        Assert.Equal("二零零二", next.Profile("2002")!.nick);
        Assert.Equal(2, count.Total);
        Assert.True(File.Exists(data.File(Path.Combine(Me, Me + ChatCache.ChatListSuffix + ChatFileStore.Extension))));
    }

    [Fact]
    public void A_save_writes_only_what_changed_since_the_last_one()
    {
        Receive("2002");
        Receive("3003");
        cache.Save(Me, out _);
        // Three files for two chats: one history each and the chat list.
        Assert.Equal("chat cache: saved 3 of 3 changed files (2 chats)", SaveLine());

        cache.Save(Me, out _);
        Assert.Equal("chat cache: nothing changed since the last save (2 chats)", SaveLine());

        cache.HistoryChanged("3003"); // a message edited in place: its history only
        cache.Save(Me, out _);
        Assert.Equal("chat cache: saved 1 of 1 changed files (2 chats)", SaveLine());

        // Chat 3003 was filed last, so index 1 is chat 2002. No change is reported to the cache
        // here, yet the save has to pick up the new count.
        chats.List[1].UnReadMsgCount = 0; // an entry shows something else: the list and its history
        cache.Save(Me, out _);
        Assert.Equal("chat cache: saved 2 of 2 changed files (2 chats)", SaveLine());
    }

    [Fact]
    public void A_damaged_history_is_set_aside_and_reported_and_the_other_chats_still_load()
    {
        Receive("2002");
        Receive("3003");
        cache.Save(Me, out _);
        var historyFile = data.File(Path.Combine(Me, "2002" + ChatCache.HistorySuffix + ChatFileStore.Extension));
        // Three bytes replace the whole history, so it can't be read, while the chat list and the
        // other history stay intact.
        File.WriteAllBytes(historyFile, [1, 2, 3]);

        var (next, count, damaged) = ReadBack();

        Assert.True(damaged);
        // The damaged chat keeps its entry and place in the list but loses its history, and its
        // unread message drops out of the total, leaving the one from 3003.
        Assert.Equal(["3003", "2002"], next.List.Select(c => c.chatId));
        Assert.Null(next.History("2002"));
        Assert.NotNull(next.History("3003"));
        Assert.Equal(1, count.Total);
        Assert.False(File.Exists(historyFile));
        // The file is gone from its old name, so a match here is the copy kept under a longer name
        // that begins the same way.
        Assert.NotEmpty(Directory.GetFiles(data.File(Me), "2002" + ChatCache.HistorySuffix + "*"));
    }

    [Fact]
    public void Without_a_data_directory_nothing_is_read_or_written_and_the_log_says_why()
    {
        var bare = new ChatCache(() => null, log, chats, unread);
        Assert.False(bare.Read(Me));
        // Gives the shared histories a message, so the save below has something to write and
        // returns false for want of a folder.
        Receive("2002");
        Assert.False(bare.Save(Me, out _));
        Assert.Contains(log.Lines, l => l.Message == "chat cache: no data directory");
    }
}
