namespace Pellamoor.LocalService.Storage;

/// <summary>
/// What the units of one batch will read, named before they run, so a writer on a shared database
/// reads it all in one round trip at the start of the batch and locks the users involved until the
/// commit. Writer thread only.
/// </summary>
internal sealed class BatchPlan
{
    /// <summary>Users whose rows are read and locked: recipients (their mailbox, credits) and the senders of gifts.</summary>
    public HashSet<long> Users { get; } = [];

    /// <summary>
    /// Senders whose rows are read, and locked only when their messages are charged (a man's ordinary
    /// messages cost coins or free messages; a woman's cost nothing, so her row need not wait).
    /// </summary>
    public HashSet<long> Senders { get; } = [];

    /// <summary>Message ids (sender, id) whose earlier claim is looked up.</summary>
    public HashSet<(string From, string MsgId)> Claims { get; } = [];

    /// <summary>(blocker, blocked) pairs whose block is looked up.</summary>
    public HashSet<(long Blocker, long Blocked)> Blocks { get; } = [];

    /// <summary>Recipients whose mailbox is counted.</summary>
    public HashSet<string> Mailboxes { get; } = new(StringComparer.Ordinal);

    /// <summary>(recipient, sender) pairs whose share of the mailbox is counted.</summary>
    public HashSet<(string To, string From)> Shares { get; } = [];

    public void Clear()
    {
        Users.Clear();
        Senders.Clear();
        Claims.Clear();
        Blocks.Clear();
        Mailboxes.Clear();
        Shares.Clear();
    }
}

/// <summary>
/// A user's row as the batch read it. A locked one (<see cref="Locked"/>) is changed here as the batch
/// changes it, and decides balances and free messages; an unlocked one only tells who the user is.
/// </summary>
internal sealed class LockedUser(double coin, int free, int sex, bool locked)
{
    public bool Locked { get; } = locked;

    public double Coin { get; set; } = coin;

    public int Free { get; set; } = free;

    public int Sex { get; } = sex;
}

/// <summary>
/// What a batch read at its start for its <see cref="BatchPlan"/>, kept up to date with what the batch
/// itself writes, so the units decide without another round trip. The users named are locked until
/// the batch ends, which makes every decision about them (a balance, a free message, a mailbox count)
/// hold at the commit whatever other writers do meanwhile: a writer that adds to a mailbox or moves a
/// balance holds the same locks first. Mailbox removals by others take no lock; they only make a count
/// read here higher than it is, which refuses at worst a message that would just have fitted.
/// Writer thread only.
/// </summary>
internal sealed class BatchSnapshot(BatchPlan plan)
{
    public BatchPlan Plan => plan;

    public Dictionary<long, LockedUser> Users { get; } = [];

    /// <summary>Claimed ids among those planned, with the verdict kept for them.</summary>
    public Dictionary<(string From, string MsgId), (int Code, string Text)> Claims { get; } = [];

    public HashSet<(long Blocker, long Blocked)> Blocked { get; } = [];

    public Dictionary<string, int> Mailboxes { get; } = new(StringComparer.Ordinal);

    public Dictionary<(string To, string From), int> Shares { get; } = [];

    public void Kept(string toId, string fromId)
    {
        if (plan.Mailboxes.Contains(toId))
            Mailboxes[toId] = Mailboxes.GetValueOrDefault(toId) + 1;
        if (plan.Shares.Contains((toId, fromId)))
            Shares[(toId, fromId)] = Shares.GetValueOrDefault((toId, fromId)) + 1;
    }
}
