using System.Diagnostics;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The mailbox entries one connection has been given. An entry is claimed when a frame carrying it
/// is queued (so the same connection is never offered it twice), written once that frame went out
/// in full, and counts as received when the client then sends a later frame on the same connection;
/// it is forgotten here once its removal from the mailbox is committed (on a connection whose client
/// acknowledges by id, only its acknowledgement removes it). Entries of a connection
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
    private readonly Dictionary<long, (State State, long WrittenAt)> entries = [];

    /// <summary>Claims an entry for this connection; false when it already has it.</summary>
    public bool TryClaim(long seq)
    {
        lock (gate)
            return entries.TryAdd(seq, (State.Queued, 0));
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
            var written = entries.Where(e => e.Value.State == State.Written).Select(e => e.Key).ToList();
            foreach (var seq in written)
                entries[seq] = (State.Received, entries[seq].WrittenAt);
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

    /// <summary>
    /// The client's acknowledgement of these entries is committed: forgets them, and tells
    /// <paramref name="delay"/> how long after its frame went out each one was acknowledged.
    /// </summary>
    public void Acknowledged(List<long> seqs, Action<double>? delay)
    {
        var now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            foreach (var seq in seqs)
            {
                if (entries.Remove(seq, out var entry) && entry.WrittenAt != 0)
                    delay?.Invoke((double)(now - entry.WrittenAt) / Stopwatch.Frequency);
            }
        }
    }

    private void MarkWritten(long seq)
    {
        if (entries.TryGetValue(seq, out var entry) && entry.State == State.Queued)
            entries[seq] = (State.Written, Stopwatch.GetTimestamp());
    }
}
