namespace Pellamoor.LocalService.Storage;

internal sealed record BlockRow(long Id, long BlockedId);

/// <summary>
/// Who has blocked whom. Blocking and unblocking are idempotent. A blocked user's messages to the
/// blocker are refused by the chat, and the blocker's user lists leave the blocked user out. Any thread.
/// </summary>
internal sealed class BlockStore(Database db)
{
    public void Block(long blocker, long blocked, long now) => db.InTransaction((c, tx) =>
        Database.Execute(c, "INSERT OR IGNORE INTO blocks (blocker_id, blocked_id, created_at) VALUES ($a, $b, $t)", tx,
            ("$a", blocker), ("$b", blocked), ("$t", now)));

    /// <summary>Lifts a block; true when there was one.</summary>
    public bool Unblock(long blocker, long blocked) => db.InTransaction((c, tx) =>
        Database.Execute(c, "DELETE FROM blocks WHERE blocker_id = $a AND blocked_id = $b", tx, ("$a", blocker), ("$b", blocked)) > 0);

    public bool IsBlocked(long blocker, long blocked) => db.Read(c =>
        Database.Scalar(c, "SELECT 1 FROM blocks WHERE blocker_id = $a AND blocked_id = $b", null, ("$a", blocker), ("$b", blocked)) is not null);

    /// <summary>The same question inside the chat writer's batch, so a block is seen by the next message after it committed.</summary>
    public static bool IsBlocked(WriteSession s, long blocker, long blocked) =>
        s.Snapshot is { } snapshot && snapshot.Plan.Blocks.Contains((blocker, blocked))
            ? snapshot.Blocked.Contains((blocker, blocked))
            : s.Scalar("SELECT 1 FROM blocks WHERE blocker_id = $a AND blocked_id = $b", ("$a", blocker), ("$b", blocked)) is not null;

    /// <summary>Everyone <paramref name="blocker"/> has blocked, for leaving them out of a list.</summary>
    public HashSet<long> BlockedBy(long blocker) => db.Read(c =>
        Database.Query(c, "SELECT blocked_id FROM blocks WHERE blocker_id = $a", r => r.GetInt64(0), null, ("$a", blocker)).ToHashSet());

    /// <summary>One page of the users <paramref name="blocker"/> has blocked, newest first, and the total.</summary>
    public (List<BlockRow> Page, int Total) Page(long blocker, int page, int size) => db.Read(c =>
    {
        var rows = Database.Query(c, "SELECT id, blocked_id FROM blocks WHERE blocker_id = $a ORDER BY id DESC LIMIT $n OFFSET $o",
            r => new BlockRow(r.GetInt64(0), r.GetInt64(1)), null, ("$a", blocker), ("$n", size), ("$o", (long)page * size));
        var total = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM blocks WHERE blocker_id = $a", null, ("$a", blocker)));
        return (rows, total);
    });
}
