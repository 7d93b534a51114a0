using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// How many entries each recipient's mailbox holds, in all and from each sender, counted once and
/// then kept up to date beside the writes. Each writer lane keeps its own counts (on its session),
/// forgotten whenever the lane rolls anything back, and on a database shared with other writers at
/// the start of every batch, when the batch reads the counts it needs afresh with the recipients
/// locked. Any lane's thread, each with its own session.
/// </summary>
internal sealed class MailboxCounts
{
    private sealed class Counts
    {
        public Dictionary<string, int> Total { get; } = new(StringComparer.Ordinal);

        // Recipient, then sender. A removal does not say whose entries left: the recipient's are counted again.
        public Dictionary<string, Dictionary<string, int>> BySender { get; } = new(StringComparer.Ordinal);
    }

    public int Of(WriteSession s, string toId)
    {
        var counts = On(s);
        if (!counts.Total.TryGetValue(toId, out var n))
            counts.Total[toId] = n = ChatStore.Count(s, toId);
        return n;
    }

    /// <summary>Entries from <paramref name="fromId"/> in the mailbox of <paramref name="toId"/>.</summary>
    public int From(WriteSession s, string toId, string fromId)
    {
        var counts = On(s);
        if (!counts.BySender.TryGetValue(toId, out var senders))
            counts.BySender[toId] = senders = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!senders.TryGetValue(fromId, out var n))
            senders[fromId] = n = ChatStore.CountFrom(s, toId, fromId);
        return n;
    }

    public void Added(WriteSession s, string toId, string fromId)
    {
        var counts = On(s);
        if (counts.Total.TryGetValue(toId, out var n))
            counts.Total[toId] = n + 1;
        if (counts.BySender.TryGetValue(toId, out var senders) && senders.TryGetValue(fromId, out var from))
            senders[fromId] = from + 1;
    }

    /// <summary><paramref name="how"/> entries of <paramref name="fromId"/> left the mailbox of <paramref name="toId"/>.</summary>
    public void Removed(WriteSession s, string toId, string fromId, int how)
    {
        var counts = On(s);
        if (counts.Total.TryGetValue(toId, out var n))
            counts.Total[toId] = Math.Max(0, n - how);
        if (counts.BySender.TryGetValue(toId, out var senders) && senders.TryGetValue(fromId, out var from))
            senders[fromId] = Math.Max(0, from - how);
    }

    /// <summary><paramref name="how"/> entries of senders not known left the mailbox of <paramref name="toId"/>.</summary>
    public void Removed(WriteSession s, string toId, int how)
    {
        var counts = On(s);
        counts.BySender.Remove(toId);
        if (counts.Total.TryGetValue(toId, out var n))
            counts.Total[toId] = Math.Max(0, n - how);
    }

    private Counts On(WriteSession s) => s.Local(this, () =>
    {
        var counts = new Counts();
        s.RolledBack += () =>
        {
            counts.Total.Clear();
            counts.BySender.Clear();
        };
        return counts;
    });
}
