using Microsoft.Data.Sqlite;

namespace Pellamoor.LocalService.Storage;

internal sealed record PendingMessage(long Seq, string FromId, string Json);

/// <summary>
/// Chat bookkeeping: the ids of routed messages (so a frame sent twice is charged and delivered
/// once, and a recall can be checked against its sender) and the messages kept for offline
/// recipients, in arrival order. Any thread.
/// </summary>
internal sealed class ChatStore(Database db)
{
    /// <summary>Records a message id inside the caller's transaction; false when it was seen before.</summary>
    public static bool Record(SqliteConnection c, SqliteTransaction tx, string fromId, string msgId, string toId, int msgType, long now) =>
        Database.Execute(c, """
            INSERT OR IGNORE INTO chat_messages (from_id, msg_id, to_id, msg_type, created_at) VALUES ($f, $m, $to, $ty, $t)
            """, tx, ("$f", fromId), ("$m", msgId), ("$to", toId), ("$ty", msgType), ("$t", now)) == 1;

    /// <summary>The type of a message <paramref name="fromId"/> sent to <paramref name="toId"/>, or null.</summary>
    public int? SentType(string fromId, string msgId, string toId) => db.Read(c =>
        Database.Scalar(c, "SELECT msg_type FROM chat_messages WHERE from_id = $f AND msg_id = $m AND to_id = $to", null,
            ("$f", fromId), ("$m", msgId), ("$to", toId)) is long type ? (int)type : (int?)null);

    public void Keep(string toId, string fromId, string json, long now) => db.InTransaction((c, tx) =>
        Database.Execute(c, "INSERT INTO pending_messages (to_id, from_id, json, created_at) VALUES ($to, $f, $j, $t)", tx,
            ("$to", toId), ("$f", fromId), ("$j", json), ("$t", now)));

    public List<PendingMessage> PendingFor(string toId) => db.Read(c => Database.Query(c,
        "SELECT seq, from_id, json FROM pending_messages WHERE to_id = $to ORDER BY seq",
        r => new PendingMessage(r.GetInt64(0), r.GetString(1), r.GetString(2)), null, ("$to", toId)));

    /// <summary>Forgets kept messages once they have been handed over, up to and including <paramref name="lastSeq"/>.</summary>
    public void Delivered(string toId, long lastSeq) => db.InTransaction((c, tx) =>
        Database.Execute(c, "DELETE FROM pending_messages WHERE to_id = $to AND seq <= $s", tx, ("$to", toId), ("$s", lastSeq)));
}
