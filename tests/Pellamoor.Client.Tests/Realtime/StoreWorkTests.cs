/*
 * Checks two savings of work in the store: a frame with many messages is handled in one pass, and
 * a save writes only what changed. The frame tests queue messages with Receive, let one Frame
 * apply them, then compare list order, unread counts, cues and log lines with what single messages
 * would give. The save tests run a shared list of steps over real folders and compare file bytes,
 * write times and log lines. The steps build on each other, so they work only in their given order
 * from the first one.
 */
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>A frame holding many messages for many chats: filed in one pass, the list reordered once.</summary>
public sealed class FrameOfMessagesTests : IDisposable
{
    /// <summary>
    /// Made without a folder, so the fixture creates its own and disposes it too.
    /// </summary>
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_frame_to_many_chats_orders_the_list_as_one_message_at_a_time_would_with_one_cue_and_one_log_line()
    {
        // Forty chats, one frame each, so the list starts "2039" … "2000"; then one is deleted.
        for (var chat = 0; chat < 40; chat++)
        {
            f.Receive(Peer(chat));
            f.Frame();
        }

        // DelectChat takes no argument and works on selectChat, so the chat has to be selected
        // first.
        f.Store.selectChat = f.Store.AllChatsList.Single(c => c.chatId == Peer(7));
        f.Store.DelectChat();
        var expected = f.Order.ToList();
        var unread = Enumerable.Range(0, 40).ToDictionary(Peer, _ => 1);
        unread[Peer(7)] = 0; // a deleted chat's unread messages leave the count with it
        // The forty frames above have played cues already, so only the difference counts.
        var cues = f.Host.Cues;
        f.Log.Clear();

        // One frame: chats old and new, the deleted one among them, the front one too.
        var random = new Random(5);
        // Covers a deleted chat, the front chat and a chat not seen before. The 300 others are
        // drawn from fifty peers, ten of them beyond the first forty, and the fixed seed gives the
        // same draw in a run repeated on the same runtime.
        var arrivals = new List<string> { Peer(7), expected[0], Peer(45) };
        arrivals.AddRange(Enumerable.Range(0, 300).Select(_ => Peer(random.Next(50))));
        // Receive only queues the message until the next frame. Meanwhile expected is worked out
        // the plain way, moving each sender to the front in turn; removing a peer that is not in
        // the list does nothing.
        foreach (var peer in arrivals)
        {
            f.Receive(peer);
            expected.Remove(peer);
            expected.Insert(0, peer);
            unread[peer] = unread.GetValueOrDefault(peer) + 1;
        }

        var seenOrders = new List<string[]>();
        var heard = new List<string>();
        // Takes a copy of the order at each call, which would reveal a list still being rearranged
        // while listeners run.
        f.Store.OnNewMsgAciton += m =>
        {
            heard.Add(m.from!);
            seenOrders.Add(f.Order);
        };
        f.Frame();

        Assert.Equal(expected, f.Order);
        Assert.Equal(arrivals, heard);
        Assert.All(seenOrders, order => Assert.Equal(expected, order)); // every listener sees the frame's final list
        Assert.All(f.Store.AllChatsList, c => Assert.Equal(unread[c.chatId!], c.UnReadMsgCount));
        Assert.Equal(unread.Values.Sum(), f.Store.AllNewMsgCount);
        // All 303 messages share one cue, because they arrive in one frame.
        Assert.Equal(cues + 1, f.Host.Cues);
        Assert.Single(f.Log.Messages, m => m == "更新聊天队列位置");
        // A chat put in twice by the reordering would make the distinct count smaller.
        Assert.Equal(f.Store.AllChatsList.Count, f.Store.AllChatsList.Distinct().Count());
    }

    [Fact]
    public void A_frame_only_for_the_front_chat_or_repeating_known_messages_moves_nothing_and_logs_one_line()
    {
        // One frame for each peer leaves the last one, 2002, at the front.
        foreach (var peer in new[] { "4004", "3003", "2002" })
        {
            f.Receive(peer, id: "first" + peer);
            f.Frame();
        }

        f.Log.Clear();
        var cues = f.Host.Cues;
        f.Receive("2002");
        f.Receive("2002");
        f.Receive("3003", id: "first3003"); // offered again: already held
        f.Receive("4004", id: "first4004");
        f.Frame();

        Assert.Equal(["2002", "3003", "4004"], f.Order);
        Assert.DoesNotContain("更新聊天队列位置", f.Log.Messages);
        // Two known messages were offered again, yet they share a single log line.
        Assert.Single(f.Log.Messages, m => m.Contains("already held", StringComparison.Ordinal));
        Assert.Equal(cues + 1, f.Host.Cues);
        // One unread message from the first round and two new ones make 3; the repeated messages
        // add nothing to their own chats.
        Assert.Equal(3, f.Store.AllChatsList[0].UnReadMsgCount);
    }

    [Fact]
    public void A_listener_sending_while_it_hears_the_frame_moves_its_chat_at_once()
    {
        foreach (var peer in new[] { "4004", "3003", "2002" })
        {
            f.Receive(peer);
            f.Frame();
        }

        var replied = false;
        f.Store.OnNewMsgAciton += m =>
        {
            // Allows a single reply. Without the flag the second message of the frame would send
            // another, and own messages must not be answered either.
            if (replied || m.from == StoreFixture.Me)
                return;
            replied = true;
            f.Send("4004");
        };
        f.Receive("3003");
        f.Receive("2002");
        f.Frame();

        // The two arrivals leave 2002, 3003, 4004. The reply sent from the listener then brings
        // 4004 to the front without waiting for another frame.
        Assert.Equal(["4004", "2002", "3003"], f.Order);
    }

    /// <summary>
    /// The invariant culture keeps the ids independent of the machine's settings; Peer(7) is 2007.
    /// </summary>
    private static string Peer(int n) => (2000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Saves that write what changed since the last one, and nothing when nothing did.</summary>
public sealed class ChangedSaveTests : IDisposable
{
    /// <summary>
    /// Both folders belong to this class, as a fixture that is given a folder does not dispose it.
    /// They outlive the fixtures inside a test, which lets one store read what another wrote.
    /// </summary>
    private readonly FakeDataDirectory stepwise = new();
    private readonly FakeDataDirectory once = new();

    public void Dispose()
    {
        stepwise.Dispose();
        once.Dispose();
    }

    // Every kind of change the store makes, one step at a time.
    private static readonly Action<StoreFixture>[] Steps =
    [
        s =>
        {
            // The ids are set by hand because later steps and tests name them: the recall step
            // refers to a5005.
            foreach (var peer in new[] { "2002", "3003", "4004", "5005" })
            {
                s.Store.AddUserInfo(new MainPageUserInfo { id = peer, nick = "用户" + peer });
                s.Receive(peer, id: "a" + peer);
            }
        },
        s => s.Receive("3003", id: "b3003"), // one chat gets a message
        s => s.Verdict(s.Send("2002"), SendCodes.Accepted), // an own message, then its verdict
        s => s.Store.SendWsNetMsg(s.Msg(StoreFixture.Me, "4004", ChatMsgType.readstatus)), // the user read a chat
        s => s.Receive("2002", id: "c2002"),
        s => s.Receive("2002", ChatMsgType.readstatus), // the peer read the own message behind its last one
        s => s.Store.ReceiveWsNetMsg(new ChatMsg { from = "5005", to = StoreFixture.Me, id = "r1", msgType = (int)ChatMsgType.recall, extras = new Extras { id = "a5005" } }),
        s => s.Store.AddUserInfo(new MainPageUserInfo { id = "3003", nick = "改名了" }), // a new profile
        s =>
        {
            // The deletion comes after 4004 has been saved in the stepwise run but before any save
            // in the other, so the two folders agree only if the stepwise save also deals with
            // what it wrote earlier.
            s.Store.selectChat = s.Store.AllChatsList.Single(c => c.chatId == "4004");
            s.Store.DelectChat();
        },
        s => s.Store.AllChatsList.Single(c => c.chatId == "5005").userInfo = new MainPageUserInfo { id = "5005", nick = "行里的" }, // a page sets an entry's profile
    ];

    [Fact]
    public void Saving_after_every_change_leaves_the_same_bytes_as_one_save_of_everything_at_the_end()
    {
        // Both stores can reach identical bytes because the fixture derives generated ids and
        // creation times from a counter, not from the real time.
        using var a = new StoreFixture(stepwise);
        using var b = new StoreFixture(once);
        a.SignInAndOpen();
        b.SignInAndOpen();
        foreach (var step in Steps)
        {
            step(a);
            // The frame must run before the save, since received messages are only queued until
            // then.
            a.Frame();
            a.Store.CacheChatMsgsToMemory();
            step(b);
            b.Frame();
        }

        b.Store.CacheChatMsgsToMemory();

        var folder = stepwise.File(StoreFixture.Me);
        var names = Directory.GetFiles(folder, "*.dat").Select(Path.GetFileName).Order().ToArray();
        // The file names are compared first. The byte check below goes through one folder's names
        // only and would miss an extra file in the other.
        Assert.Equal(Directory.GetFiles(once.File(StoreFixture.Me), "*.dat").Select(Path.GetFileName).Order(), names);
        Assert.All(names, name => Assert.True(File.ReadAllBytes(Path.Combine(once.File(StoreFixture.Me), name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name!))), name + " differs"));
    }

    [Fact]
    public void A_save_writes_only_the_changed_chat_and_an_unchanged_save_touches_no_file()
    {
        using var s = new StoreFixture(stepwise);
        s.SignInAndOpen();
        Steps[0](s);
        s.Frame();
        s.Store.CacheChatMsgsToMemory();
        var folder = stepwise.File(StoreFixture.Me);
        // A date far in the past marks the files, so a rewrite shows at once and does not depend
        // on how finely the file system records time.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in Directory.GetFiles(folder, "*.dat"))
            File.SetLastWriteTimeUtc(file, old);

        s.Log.Clear();
        // Adds b3003 to one of the four saved chats; the files of the other three must keep the
        // old date.
        Steps[1](s);
        s.Frame();
        s.Store.CacheChatMsgsToMemory();

        var rewritten = Directory.GetFiles(folder, "*.dat").Where(p => File.GetLastWriteTimeUtc(p) != old).Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(["1001chatids", "3003msg"], rewritten);
        Assert.Contains("b3003", File.ReadAllText(Path.Combine(folder, "3003msg.dat")));
        Assert.Single(s.Log.Messages, m => m.StartsWith("chat cache: saved", StringComparison.Ordinal));
        // No log line may end in the file extension, so the save is reported by its one summary
        // line and not file by file.
        Assert.DoesNotContain(s.Log.Messages, m => m.EndsWith(ChatFileStore.Extension, StringComparison.Ordinal));

        // Nothing changed since: the files are not even looked at (a removed one stays removed).
        File.Delete(Path.Combine(folder, "2002msg.dat"));
        // Cleared so that the summary counted below belongs to this save alone.
        s.Log.Clear();
        s.Store.CacheChatMsgsToMemory();
        Assert.False(File.Exists(Path.Combine(folder, "2002msg.dat")));
        Assert.Single(s.Log.Messages, m => m.StartsWith("chat cache: nothing changed", StringComparison.Ordinal));
    }

    [Fact]
    public void Chats_read_back_from_the_cache_count_as_saved_and_a_change_after_the_read_is_written()
    {
        // The writer is disposed at the end of the block, so its storage is closed before the
        // reader opens the same folder.
        using (var writer = new StoreFixture(stepwise))
        {
            writer.SignInAndOpen();
            Steps[0](writer);
            writer.Frame();
            writer.Store.CacheChatMsgsToMemory();
        }

        using var reader = new StoreFixture(stepwise);
        reader.SignInAndOpen();
        reader.Store.CacheChatMsgsToMemory(); // the first save after a read writes the list only
        // Drops the log of the sign-in and the list write, leaving only the save that should find
        // nothing to do.
        reader.Log.Clear();
        reader.Store.CacheChatMsgsToMemory();
        Assert.Single(reader.Log.Messages, m => m.StartsWith("chat cache: nothing changed", StringComparison.Ordinal));

        reader.Receive("5005", id: "late");
        reader.Frame();
        reader.Store.CacheChatMsgsToMemory();

        // A third store with its own memory reads the folder, so finding the late message last in
        // its chat proves that it reached the file.
        using var again = new StoreFixture(stepwise);
        again.SignInAndOpen();
        Assert.Equal("late", again.Store.GetChatMsgsById("5005")!.chatMsgs[^1].id);
        Assert.Equal("5005", again.Order[0]);
    }
}
