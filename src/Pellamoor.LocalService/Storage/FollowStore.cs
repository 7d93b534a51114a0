namespace Pellamoor.LocalService.Storage;

internal sealed record FollowRow(long Id, long OtherUserId);

/// <summary>Who follows whom. Following and unfollowing are idempotent. Any thread.</summary>
internal sealed class FollowStore(Database db)
{
    public void Follow(long follower, long followee, long now) => db.InTransaction((c, tx) =>
        Database.Execute(c, "INSERT OR IGNORE INTO follows (follower_id, followee_id, created_at) VALUES ($a, $b, $t)", tx,
            ("$a", follower), ("$b", followee), ("$t", now)));

    /// <summary>Stops following; true when there was a follow.</summary>
    public bool Unfollow(long follower, long followee) => db.InTransaction((c, tx) =>
        Database.Execute(c, "DELETE FROM follows WHERE follower_id = $a AND followee_id = $b", tx, ("$a", follower), ("$b", followee)) > 0);

    public bool IsFollowing(long follower, long followee) => db.Read(c =>
        Database.Scalar(c, "SELECT 1 FROM follows WHERE follower_id = $a AND followee_id = $b", null, ("$a", follower), ("$b", followee)) is not null);

    /// <summary>One page of the users following <paramref name="userId"/>, newest first, and the total.</summary>
    public (List<FollowRow> Page, int Total) Fans(long userId, int page, int size) =>
        Page("SELECT id, follower_id FROM follows WHERE followee_id = $u ORDER BY id DESC LIMIT $n OFFSET $o",
            "SELECT COUNT(*) FROM follows WHERE followee_id = $u", userId, page, size);

    /// <summary>One page of the users <paramref name="userId"/> follows, newest first, and the total.</summary>
    public (List<FollowRow> Page, int Total) Focus(long userId, int page, int size) =>
        Page("SELECT id, followee_id FROM follows WHERE follower_id = $u ORDER BY id DESC LIMIT $n OFFSET $o",
            "SELECT COUNT(*) FROM follows WHERE follower_id = $u", userId, page, size);

    private (List<FollowRow>, int) Page(string sql, string countSql, long userId, int page, int size) => db.Read(c =>
    {
        var rows = Database.Query(c, sql, r => new FollowRow(r.GetInt64(0), r.GetInt64(1)), null,
            ("$u", userId), ("$n", size), ("$o", (long)page * size));
        var total = Convert.ToInt32(Database.Scalar(c, countSql, null, ("$u", userId)));
        return (rows, total);
    });
}
