namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The mailbox entries one connection has been given. An entry is claimed when a frame carrying it
/// is queued (so the same connection is never offered it twice), written once that frame went out
/// in full, and counts as received when the client then sends a later frame on the same connection;
/// it is forgotten here once its removal from the mailbox is committed. Entries of a connection
/// that ends stay in the mailbox and are offered again on the next request for it. Any thread.
/// </summary>
internal sealed class DeliveryLedger
{
    private enum State
    {
        Queued,
        Written,
        Received,
    }

    private readonly Lock gate = new();
    private readonly Dictionary<long, State> entries = [];

    /// <summary>Claims an entry for this connection; false when it already has it.</summary>
    public bool TryClaim(long seq)
    {
        lock (gate)
            return entries.TryAdd(seq, State.Queued);
    }

    public void Written(long seq)
    {
        lock (gate)
            MarkWritten(seq);
    }

    public void Written(IEnumerable<long> seqs)
    {
        lock (gate)
        {
            foreach (var seq in seqs)
                MarkWritten(seq);
        }
    }

    /// <summary>The client sent a frame: the entries whose frames went out in full before it are received.</summary>
    public List<long> TakeWritten()
    {
        lock (gate)
        {
            if (entries.Count == 0)
                return [];
            var written = entries.Where(e => e.Value == State.Written).Select(e => e.Key).ToList();
            foreach (var seq in written)
                entries[seq] = State.Received;
            return written;
        }
    }

    /// <summary>The entries left the mailbox: nothing to remember about them any more.</summary>
    public void Forget(List<long> seqs)
    {
        lock (gate)
        {
            foreach (var seq in seqs)
                entries.Remove(seq);
        }
    }

    private void MarkWritten(long seq)
    {
        if (entries.TryGetValue(seq, out var state) && state == State.Queued)
            entries[seq] = State.Written;
    }
}
