using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// How many entries each recipient's mailbox holds, in all and from each sender, counted once and
/// then kept up to date beside the writes; forgotten whenever the writer rolls anything back, and on
/// a database shared with other processes whenever another process's writer committed since this
/// one's last batch.
/// Writer thread only.
/// </summary>
internal sealed class MailboxCounts
{
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

    // Recipient, then sender. A removal does not say whose entries left: the recipient's are counted again.
    private readonly Dictionary<string, Dictionary<string, int>> bySender = new(StringComparer.Ordinal);
    private WriteSession? watched;

    public int Of(WriteSession s, string toId)
    {
        Watch(s);
        if (!counts.TryGetValue(toId, out var n))
            counts[toId] = n = ChatStore.Count(s, toId);
        return n;
    }

    /// <summary>Entries from <paramref name="fromId"/> in the mailbox of <paramref name="toId"/>.</summary>
    public int From(WriteSession s, string toId, string fromId)
    {
        Watch(s);
        if (!bySender.TryGetValue(toId, out var senders))
            bySender[toId] = senders = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!senders.TryGetValue(fromId, out var n))
            senders[fromId] = n = ChatStore.CountFrom(s, toId, fromId);
        return n;
    }

    public void Added(string toId, string fromId)
    {
        if (counts.TryGetValue(toId, out var n))
            counts[toId] = n + 1;
        if (bySender.TryGetValue(toId, out var senders) && senders.TryGetValue(fromId, out var from))
            senders[fromId] = from + 1;
    }

    /// <summary><paramref name="how"/> entries of <paramref name="fromId"/> left the mailbox of <paramref name="toId"/>.</summary>
    public void Removed(string toId, string fromId, int how)
    {
        if (counts.TryGetValue(toId, out var n))
            counts[toId] = Math.Max(0, n - how);
        if (bySender.TryGetValue(toId, out var senders) && senders.TryGetValue(fromId, out var from))
            senders[fromId] = Math.Max(0, from - how);
    }

    /// <summary><paramref name="how"/> entries of senders not known left the mailbox of <paramref name="toId"/>.</summary>
    public void Removed(string toId, int how)
    {
        bySender.Remove(toId);
        if (counts.TryGetValue(toId, out var n))
            counts[toId] = Math.Max(0, n - how);
    }

    private void Watch(WriteSession s)
    {
        if (ReferenceEquals(watched, s))
            return;
        watched = s;
        s.RolledBack += () =>
        {
            counts.Clear();
            bySender.Clear();
        };
    }
}
