namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The mailbox entries one connection has been given: claimed when a frame carrying them is queued
/// (so the same connection is never offered an entry twice), written once the frame went out in full.
/// A written entry counts as received when the client sends a later frame on the same connection;
/// the caller then removes it from the mailbox. Entries of a connection that ends stay in the mailbox
/// and are offered again on the next request for it. Any thread.
/// </summary>
internal sealed class DeliveryLedger
{
    private readonly Lock gate = new();
    private readonly Dictionary<long, bool> entries = [];

    /// <summary>Claims an entry for this connection; false when it already has it.</summary>
    public bool TryClaim(long seq)
    {
        lock (gate)
            return entries.TryAdd(seq, false);
    }

    public void Written(long seq)
    {
        lock (gate)
        {
            if (entries.ContainsKey(seq))
                entries[seq] = true;
        }
    }

    public void Written(IEnumerable<long> seqs)
    {
        lock (gate)
        {
            foreach (var seq in seqs)
            {
                if (entries.ContainsKey(seq))
                    entries[seq] = true;
            }
        }
    }

    /// <summary>Takes the entries whose frames went out in full: the client's later frame shows it has them.</summary>
    public List<long> TakeWritten()
    {
        lock (gate)
        {
            if (entries.Count == 0)
                return [];
            var written = entries.Where(e => e.Value).Select(e => e.Key).ToList();
            foreach (var seq in written)
                entries.Remove(seq);
            return written;
        }
    }
}
