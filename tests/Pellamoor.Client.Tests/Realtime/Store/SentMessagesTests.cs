/*
 * Feeds verdict codes for sent frames to SentMessages and checks the message status, the coins,
 * the notices and what still waits in the outbox. The constructor gives the same outbox to the
 * journal and to SentMessages, so a verdict acts on the very frames the tests add. Waiting puts a
 * message into the outbox as if just sent, and Verdict answers it by id. BeginFrame opens a new
 * frame: reasons already shown may be shown again, and retries whose pause is over go out.
 */
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime.Store;

/// <summary>The verdicts on sent frames, with the outbox and journal of one store around them.</summary>
public sealed class SentMessagesTests : IDisposable
{
    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();
    private readonly FakeChatStoreHost host;
    private readonly ChatOutbox outbox;
    private readonly SentMessages sent;
    private readonly List<ChatMsg> changed = new();
    /// <summary>
    /// Time moves only through Advance, so a retry pause ends exactly when a test says so.
    /// </summary>
    private readonly ManualClock clock = new();
    private int nextId;

    public SentMessagesTests()
    {
        host = new FakeChatStoreHost { OwnUser = new User { id = "1001", sex = 1, free = 0, coin = 100 }, CachePath = data.Path };
        var chats = new ChatHistories(log);
        var unread = new UnreadCount();
        outbox = new ChatOutbox(log);
        var journal = new StoreJournal(host, log, chats, unread, outbox, new ChatCache(() => data.Path, log, chats, unread));
        sent = new SentMessages(host, log, outbox, journal) { Clock = clock };
        sent.StatusChanged += changed.Add;
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Adds to the outbox without sending, so host.Sent holds only what SentMessages itself sends
    /// again.
    /// </summary>
    private ChatMsg Waiting(ChatMsgType type = ChatMsgType.text)
    {
        var msg = new ChatMsg { from = "1001", to = "2002", id = "m" + ++nextId, msgType = (int)type, status = ChatMsgStatus.Sending };
        outbox.Add(msg.id, msg);
        return msg;
    }

    private void Verdict(ChatMsg msg, int code, double? charged = null) =>
        sent.Apply(new SendStatusMsg { code = code, data = msg.id, charged = charged });

    [Fact]
    public void A_burst_of_refusals_shows_each_reason_once_a_frame_and_every_message_fails_and_leaves_the_outbox()
    {
        sent.BeginFrame();
        var burst = new[] { Waiting(), Waiting(), Waiting(), Waiting() };
        Verdict(burst[0], SendCodes.Refused);
        Verdict(burst[1], SendCodes.Refused);
        Verdict(burst[2], SendCodes.CannotPay);
        Verdict(burst[3], SendCodes.CannotPay);
        // The new frame lets the refusal be shown a second time. Two refusals in the burst give
        // one notice and the later one gives another, while the two CannotPay verdicts share one
        // recharge prompt and add no notice.
        sent.BeginFrame();
        var later = Waiting();
        Verdict(later, SendCodes.Refused);

        Assert.Equal([SendVerdict.ReasonOf(SendCodes.Refused), SendVerdict.ReasonOf(SendCodes.Refused)], host.Notices);
        Assert.Equal(1, host.RechargePrompts);
        Assert.All(burst.Append(later), m => Assert.Equal(ChatMsgStatus.Failed, m.status));
        Assert.Empty(outbox.Waiting);
        Assert.Equal(burst.Append(later), changed);
    }

    [Fact]
    public void A_status_for_a_frame_that_no_longer_waits_changes_nothing()
    {
        var msg = Waiting();
        // The first verdict settles the frame and takes 10 from the 100 coins. The refusal for the
        // same id and the charged verdict for an unknown id find nothing waiting, so the coins
        // stay at 90 and only one change is raised.
        Verdict(msg, SendCodes.Accepted, charged: 10);
        Verdict(msg, SendCodes.Refused);
        Verdict(new ChatMsg { id = "unknown" }, SendCodes.Accepted, charged: 10);

        Assert.Equal(ChatMsgStatus.Delivered, msg.status);
        Assert.Equal(90, host.OwnUser!.coin);
        Assert.Empty(host.Notices);
        Assert.Single(changed);
    }

    [Fact]
    public void A_message_not_stored_goes_again_when_its_pause_is_over_and_a_resend_after_it_failed_keeps_no_price()
    {
        var msg = Waiting();
        Verdict(msg, SendCodes.NotStored);
        Assert.Equal(ChatMsgStatus.Sending, msg.status);
        // Advancing by exactly the first pause is enough, as a retry is due at its time and not
        // only after it. The next BeginFrame sends it.
        clock.Advance(ChatOutbox.RetryPauses[0]);
        sent.BeginFrame();
        Assert.Single(host.Sent);

        // The first verdict has already used one pause, so with as many further verdicts as there
        // are pauses, the last one finds none left and fails the message. No frame begins in this
        // loop, so host.Sent stays at one until the resend makes it two.
        foreach (var _ in ChatOutbox.RetryPauses)
            Verdict(msg, SendCodes.NotStored);
        Assert.Equal(ChatMsgStatus.Failed, msg.status);

        Assert.True(sent.Resend(msg));
        Assert.Null(msg.extras); // no verdict before: sent as it was, not priced again
        Assert.Equal((ChatMsgStatus.Sending, 2), (msg.status, host.Sent.Count));
        // The resend puts the same object back into the outbox, so its next verdict can find it by
        // id.
        Assert.Same(msg, outbox.Waiting[msg.id!]);
        Assert.False(sent.Resend(msg)); // only a failed message goes again
    }
}
