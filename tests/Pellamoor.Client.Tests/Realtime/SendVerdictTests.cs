/*
 * Plays the service's answers to sent chat messages against the store and checks the message's
 * state, the notices, the outgoing traffic and the balance. A test sends through the fixture,
 * queues an answer with Verdict and then runs Frame, after which the store's reaction is checked.
 * The host records what was sent and shown, so tests clear its Sent list first when only later
 * sends matter. Retries depend on the fixture's clock, which moves as frames run.
 */
using Pellamoor.Protocol;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>Every send code against the store: the message's state, the reason shown, retried or not, and what it cost.</summary>
public sealed class SendVerdictTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each case, so every case starts from a fresh
    /// store with 100 coins and 2 free messages, the figures the balance checks count from.
    /// </summary>
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// NotStored has no row because it leads to a retry instead of settling the message at once.
    /// Codes 2 and 10099 have no text of their own, so their number appears inside a general one.
    /// CannotPay raises the recharge prompt in place of a notice.
    /// </summary>
    public static TheoryData<int, int, string?, bool> Codes() => new()
    {
        // code, status after the verdict, reason shown (null: none), recharge prompt
        { SendCodes.Accepted, ChatMsgStatus.Delivered, null, false },
        { SendCodes.AcceptedOffline, ChatMsgStatus.Delivered, null, false },
        { SendCodes.CannotPay, ChatMsgStatus.Failed, null, true },
        { SendCodes.Refused, ChatMsgStatus.Failed, "消息被拒收", false },
        { SendCodes.WrongSender, ChatMsgStatus.Failed, "登录状态异常，请重新登录", false },
        { SendCodes.UnknownRecipient, ChatMsgStatus.Failed, "对方账号不存在", false },
        { SendCodes.UnknownGift, ChatMsgStatus.Failed, "礼物已下架", false },
        { SendCodes.BadMessage, ChatMsgStatus.Failed, "消息格式不正确", false },
        { SendCodes.CannotRecall, ChatMsgStatus.Failed, "无法撤回这条消息", false },
        { SendCodes.TooFast, ChatMsgStatus.Failed, "发送太频繁，请稍后再试", false },
        { SendCodes.MailboxFull, ChatMsgStatus.Failed, "对方消息已满", false },
        { SendCodes.NoSuchMessage, ChatMsgStatus.Failed, "消息不存在", false },
        { SendCodes.Blocked, ChatMsgStatus.Failed, "对方已将你拉黑，消息未送达", false },
        { SendCodes.MailboxShareFull, ChatMsgStatus.Failed, "你的消息对方还未读，请等待回复", false },
        { 2, ChatMsgStatus.Failed, "发送失败（2）", false },
        { 10099, ChatMsgStatus.Failed, "发送失败（10099）", false },
    };

    /// <summary>
    /// Two messages get the same code within one frame. Each must settle by itself and raise the
    /// status event in sending order, yet the player sees one notice or one recharge prompt for
    /// both, not two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_code_settles_the_message_and_shows_its_reason_once(int code, int status, string? reason, bool prompt)
    {
        var settled = new List<ChatMsg>();
        f.Store.OnNewSendStatusAciton += settled.Add;
        var first = f.Send("2002");
        var second = f.Send("2002");
        // The two sends themselves are dropped from the record, so the empty list checked below
        // proves that no verdict in the table causes another send.
        f.Host.Sent.Clear();

        f.Verdict(first, code);
        f.Verdict(second, code);
        f.Frame();

        Assert.Equal((status, status), (first.status, second.status));
        Assert.Equal([first, second], settled);
        Assert.Empty(f.Store.SendingMsg);
        Assert.Equal(reason is null ? [] : [reason], f.Host.Notices);
        Assert.Equal(prompt ? 1 : 0, f.Host.RechargePrompts);
        Assert.Empty(f.Host.Sent);
        // Nothing is charged for a refusal; a delivered one uses the free messages.
        Assert.Equal(status == ChatMsgStatus.Delivered ? (100.0, 0) : (100.0, 2), (f.User.coin, f.User.free));
    }

    [Fact]
    public void Not_stored_is_sent_again_with_the_same_id_after_growing_pauses_then_fails_without_a_verdict()
    {
        var msg = f.Send("2002");
        f.Host.Sent.Clear();
        var attempts = new List<double>();

        // Each round uses up one pause: the refusal leaves the message Sending and still in
        // SendingMsg, and the retry goes out once that pause has passed.
        foreach (var pause in MessageDataManager.RetryPauses)
        {
            f.Verdict(msg, SendCodes.NotStored);
            f.Frame();
            var asked = f.Clock.Now;
            Assert.Equal(ChatMsgStatus.Sending, msg.status);
            Assert.True(f.Store.SendingMsg.ContainsKey(msg.id!));
            // Sent was cleared and each finished round added one retry, so both counts are equal
            // until this round's retry leaves. With one attempt recorded, for example, the loop
            // runs until Sent holds two.
            while (f.Host.Sent.Count == attempts.Count)
                f.Frame();
            attempts.Add(f.Clock.Now - asked);
            Assert.Contains($"\"id\":\"{msg.id}\"", f.Host.Sent[^1]);
            // The store can act only when a frame runs, so a retry may come a little after its
            // pause but never before it.
            Assert.InRange(attempts[^1], pause, pause + 0.1);
        }

        // All pauses are used up by now, so one more refusal fails the message. The send count
        // below still equals the number of pauses, which shows that this refusal sent nothing.
        f.Verdict(msg, SendCodes.NotStored);
        f.Frame();

        Assert.Equal(ChatMsgStatus.Failed, msg.status);
        Assert.Equal([SendVerdict.GaveUpText], f.Host.Notices);
        Assert.Equal(MessageDataManager.RetryPauses.Length, f.Host.Sent.Count);

        // Tapped: sent once more with its id, in place.
        var id = msg.id;
        // A manual resend must keep the id and reuse the same message object; the Single check
        // would fail if the chat gained a second copy.
        Assert.True(f.Store.Resend(msg));
        Assert.Equal((id, ChatMsgStatus.Sending), (msg.id, msg.status));
        Assert.Contains($"\"id\":\"{id}\"", f.Host.Sent[^1]);
        Assert.Same(msg, f.Store.GetChatMsgsById("2002")!.chatMsgs.Single());
    }

    [Fact]
    public void A_late_acceptance_during_the_retry_pause_settles_the_message_and_stops_the_retries()
    {
        var msg = f.Send("2002");
        f.Verdict(msg, SendCodes.NotStored);
        f.Frame();
        f.Host.Sent.Clear();

        f.Verdict(msg, SendCodes.Accepted);
        // Enough frames are run for a retry that was still scheduled to show up in Sent; the list
        // must stay empty because the acceptance cancelled it.
        for (var i = 0; i < 120; i++)
            f.Frame();

        Assert.Equal(ChatMsgStatus.Delivered, msg.status);
        Assert.Empty(f.Host.Sent);
    }

    [Fact]
    public void A_refused_message_tapped_after_a_recharge_goes_again_in_place_with_its_price_worked_out_again()
    {
        f.User.free = 0;
        f.User.coin = 0;
        var msg = f.Send("2002");
        // A later message in the same chat makes the position visible: had the resend appended the
        // message again, the order would become other, msg.
        var other = f.Receive("2002");
        f.Verdict(msg, SendCodes.CannotPay);
        f.Frame();
        var id = msg.id;
        f.User.coin = 50;
        f.Host.Sent.Clear();

        Assert.True(f.Store.Resend(msg));

        Assert.Equal((id, ChatMsgStatus.Sending), (msg.id, msg.status));
        Assert.Equal([msg, other], f.Store.GetChatMsgsById("2002")!.chatMsgs);
        Assert.Contains($"\"id\":\"{id}\"", f.Host.Sent.Single());
        // With no free messages left the text costs 10 coins, worked out at the resend. The 50
        // coins then fall to 40 when the acceptance reports a charge of 10, not already when the
        // message goes out.
        Assert.Equal(10.0, msg.extras?.amount);

        f.Verdict(msg, SendCodes.Accepted, charged: 10);
        f.Frame();
        Assert.Equal((ChatMsgStatus.Delivered, 40.0), (msg.status, f.User.coin));
    }

    [Fact]
    public void A_refused_recall_brings_its_message_back_as_it_was()
    {
        var msg = f.Send("2002");
        f.Verdict(msg, SendCodes.Accepted);
        f.Frame();
        // The handler is attached only after the first message has settled, so the list holds
        // nothing but events of the recall.
        var refreshed = new List<ChatMsg>();
        f.Store.OnNewMsgAciton += refreshed.Add;
        var recall = f.Msg(StoreFixture.Me, "2002", ChatMsgType.recall, extras: new Extras { id = msg.id, msgType = 0 });
        f.Store.SendWsNetMsg(recall);
        // The store marks the message as recalled on sending, before any answer, and so must be
        // able to restore the earlier status on a refusal.
        Assert.Equal(ChatMsgStatus.Recalled, msg.status);

        f.Verdict(recall, SendCodes.CannotRecall);
        f.Frame();

        Assert.Equal(ChatMsgStatus.Delivered, msg.status);
        // The recall is announced twice, once when it hides the message and once when the refusal
        // brings it back, so a view refreshes both times.
        Assert.Equal([recall, recall], refreshed);
        Assert.Equal(["无法撤回这条消息"], f.Host.Notices);
    }

    [Theory]
    [InlineData(ChatMsgStatus.Sending)]
    [InlineData(ChatMsgStatus.Delivered)]
    [InlineData(ChatMsgStatus.Read)]
    [InlineData(ChatMsgStatus.Recalled)]
    public void Only_a_failed_own_message_can_be_resent(int status)
    {
        var mine = f.Send("2002");
        mine.status = status;
        var theirs = f.Receive("2002");
        f.Frame();
        // Set after the frame has handled the incoming message. The status alone would now allow a
        // resend, so the refusal can only come from the message being someone else's.
        theirs.status = ChatMsgStatus.Failed;
        f.Host.Sent.Clear();

        Assert.False(f.Store.Resend(mine));
        Assert.False(f.Store.Resend(theirs));
        Assert.Empty(f.Host.Sent);
    }

    /// <summary>
    /// A charge of 0 uses one free message and leaves the coins at 100. Any charge above 0 is taken
    /// from the coins and leaves both free messages, as with the voice message: 100 - 7.5 = 92.5.
    /// </summary>
    [Theory]
    [InlineData(ChatMsgType.text, 0.0, 100.0, 1)]
    [InlineData(ChatMsgType.text, 10.0, 90.0, 2)]
    [InlineData(ChatMsgType.gift, 30.0, 70.0, 2)]
    [InlineData(ChatMsgType.voice, 7.5, 92.5, 2)]
    public void The_balance_follows_what_the_service_charged(ChatMsgType type, double charged, double coins, int free)
    {
        var msg = f.Send("2002", type, type == ChatMsgType.gift ? new Extras { id = "g1", amount = 30 } : null);

        f.Verdict(msg, SendCodes.Accepted, charged);
        f.Frame();

        Assert.Equal((coins, free), (f.User.coin, f.User.free));
    }
}
