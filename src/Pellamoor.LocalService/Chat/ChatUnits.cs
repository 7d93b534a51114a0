using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Chat;

/// <summary>The answer to one routed message, and where it goes once it is durable.</summary>
/// <param name="Charged">The coins taken from the sender for this message (0 when free or refused).</param>
internal sealed record RouteVerdict(int Code, string Text, KeptMessage? Delivery = null, ChatMsg? ToAutomated = null, double Charged = 0)
{
    public bool Accepted => Code == SendCodes.Accepted;
}

/// <summary>
/// A user's message on its way through the writer: decided inside the batch, answered after the
/// commit that holds it (or answered as failed when that commit fails).
/// </summary>
internal sealed class MessageUnit(ChatRouter router, string senderId, ChatMsg msg, string plainJson, Action<int, string, double> reply) : WriteUnit
{
    private RouteVerdict? verdict;

    public override int ShardKey => UserKey(msg.To);

    public override void Plan(BatchPlan plan) => ChatRouter.Plan(plan, senderId, msg.To!, msg.Id!, msg.MsgType);

    public override void Execute(WriteSession session) => verdict = router.Decide(session, senderId, msg, plainJson);

    public override void Committed()
    {
        var v = verdict!;
        reply(v.Code, v.Text, v.Charged);
        router.AfterCommit(v);
    }

    public override void Failed(Exception error) => reply(SendCodes.NotStored, error is WriterOverloadedException ? ChatRouter.BusyText : "消息保存失败，请重发", 0);

    public override bool MayShed => true;
}

/// <summary>A message from the service or a demo user, kept and delivered like any other.</summary>
internal sealed class SystemMessageUnit(ChatRouter router, long recipientId, ChatMsg msg) : WriteUnit
{
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RouteVerdict? verdict;

    public Task Done => done.Task;

    public override int ShardKey => UserKey(recipientId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public override void Plan(BatchPlan plan) => ChatRouter.Plan(plan, msg.From ?? "", recipientId.ToString(System.Globalization.CultureInfo.InvariantCulture), msg.Id!, msg.MsgType);

    public override void Execute(WriteSession session) => verdict = router.Keep(session, recipientId, msg);

    public override void Committed()
    {
        router.AfterCommit(verdict!);
        done.TrySetResult();
    }

    public override void Failed(Exception error) => done.TrySetException(error);
}

/// <summary>Removes mailbox entries a client is known to have.</summary>
internal sealed class ReceivedUnit(MailboxCounts counts, DeliveryLedger ledger, string toId, List<long> seqs) : WriteUnit
{
    public override int ShardKey => UserKey(toId);

    public override void Execute(WriteSession session)
    {
        foreach (var seq in seqs)
        {
            ChatStore.Remove(session, toId, seq, gone =>
            {
                if (gone)
                    counts.Removed(session, toId, 1);
            });
        }
    }

    public override void Committed() => ledger.Forget(seqs);

    // The entries stay and are offered again on the next connection; a repeated frame is harmless.
    public override void Failed(Exception error)
    {
    }
}

/// <summary>
/// Removes the mailbox entries a client acknowledged as stored (by sender and id), from that
/// client's own mailbox only. Several acknowledgements that arrive together share one commit.
/// </summary>
internal sealed class AckUnit(MailboxCounts counts, DeliveryLedger ledger, string toId, List<(string From, string Id)> stored, Action<double>? delay = null) : WriteUnit
{
    private List<long> removed = [];

    public override int ShardKey => UserKey(toId);

    public override void Execute(WriteSession session)
    {
        // The unit may run again after a rollback: it starts over from what the database holds.
        var seqs = new List<long>();
        foreach (var (from, id) in stored)
        {
            ChatStore.RemoveStored(session, toId, from, id, gone =>
            {
                counts.Removed(session, toId, from, gone.Count);
                seqs.AddRange(gone);
            });
        }
        removed = seqs;
    }

    public override void Committed() => ledger.Acknowledged(removed, delay);

    // The entries stay and are offered on the next request; the client acknowledges them again then.
    public override void Failed(Exception error)
    {
    }
}

/// <summary>
/// Runs nothing: completes once every unit of <paramref name="userId"/>'s own work (removals from
/// their mailbox) queued before it has been committed or failed.
/// </summary>
internal sealed class BarrierUnit(string? userId = null) : WriteUnit
{
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Done => done.Task;

    public override int ShardKey => UserKey(userId);

    public override void Execute(WriteSession session)
    {
    }

    public override void Committed() => done.TrySetResult();

    public override void Failed(Exception error) => done.TrySetResult();
}
