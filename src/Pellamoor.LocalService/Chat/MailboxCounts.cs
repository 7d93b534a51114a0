using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// How many entries each recipient's mailbox holds, counted once and then kept up to date beside
/// the writes; forgotten whenever the writer rolls anything back, and on a database shared with
/// other processes whenever another process's writer committed since this one's last batch.
/// Writer thread only.
/// </summary>
internal sealed class MailboxCounts
{
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    private WriteSession? watched;

    public int Of(WriteSession s, string toId)
    {
        Watch(s);
        if (!counts.TryGetValue(toId, out var n))
            counts[toId] = n = ChatStore.Count(s, toId);
        return n;
    }

    public void Added(string toId)
    {
        if (counts.TryGetValue(toId, out var n))
            counts[toId] = n + 1;
    }

    public void Removed(string toId, int how)
    {
        if (counts.TryGetValue(toId, out var n))
            counts[toId] = Math.Max(0, n - how);
    }

    private void Watch(WriteSession s)
    {
        if (ReferenceEquals(watched, s))
            return;
        watched = s;
        s.RolledBack += counts.Clear;
    }
}
