using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The verdicts on sent frames: delivered (and charged as the service says), refused (failed, with
/// the service's reason shown once per frame), or not stored (sent again with the same id after a
/// growing pause). A failed message is sent again by tapping it; an own recall the service refused
/// shows its message again. Main loop only.
/// </summary>
public sealed class SentMessages
{
    private readonly IChatStoreHost host;
    private readonly IConsoleLog log;
    private readonly ChatOutbox outbox;
    private readonly StoreJournal journal;
    private readonly Action<string> sendFrame; // made once: handed over on every frame

    // Failed messages that got a refusal (not merely no verdict): a resend works out the price again.
    private readonly HashSet<string> refusedIds = new(StringComparer.Ordinal);

    // Failed messages that never got a verdict (retries used up): a resend keeps the id.
    private readonly HashSet<string> noVerdictIds = new(StringComparer.Ordinal);

    // Own recalls waiting for their verdict: the recalled message and its status before the recall.
    private readonly Dictionary<string, (ChatMsg Target, int Before)> recallsSent = new(StringComparer.Ordinal);

    // Reasons shown during the current frame, so a burst of refusals shows each reason once.
    private readonly HashSet<string> reasonsShown = new(StringComparer.Ordinal);

    public SentMessages(IChatStoreHost host, IConsoleLog log, ChatOutbox outbox, StoreJournal journal)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(journal);
        this.host = host;
        this.log = log;
        this.outbox = outbox;
        this.journal = journal;
        sendFrame = host.SendFrame;
    }

    /// <summary>The clock of the retry pauses (the main loop's in tests).</summary>
    public IClock Clock { get; set; } = new SystemClock();

    /// <summary>Raised with a sent message after its state changed: a verdict applied, or sent again.</summary>
    public event Action<ChatMsg>? StatusChanged;

    /// <summary>Raised with an own recall the service refused, after its message shows again.</summary>
    public event Action<ChatMsg>? RecallUndone;

    /// <summary>Raised with the reason of a refusal the user is shown (once per reason and frame).</summary>
    public event Action<string>? RefusalShown;

    private string? OwnId => host.OwnUser?.id;

    /// <summary>An own recall of <paramref name="target"/> went out: should the service refuse it, the message comes back as it was.</summary>
    public void RecallSent(string recallId, ChatMsg target) => recallsSent[recallId] = (target, target.status);

    /// <summary>
    /// Sends a failed own message again, with its id, in its place in the chat. The service decides a
    /// refused message afresh (a refusal is no verdict to replay), so its price is worked out again
    /// first: after a recharge a message refused for want of coins goes through. False, and nothing
    /// sent, for any other message.
    /// </summary>
    public bool Resend(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (msg.status != ChatMsgStatus.Failed || msg.from is null || msg.from != OwnId || msg.id is null || ChatMsgTypes.IsControl(msg.msgType))
            return false;
        var chatId = msg.to ?? "";
        // A failed message from an earlier run has no record of why: it counts as refused.
        var refused = refusedIds.Remove(msg.id) || !noVerdictIds.Remove(msg.id);
        if (refused && msg.msgType != ChatMsgTypes.Gift && host.OwnUser is { } user)
        {
            var price = MessagePrice.Of(user.sex, user.free, msg.msgType);
            msg.extras = price > 0 ? new Extras { amount = price } : null;
        }

        log.Info($"chat store: message {msg.id} to {chatId} sent again ({(refused ? "refused before" : "no verdict before")})");
        msg.status = ChatMsgStatus.Sending;
        journal.StatusChanged(chatId, msg);
        outbox.Add(msg.id, msg);
        host.SendFrame(ServiceJson.Serialize(msg));
        StatusChanged?.Invoke(msg);
        return true;
    }

    /// <summary>Applies one send status to the frame it names; one for no waiting frame is ignored.</summary>
    public void Apply(SendStatusMsg status)
    {
        if (status.data is null || !outbox.Waiting.TryGetValue(status.data, out var msg))
            return;
        var id = status.data;
        switch (SendVerdict.OutcomeOf(status.code))
        {
            case SendOutcome.Delivered:
                outbox.CancelRetry(id);
                msg.status = ChatMsgStatus.Delivered;
                if (!ChatMsgTypes.IsControl(msg.msgType) && host.OwnUser is { } user)
                    CoinBalance.Delivered(user, msg.msgType, msg.extras?.amount ?? 0, status.charged);
                break;
            case SendOutcome.Retry when outbox.ScheduleRetry(id, Clock.Now):
                // Still sending and still waiting: the next attempt goes out from the next frames.
                log.Warning($"chat store: message {id} not stored by the service, sent again in {outbox.RetryDue(id) - Clock.Now:0.#} s");
                return;
            case SendOutcome.Retry:
                msg.status = ChatMsgStatus.Failed;
                noVerdictIds.Add(id);
                ShowRefusal(msg, status.code);
                break;
            default:
                outbox.CancelRetry(id);
                msg.status = ChatMsgStatus.Failed;
                refusedIds.Add(id);
                log.Warning($"chat store: message {id} of type {msg.msgType} refused with {status.code}");
                ShowRefusal(msg, status.code);
                UndoRefusedRecall(msg);
                break;
        }

        if (SendVerdict.OutcomeOf(status.code) == SendOutcome.Delivered)
            recallsSent.Remove(id);

        journal.StatusChanged(msg.to, msg);
        outbox.Settle(id);
        StatusChanged?.Invoke(msg);
    }

    // The service kept the message the user recalled: it shows again as it was.
    private void UndoRefusedRecall(ChatMsg recall)
    {
        if (recall.id is null || !recallsSent.Remove(recall.id, out var sent) || sent.Target.status != ChatMsgStatus.Recalled)
            return;
        sent.Target.status = sent.Before;
        var chatId = recall.to ?? "";
        journal.StatusChanged(chatId, sent.Target);
        log.Warning($"chat store: recall of {sent.Target.id} refused, the message shows again");
        RecallUndone?.Invoke(recall);
    }

    /// <summary>A new frame: each reason may be shown once again, and the frames whose retry pause is over are sent.</summary>
    public void BeginFrame()
    {
        reasonsShown.Clear();
        outbox.SendDueRetries(Clock.Now, sendFrame);
    }

    // The reason reaches the user once per frame: receipts fail silently, a message that cannot be
    // paid for opens the recharge prompt, everything else shows the service's reason.
    private void ShowRefusal(ChatMsg msg, int code)
    {
        if (msg.msgType == ChatMsgTypes.ReadStatus)
            return;
        if (code == SendCodes.CannotPay && !ChatMsgTypes.IsControl(msg.msgType))
        {
            if (reasonsShown.Add("recharge"))
                host.ShowRechargePrompt();
            return;
        }

        var reason = SendVerdict.ReasonOf(code);
        if (!reasonsShown.Add(reason))
            return;
        host.ShowNotice(reason);
        RefusalShown?.Invoke(reason);
    }
}
