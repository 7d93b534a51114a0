/*
 * Checks how filing messages opens chats, links entries to histories and profiles, counts unread
 * messages and orders the chat list. Outside a frame each File call moves its chat to the front at
 * once. Between BeginFrame and EndFrame the moves are held back and done together at the end. The
 * order of chat ids and the number of logged moves show which of the two happened.
 */
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime.Store;

public sealed class ChatHistoriesTests
{
    private readonly CapturingConsoleLog log = new();
    private readonly ChatHistories chats;
    private int nextId;

    public ChatHistoriesTests() => chats = new ChatHistories(log);

    /// <summary>
    /// The recipient is the same even for own messages, because the tests pass the chat id and the
    /// sending side to File separately.
    /// </summary>
    private ChatMsg Msg(string from) => new() { from = from, to = "1001", id = "m" + ++nextId, msgType = (int)ChatMsgType.text };

    private string[] Order => chats.List.Select(c => c.chatId!).ToArray();

    /// <summary>
    /// Counts the line logged for a reorder, which tells one combined move from several.
    /// </summary>
    private int MoveLines => log.Lines.Count(l => l.Message == "更新聊天队列位置");

    [Fact]
    public void A_message_alone_opens_or_moves_its_chat_at_once_and_only_the_peers_count_unread()
    {
        chats.SetProfile(new MainPageUserInfo { id = "2002", nick = "二零零二" });
        var first = chats.File(Msg("2002"), isSelfSend: false, "2002");
        // An own message opens its chat at the front just like a received one but leaves its
        // unread count at 0.
        chats.File(Msg("1001"), isSelfSend: true, "3003");
        Assert.Equal(["3003", "2002"], Order);

        var again = chats.File(Msg("2002"), isSelfSend: false, "2002");

        Assert.Same(first, again);
        Assert.Equal(["2002", "3003"], Order);
        Assert.Equal((2, "二零零二"), (first.UnReadMsgCount, first.userInfo!.nick));
        Assert.Equal(0, chats.List[1].UnReadMsgCount);
        Assert.Same(chats.History("2002")!.chatMsgs[^1], first.lastMsg);
        Assert.Equal(1, MoveLines); // a new chat's arrival at the front is not a move
    }

    [Fact]
    public void A_frame_of_messages_reorders_the_same_list_once_latest_chat_first_and_the_rest_keep_their_order()
    {
        // Each new chat goes to the front, so filing from 5 down to 1 gives a list that reads 1 to
        // 5.
        foreach (var id in new[] { "5", "4", "3", "2", "1" })
            chats.File(Msg(id), false, id);
        var list = chats.List;
        Assert.Equal(["1", "2", "3", "4", "5"], Order);

        chats.BeginFrame();
        chats.File(Msg("4"), false, "4");
        chats.File(Msg("2"), false, "2");
        chats.File(Msg("4"), false, "4");
        chats.File(Msg("9"), false, "9");
        Assert.Equal(["1", "2", "3", "4", "5"], Order); // nothing moves before the frame ends
        chats.EndFrame();

        // The list is reordered in place, so code that holds a reference to it sees the new order.
        Assert.Same(list, chats.List);
        // Chats are ranked by their last message in the frame: 9 came last, then the second one
        // for 4, then 2. The untouched chats 1, 3 and 5 follow in their old order.
        Assert.Equal(["9", "4", "2", "1", "3", "5"], Order);
        Assert.Equal(1, MoveLines);
    }

    [Fact]
    public void A_frame_only_for_the_front_chat_moves_nothing_and_logs_no_move()
    {
        chats.File(Msg("2"), false, "2");
        chats.File(Msg("1"), false, "1");
        var before = log.Lines.Count;

        chats.BeginFrame();
        chats.File(Msg("1"), false, "1");
        chats.File(Msg("1"), false, "1");
        chats.EndFrame();

        Assert.Equal(["1", "2"], Order);
        // Comparing the whole log shows that a frame which changes no position writes nothing at
        // all.
        Assert.Equal(before, log.Lines.Count);
    }

    [Fact]
    public void An_entry_listed_without_a_history_keeps_its_place_and_gets_the_history_in_a_frame_too()
    {
        var listed = new ChatListModel { chatId = "7" };
        // Loaded entries are appended, so the list starts as 6, 7 and neither has a history yet,
        // as after reading a chat whose history was lost.
        chats.AddLoadedEntry(new ChatListModel { chatId = "6" });
        chats.AddLoadedEntry(listed);

        chats.BeginFrame();
        var entry = chats.File(Msg("7"), false, "7");
        chats.EndFrame();

        // The loaded entry must be reused for the new history; a second entry for chat 7 would
        // list the chat twice.
        Assert.Same(listed, entry);
        Assert.Equal(["7", "6"], Order);
        Assert.Same(listed, chats.History("7")!.listModel);
        Assert.True(chats.Holds("7", "m1"));
        Assert.False(chats.Holds("6", "m1"));
    }

    [Fact]
    public void A_profile_stored_again_as_the_same_object_is_no_change_and_a_new_one_replaces_it()
    {
        var profile = new MainPageUserInfo { id = "2002", nick = "a" };
        // The result tells the caller whether anything changed, so storing the same object again
        // must give false.
        Assert.True(chats.SetProfile(profile));
        Assert.False(chats.SetProfile(profile));
        Assert.True(chats.SetProfile(new MainPageUserInfo { id = "2002", nick = "b" }));
        Assert.Equal("b", chats.Profile("2002")!.nick);
    }
}
