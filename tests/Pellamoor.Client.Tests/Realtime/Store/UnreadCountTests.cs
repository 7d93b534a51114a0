/*
 * Checks how unread messages are counted, marked read, summed over chats and announced. A chat's
 * count is taken from the end of its history: own messages are skipped and the peer's delivered
 * ones counted until one with another status. History builds such a chat with its list entry
 * attached, while the tests set the entry's count by hand, since no message is filed there. The
 * total is kept apart from the chats' counts and reaches a listener only through Announce.
 */
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime.Store;

public sealed class UnreadCountTests
{
    private const string Me = "1001";

    // A chat with the peer's messages in the given states, newest last, an own message after each.
    private static NativeCacheSingleChatMsgs History(params int[] peerStatuses)
    {
        var entry = new ChatListModel { chatId = "2002" };
        var history = new NativeCacheSingleChatMsgs { chatId = "2002", listModel = entry };
        var n = 0;
        // The statuses 2 and 1 give p1, o1, p2, o2. An own message thus follows each of the
        // peer's, and a count that stopped at own messages would find nothing.
        foreach (var status in peerStatuses)
        {
            history.Append(new ChatMsg { from = "2002", to = Me, id = "p" + ++n, status = status });
            history.Append(new ChatMsg { from = Me, to = "2002", id = "o" + n, status = ChatMsgStatus.Delivered });
        }

        return history;
    }

    [Fact]
    public void A_change_is_announced_once_and_waits_for_a_listener_and_a_same_value_is_no_change()
    {
        var unread = new UnreadCount();
        var heard = new List<int>();
        // Two additions before an announcement reach the listener as one value, 5.
        unread.Add(2);
        unread.Add(3);
        unread.Announce(null); // nobody listens yet: the change waits
        unread.Announce(heard.Add);
        unread.Announce(heard.Add);
        // The total is 5 already, so neither this nor adding 0 makes a change, and the next
        // Announce stays silent.
        unread.Total = 5;
        unread.Add(0);
        unread.Announce(heard.Add);
        unread.Total = 1;
        unread.Announce(heard.Add);

        Assert.Equal([5, 1], heard);
    }

    [Theory]
    [InlineData(new[] { 2, 1, 1 }, 5, 2)] // newest last: the run of delivered ones is counted, own messages skipped
    [InlineData(new[] { 1, 2, 1 }, 5, 1)]
    [InlineData(new[] { 1, 1, 1 }, 5, 5)] // delivered back to the oldest: the count the entry had stays
    [InlineData(new[] { 1, 1, 3 }, 5, 0)] // a recalled one ends the run
    [InlineData(new int[0], 4, 4)]
    public void A_chats_count_is_the_trailing_run_of_the_peers_delivered_messages(int[] statuses, int before, int expected)
    {
        var history = History(statuses);
        // The starting count differs from the length of the run in each row, so the result tells a
        // recount from a kept value. With three delivered messages the run is 3 long, yet the 5
        // stays.
        history.listModel!.UnReadMsgCount = before;

        UnreadCount.Recount(history.listModel, history, Me);

        Assert.Equal(expected, history.listModel.UnReadMsgCount);
    }

    [Fact]
    public void Reading_a_chat_marks_its_trailing_run_read_and_takes_it_from_the_chat_and_the_total()
    {
        var unread = new UnreadCount { Total = 7 };
        var history = History(ChatMsgStatus.Delivered, ChatMsgStatus.Read, ChatMsgStatus.Delivered, ChatMsgStatus.Delivered);
        history.listModel!.UnReadMsgCount = 2;
        var marked = new List<string>();

        // Goes from the newest message back: p4 and p3 are marked, then p2 is already read and
        // ends the run. The older p1 therefore stays delivered, and the total drops from 7 to 5.
        var count = unread.MarkRead(history, Me, m => marked.Add(m.id!));

        Assert.Equal(2, count);
        Assert.Equal(["p4", "p3"], marked);
        Assert.Equal((0, 5), (history.listModel.UnReadMsgCount, unread.Total));
        Assert.Equal([ChatMsgStatus.Delivered, ChatMsgStatus.Read, ChatMsgStatus.Read, ChatMsgStatus.Read], history.chatMsgs.Where(m => m.from != Me).Select(m => m.status));
        Assert.All(history.chatMsgs.Where(m => m.from == Me), m => Assert.Equal(ChatMsgStatus.Delivered, m.status));
        // The peer's newest message is read now, so a second call finds no run and takes nothing
        // more away.
        Assert.Equal(0, unread.MarkRead(history, Me, m => marked.Add(m.id!)));
    }

    [Fact]
    public void A_recount_of_every_chat_makes_the_total_their_sum_and_skips_chats_without_a_history()
    {
        var chats = new ChatHistories(new CapturingConsoleLog());
        chats.File(new ChatMsg { from = "2002", to = Me, id = "a", status = ChatMsgStatus.Delivered }, false, "2002");
        chats.File(new ChatMsg { from = "3003", to = Me, id = "b", status = ChatMsgStatus.Read }, false, "3003");
        // An entry without a loaded history has nothing to count from, so its 9 stays as it is and
        // is left out of the total.
        chats.AddLoadedEntry(new ChatListModel { chatId = "4004", UnReadMsgCount = 9 });
        var unread = new UnreadCount { Total = 40 };

        // The total is replaced and not added to: 40 becomes 1, for the one delivered message from
        // 2002.
        unread.RecountAll(chats, Me);

        Assert.Equal(1, unread.Total);
        Assert.Equal([0, 1, 9], chats.List.Select(c => c.UnReadMsgCount)); // 3003 came last, so it is first
    }
}
