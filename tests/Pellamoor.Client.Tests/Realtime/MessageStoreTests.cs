/*
 * Drives the chat message store through a fixture that plays the socket, the host and the
 * signed-in user. Receive and Verdict hand over incoming messages and send results that are
 * applied when Frame runs, whereas Send shows its message at once, so a test arranges, runs a
 * frame and then checks chat order, unread counts, coins and statuses. Listeners have to be
 * attached before the frame whose events they should record. xUnit builds a new instance for each
 * test, so every test works on its own fixture.
 */
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class MessageStoreTests : IDisposable
{
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    private List<int> Totals()
    {
        var totals = new List<int>();
        f.Store.NewMsgTotalCountChangeAction += totals.Add;
        return totals;
    }

    [Fact]
    public void A_first_message_from_a_new_peer_opens_a_chat_at_the_front_with_one_unread_and_one_cue()
    {
        f.Receive("2002");
        f.Frame();
        var totals = Totals();

        f.Receive("3003");
        Assert.Equal(["2002"], f.Order); // nothing applied before the frame
        f.Frame();

        Assert.Equal(["3003", "2002"], f.Order);
        var chat = f.Store.AllChatsList[0];
        Assert.Equal(1, chat.GetUnReadMsgCount());
        Assert.Same(f.Store.GetChatMsgsById("3003")!.chatMsgs[0], chat.GetLastMsg());
        Assert.Same(chat, f.Store.GetChatMsgsById("3003")!.listModel);
        Assert.Equal(2, f.Store.AllNewMsgCount);
        // The first frame had no listener, so its total of 1 was still unannounced; the next frame
        // reports the current sum once, giving 2 and not 1 followed by 2.
        Assert.Equal([2], totals);
        Assert.Equal(2, f.Host.Cues);
    }

    [Fact]
    public void The_total_is_announced_once_per_frame_however_many_messages_arrive()
    {
        var totals = Totals();
        for (var i = 0; i < 10; i++)
            f.Receive("2002");
        f.Frame();
        f.Frame();

        Assert.Equal([10], totals);
        Assert.Equal(10, f.Store.AllChatsList[0].UnReadMsgCount);
    }

    [Fact]
    public void Without_a_listener_the_changed_total_waits_for_the_first_one()
    {
        f.Receive("2002");
        f.Frame();
        var totals = Totals();
        // No message arrives between the two frames, so this announcement can come only from the
        // change kept pending since the first one.
        f.Frame();
        Assert.Equal([1], totals);
    }

    [Fact]
    public void A_message_in_a_later_chat_moves_it_to_the_front_and_one_in_the_first_chat_moves_nothing()
    {
        foreach (var peer in new[] { "4004", "3003", "2002" })
            f.Receive(peer);
        f.Frame();
        Assert.Equal(["2002", "3003", "4004"], f.Order);
        f.Log.Clear();

        f.Receive("4004");
        f.Frame();
        Assert.Equal(["4004", "2002", "3003"], f.Order);
        Assert.True(f.Log.Has("更新聊天队列位置"));

        f.Log.Clear();
        // 4004 already leads the list, so neither a received nor a sent message may log a move.
        // Its unread count reaches 3 from three received messages; the sent one adds nothing.
        f.Receive("4004");
        f.Send("4004");
        f.Frame();
        Assert.Equal(["4004", "2002", "3003"], f.Order);
        Assert.False(f.Log.Has("更新聊天队列位置"));
        Assert.Equal(3, f.Store.GetChatMsgsById("4004")!.listModel!.UnReadMsgCount);
    }

    [Fact]
    public void A_sent_message_is_shown_at_once_as_sending_and_settled_in_place_by_its_verdict()
    {
        var shown = new List<ChatMsg>();
        var settled = new List<ChatMsg>();
        f.Store.OnNewMsgAciton += shown.Add;
        f.Store.OnNewSendStatusAciton += settled.Add;

        // No frame runs before the next assertions: sending itself stores the message, raises the
        // new-message event, passes the JSON to the host and leaves the status at Sending.
        var msg = f.Send("2002");

        Assert.Equal([msg], shown);
        Assert.Same(msg, f.Store.GetChatMsgsById("2002")!.chatMsgs.Single());
        Assert.Same(msg, f.Store.AllChatsList[0].lastMsg);
        Assert.Equal(0, f.Store.AllChatsList[0].UnReadMsgCount);
        Assert.Equal(ChatMsgStatus.Sending, msg.status);
        Assert.Contains($"\"id\":\"{msg.id}\"", f.Host.Sent.Single());
        // Logged by id and size: what was written never reaches the log.
        Assert.Contains(f.Log.Messages, m => m.StartsWith("发送消息send :message " + msg.id + " type 0", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains(msg.content!, StringComparison.Ordinal));

        // Both verdicts wait for the same frame. The first settles the message and it leaves
        // SendingMsg; the refusal must then neither raise the event again nor change Delivered.
        f.Verdict(msg, SendCodes.Accepted);
        f.Verdict(msg, SendCodes.Refused); // already settled: ignored
        f.Frame();

        Assert.Equal(ChatMsgStatus.Delivered, msg.status);
        Assert.Equal([msg], settled);
        Assert.Empty(f.Store.SendingMsg);
        Assert.Equal(0, f.Store.AllNewMsgCount);
        Assert.Equal(0, f.Host.Cues);
    }

    [Fact]
    public void Messages_of_a_frame_are_applied_before_its_send_statuses()
    {
        var order = new List<string>();
        f.Store.OnNewMsgAciton += m => order.Add("message " + m.from);
        f.Store.OnNewSendStatusAciton += m => order.Add("status " + m.id);
        var mine = f.Send("2002");
        // Send has already raised the new-message event for the user's own message; clearing drops
        // it so that just the frame's events are compared.
        order.Clear();

        // The verdict is handed over before the message, so the expected order cannot come from
        // arrival order: the frame works through messages first, then statuses.
        f.Verdict(mine, SendCodes.Accepted);
        f.Receive("2002");
        f.Frame();

        Assert.Equal(["message 2002", "status " + mine.id], order);
    }

    [Fact]
    public void A_message_offered_again_under_the_same_id_is_shown_once_and_credited_once()
    {
        var shown = new List<ChatMsg>();
        f.Store.OnNewMsgAciton += shown.Add;
        f.Receive("2002", ChatMsgType.gift, id: "abc123456", extras: new Extras { id = "g1", amount = 30 });
        f.Frame();
        // The repeat comes in a later frame, so it has to be recognised against what is already
        // stored, not merely within one batch.
        f.Receive("2002", ChatMsgType.gift, id: "abc123456", extras: new Extras { id = "g1", amount = 30 });
        f.Frame();

        Assert.Single(f.Store.GetChatMsgsById("2002")!.chatMsgs);
        Assert.Single(shown);
        Assert.Equal(1, f.Store.AllNewMsgCount);
        // 100 coins at the start plus one credit of 30; crediting the repeat too would give 160.
        Assert.Equal(130, f.User.coin);
        Assert.Equal(1, f.Host.Cues);
    }

    [Fact]
    public void A_received_message_is_stored_as_delivered_whatever_status_its_frame_carried()
    {
        var msg = f.Msg("2002", StoreFixture.Me);
        msg.status = ChatMsgStatus.Read;
        // No frame follows: the status is overwritten as the message is handed over, before it is
        // applied.
        f.Store.ReceiveWsNetMsg(msg);
        Assert.Equal(ChatMsgStatus.Delivered, msg.status);
    }

    [Fact]
    public void An_own_read_receipt_marks_the_trailing_unread_run_read_and_lowers_both_counts()
    {
        var early = f.Receive("2002");
        f.Frame();
        // Setting the status directly bypasses the counters, so this message still counts as
        // unread and the total below is 4 for four received messages.
        early.status = ChatMsgStatus.Read; // read in an earlier visit
        var unread = new[] { f.Receive("2002"), f.Receive("2002") };
        f.Frame();
        f.Send("2002");
        var last = f.Receive("2002");
        f.Frame();
        var totals = Totals();
        var rows = new List<(string, int)>();
        f.Store.ChatItemNewMsgCountChangeAciton += (id, n) => rows.Add((id, n));
        Assert.Equal(4, f.Store.AllNewMsgCount);

        // Counted back from the newest message, last and the two in unread are marked, and the
        // user's own message between them is passed over; the run ends at early, which is already
        // Read. Three are marked, so both counts fall from 4 to 1, although the receipt names just
        // last.
        f.Store.SendWsNetMsg(f.Msg(StoreFixture.Me, "2002", ChatMsgType.readstatus, extras: new Extras { id = last.id }));
        f.Frame();

        Assert.All(unread.Append(last), m => Assert.Equal(ChatMsgStatus.Read, m.status));
        Assert.Equal(1, f.Store.GetChatMsgsById("2002")!.listModel!.UnReadMsgCount);
        Assert.Equal(1, f.Store.AllNewMsgCount);
        // The row event carries the number of messages marked, 3, and not the 1 still unread.
        Assert.Equal([("2002", 3)], rows);
        Assert.Equal([1], totals);
        Assert.True(f.Log.Has("处理未读消息数：3"));
        Assert.Equal(5, f.Store.GetChatMsgsById("2002")!.chatMsgs.Count); // receipts never enter a history
    }

    /// <summary>
    /// The run is counted back from the newest own message. A Sending one there stops it at once,
    /// so nothing changes; in the second case both Delivered ones become Read; in the third the
    /// Failed one in the middle ends it, leaving the first Delivered.
    /// </summary>
    [Theory]
    [InlineData(new[] { ChatMsgStatus.Delivered, ChatMsgStatus.Delivered, ChatMsgStatus.Sending }, new[] { ChatMsgStatus.Delivered, ChatMsgStatus.Delivered, ChatMsgStatus.Sending })]
    [InlineData(new[] { ChatMsgStatus.Read, ChatMsgStatus.Delivered, ChatMsgStatus.Delivered }, new[] { ChatMsgStatus.Read, ChatMsgStatus.Read, ChatMsgStatus.Read })]
    [InlineData(new[] { ChatMsgStatus.Delivered, ChatMsgStatus.Failed, ChatMsgStatus.Delivered }, new[] { ChatMsgStatus.Delivered, ChatMsgStatus.Failed, ChatMsgStatus.Read })]
    public void A_peer_read_receipt_marks_the_trailing_run_of_delivered_own_messages(int[] before, int[] after)
    {
        var mine = before.Select(_ => f.Send("2002")).ToList();
        f.Receive("2002"); // the peer's own messages are skipped
        f.Frame();
        for (var i = 0; i < before.Length; i++)
            mine[i].status = before[i];
        var receipts = new List<(ChatMsg, string)>();
        f.Store.OnNewReadedMsgAciton += (m, id) => receipts.Add((m, id));

        // The receipt names the oldest message, yet the third case leaves that one Delivered: the
        // marking follows the trailing run, not the id. The event is raised in the first case too,
        // where nothing is marked.
        var receipt = f.Receive("2002", ChatMsgType.readstatus, extras: new Extras { id = mine[0].id });
        f.Frame();

        Assert.Equal(after, mine.Select(m => m.status));
        Assert.Equal([(receipt, "2002")], receipts);
    }

    [Fact]
    public void A_recall_marks_its_message_and_one_for_an_unknown_message_or_chat_changes_nothing()
    {
        var target = f.Receive("2002");
        var newest = f.Receive("2002");
        f.Frame();
        var recalls = new List<(ChatMsg, string)>();
        f.Store.OnNewRecallMsgAciton += (m, id) => recalls.Add((m, id));

        // Three recalls that match nothing: an id absent from the chat, no extras at all, and a
        // real id sent by a peer without a chat. The last must neither reach into another chat nor
        // create an entry for 9009.
        f.Receive("2002", ChatMsgType.recall, extras: new Extras { id = "nosuch000", msgType = 0 });
        f.Receive("2002", ChatMsgType.recall);
        f.Receive("9009", ChatMsgType.recall, extras: new Extras { id = target.id });
        f.Frame();
        Assert.Empty(recalls);
        Assert.Equal([ChatMsgStatus.Delivered, ChatMsgStatus.Delivered], f.Store.GetChatMsgsById("2002")!.chatMsgs.Select(m => m.status));
        Assert.Equal(["2002"], f.Order);

        var recall = f.Receive("2002", ChatMsgType.recall, extras: new Extras { id = target.id });
        f.Frame();
        Assert.Equal(ChatMsgStatus.Recalled, target.status);
        Assert.Equal([(recall, "2002")], recalls);
        // A recall changes its target's status in place: it does not become the last message, and
        // the recalled message keeps counting towards the 2 unread.
        Assert.Same(newest, f.Store.AllChatsList[0].lastMsg);
        Assert.Equal(2, f.Store.AllChatsList[0].UnReadMsgCount);
    }

    [Fact]
    public void Only_a_messages_sender_can_recall_it()
    {
        var mine = f.Send("2002");
        f.Verdict(mine, SendCodes.Accepted);
        var theirs = f.Receive("2002");
        f.Frame();

        // The peer names the user's own message: nothing happens.
        f.Receive("2002", ChatMsgType.recall, extras: new Extras { id = mine.id });
        f.Frame();
        Assert.Equal(ChatMsgStatus.Delivered, mine.status);
        Assert.True(f.Log.Contains($"recall of {mine.id} by 2002 ignored"));

        // The user recalls the peer's message: nothing happens either; each recalls their own.
        f.Store.SendWsNetMsg(f.Msg(StoreFixture.Me, "2002", ChatMsgType.recall, extras: new Extras { id = theirs.id }));
        Assert.Equal(ChatMsgStatus.Delivered, theirs.status);
        f.Store.SendWsNetMsg(f.Msg(StoreFixture.Me, "2002", ChatMsgType.recall, extras: new Extras { id = mine.id }));
        f.Receive("2002", ChatMsgType.recall, extras: new Extras { id = theirs.id });
        f.Frame();
        Assert.Equal((ChatMsgStatus.Recalled, ChatMsgStatus.Recalled), (mine.status, theirs.status));
    }

    /// <summary>
    /// A gift takes its amount from the coins and leaves free alone. A text from sex 1 lowers free
    /// by one when some is left (2 becomes 1); with free at 0, text and voice cost their amount
    /// (100 - 10 = 90). The rows for sex 2 and 0 send a text with amount 0 and expect no change.
    /// </summary>
    public static TheoryData<ChatMsgType, double, int, int, double, int> CoinCases => new()
    {
        // type, extras amount, own sex, own free → coin after, free after (from 100 coins)
        { ChatMsgType.gift, 30, 1, 2, 70, 2 },
        { ChatMsgType.gift, 30, 2, 0, 70, 0 },
        { ChatMsgType.text, 0, 1, 2, 100, 1 },
        { ChatMsgType.text, 10, 1, 0, 90, 0 },
        { ChatMsgType.voice, 10, 1, 0, 90, 0 },
        { ChatMsgType.text, 0, 2, 0, 100, 0 },
        { ChatMsgType.text, 0, 0, 0, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(CoinCases))]
    public void A_delivered_own_message_is_paid_for_by_its_kind_and_the_senders_sex(ChatMsgType type, double amount, int sex, int free, double coin, int freeAfter)
    {
        f.User.sex = sex;
        f.User.free = free;
        var msg = f.Send("2002", type, amount > 0 ? new Extras { amount = amount } : null);
        Assert.Equal((100.0, free), (f.User.coin, f.User.free)); // nothing before the verdict

        f.Verdict(msg, SendCodes.AcceptedOffline);
        f.Frame();

        Assert.Equal((coin, freeAfter), (f.User.coin, f.User.free));
    }

    [Fact]
    public void Received_coins_are_credited_and_a_receipt_costs_nothing()
    {
        f.User.free = 0;
        f.Receive("2002", ChatMsgType.text, extras: new Extras { amount = 10 });
        f.Receive("2002", ChatMsgType.gift, extras: new Extras { id = "g1", amount = 30 });
        f.Frame();
        var receipt = f.Msg(StoreFixture.Me, "2002", ChatMsgType.readstatus, extras: new Extras());
        f.Store.SendWsNetMsg(receipt);
        f.Verdict(receipt, SendCodes.Accepted);
        f.Frame();

        Assert.Equal(140, f.User.coin);
    }

    [Theory]
    [InlineData(ChatMsgType.text, SendCodes.CannotPay, ChatMsgStatus.Failed, 1)]
    [InlineData(ChatMsgType.gift, SendCodes.CannotPay, ChatMsgStatus.Failed, 1)]
    [InlineData(ChatMsgType.readstatus, SendCodes.CannotPay, ChatMsgStatus.Failed, 0)]
    [InlineData(ChatMsgType.recall, SendCodes.CannotPay, ChatMsgStatus.Failed, 0)]
    public void A_message_that_cannot_be_paid_for_shows_the_recharge_prompt_only_when_it_is_an_ordinary_one(ChatMsgType type, int code, int status, int prompts)
    {
        var target = f.Send("2002");
        var msg = type is ChatMsgType.readstatus or ChatMsgType.recall
            ? f.Msg(StoreFixture.Me, "2002", type, extras: new Extras { id = target.id })
            : f.Msg(StoreFixture.Me, "2002", type);
        f.Store.SendWsNetMsg(msg);

        f.Verdict(msg, code);
        f.Frame();

        Assert.Equal(status, msg.status);
        Assert.Equal(prompts, f.Host.RechargePrompts);
        Assert.False(f.Store.SendingMsg.ContainsKey(msg.id!)); // settled, not resent by itself
        // Failing to pay costs nothing: coins and free stay at the fixture's starting 100 and 2.
        Assert.Equal((100.0, 2), (f.User.coin, f.User.free));
    }

    [Fact]
    public void Deleting_a_chat_keeps_the_total_and_its_next_message_brings_it_back_with_its_history()
    {
        for (var i = 0; i < 4; i++)
            f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        var deleted = new List<ChatListModel>();
        f.Store.OnDeleteChatAction += deleted.Add;
        var entry = f.Store.AllChatsList[f.Store.FindIndexOf("2002")];

        f.Store.selectChat = entry;
        f.Store.DelectChat();
        f.Store.DelectChat(); // nothing selected any more

        Assert.Equal(["3003"], f.Order);
        Assert.Equal([entry], deleted);
        Assert.Null(f.Store.selectChat);
        Assert.Equal(5, f.Store.AllNewMsgCount);

        f.Receive("2002");
        f.Frame();
        Assert.Equal(["2002", "3003"], f.Order);
        Assert.Same(entry, f.Store.AllChatsList[0]);
        // The entry kept its 4 unread through the deletion, and the new message makes 5; the
        // history grows from 4 to 5 likewise.
        Assert.Equal(5, entry.UnReadMsgCount);
        Assert.Equal(5, f.Store.GetChatMsgsById("2002")!.chatMsgs.Count);
    }

    [Fact]
    public void A_chat_takes_a_stored_profile_and_profiles_are_replaced_by_id()
    {
        f.Store.AddUserInfo(new MainPageUserInfo { id = "2002", nick = "old" });
        // Same id, so this takes the place of the first profile. Both are stored before the chat
        // exists, and the chat picks up the current one when its first message creates it.
        f.Store.AddUserInfo(new MainPageUserInfo { id = "2002", nick = "new" });
        f.Receive("2002");
        f.Frame();

        Assert.Equal("new", f.Store.AllChatsList[0].userInfo!.nick);
        Assert.Null(f.Store.GetUserInfoById("3003"));
        Assert.Equal(-1, f.Store.FindIndexOf("3003"));
    }

    [Fact]
    public void A_failing_listener_costs_neither_the_other_messages_nor_the_statuses_of_the_frame()
    {
        var mine = f.Send("2002");
        f.Store.OnNewMsgAciton += m =>
        {
            if (m.from == "3003")
                throw new InvalidOperationException("listener broke");
        };
        f.Receive("3003");
        f.Receive("4004");
        f.Verdict(mine, SendCodes.Accepted);
        f.Frame();

        // 3003 is listed although its listener threw: its chat is not rolled back. 4004 was
        // received later and therefore stands in front.
        Assert.Equal(["4004", "3003", "2002"], f.Order);
        Assert.Equal(ChatMsgStatus.Delivered, mine.status);
        Assert.True(f.Log.Contains("listener broke"));
    }

    [Fact]
    public void Messages_handed_over_from_another_thread_while_frames_run_are_each_applied_once()
    {
        const int count = 20_000;
        // Seven peers, p0 to p6, share 20,000 unique ids, so the duplicate check may drop none,
        // and a lost or doubled message changes the sums below.
        var writer = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
                f.Store.ReceiveWsNetMsg(f.Msg("p" + (i % 7), StoreFixture.Me, id: "id" + i));
        });
        writer.Start();
        while (writer.IsAlive)
            f.Frame();
        writer.Join();
        // Picks up what was handed over after the loop's last frame; Join guarantees that nothing
        // more is coming.
        f.Frame();

        Assert.Equal(count, f.Store.AllNewMsgCount);
        Assert.Equal(count, f.Store.AllChatsList.Sum(c => f.Store.GetChatMsgsById(c.chatId!)!.chatMsgs.Count));
    }
}
