using System.Globalization;

namespace Pellamoor.LocalService.Storage;

/// <summary>One message in a recipient's mailbox, in arrival order.</summary>
internal sealed record MailboxEntry(long Seq, string FromId, string Json);

/// <summary>The mailbox entry of one accepted message.</summary>
internal sealed record KeptMessage(long Seq, string ToId, string Json);

/// <summary>The verdict a message id got the first time it was seen.</summary>
internal sealed record StoredVerdict(int Code, string Text, bool Accepted);

/// <summary>A sender as the coin rules see it.</summary>
internal sealed record SenderRow(double Coin, int Free, int Sex);

/// <summary>
/// Chat bookkeeping: the ids of routed messages and the verdicts they got (so a frame sent twice
/// is charged once and answered alike), and every recipient's mailbox — each delivered message
/// stays there until its recipient's client is known to have it. The writes run on the
/// <see cref="GroupCommitWriter"/>'s session, inside its batch; reads use a pooled connection.
/// </summary>
internal sealed class ChatStore(Database db)
{
    /// <summary>Mailbox entries of <paramref name="toId"/> after <paramref name="afterSeq"/>, oldest first.</summary>
    public List<MailboxEntry> Page(string toId, long afterSeq, int limit) => db.Read(c => Database.Query(c,
        "SELECT seq, from_id, json FROM mailbox WHERE to_id = $to AND seq > $s ORDER BY seq LIMIT $n",
        r => new MailboxEntry(r.GetInt64(0), r.GetString(1), r.GetString(2)), null, ("$to", toId), ("$s", afterSeq), ("$n", limit)));

    public int MailboxSize(string toId) => db.Read(c =>
        Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM mailbox WHERE to_id = $to", null, ("$to", toId)), CultureInfo.InvariantCulture));

    /// <summary>Messages kept in every mailbox, for the operators' gauge.</summary>
    public long MailboxTotal() => db.Read(c =>
        Convert.ToInt64(Database.Scalar(c, "SELECT COUNT(*) FROM mailbox"), CultureInfo.InvariantCulture));

    /// <summary>
    /// Claims a message id for its first copy, accepted until <see cref="Refuse"/> or
    /// <see cref="Unclaim"/> says otherwise; false when the id was seen before.
    /// </summary>
    public static bool Claim(WriteSession s, string fromId, string msgId, string toId, int msgType, long now) =>
        s.Execute("INSERT OR IGNORE INTO chat_messages (from_id, msg_id, to_id, msg_type, created_at) VALUES ($f, $m, $to, $ty, $t)",
            ("$f", fromId), ("$m", msgId), ("$to", toId), ("$ty", msgType), ("$t", now)) == 1;

    /// <summary>The verdict the first copy of a message got.</summary>
    public static StoredVerdict? Verdict(WriteSession s, string fromId, string msgId, int acceptedCode) =>
        s.Row("SELECT code, text FROM chat_messages WHERE from_id = $f AND msg_id = $m",
            r => new StoredVerdict(r.GetInt32(0), r.GetString(1), r.GetInt32(0) == acceptedCode), ("$f", fromId), ("$m", msgId));

    /// <summary>Keeps a refusal as the message's verdict, for a copy sent again.</summary>
    public static void Refuse(WriteSession s, string fromId, string msgId, int code, string text) =>
        s.Execute("UPDATE chat_messages SET code = $c, text = $t WHERE from_id = $f AND msg_id = $m",
            ("$c", code), ("$t", text), ("$f", fromId), ("$m", msgId));

    /// <summary>Forgets a claim, for a refusal that a later copy may not get (a full mailbox, say).</summary>
    public static void Unclaim(WriteSession s, string fromId, string msgId) =>
        s.Execute("DELETE FROM chat_messages WHERE from_id = $f AND msg_id = $m", ("$f", fromId), ("$m", msgId));

    /// <summary>The type of an accepted message <paramref name="fromId"/> sent to <paramref name="toId"/>, or null.</summary>
    public static int? SentType(WriteSession s, string fromId, string msgId, string toId) =>
        s.Scalar("SELECT msg_type FROM chat_messages WHERE from_id = $f AND msg_id = $m AND to_id = $to AND code = 10000",
            ("$f", fromId), ("$m", msgId), ("$to", toId)) is long type ? (int)type : null;

    public static bool UserExists(WriteSession s, long id) =>
        s.Scalar("SELECT 1 FROM users WHERE id = $u", ("$u", id)) is not null;

    public static SenderRow? Sender(WriteSession s, long id) =>
        s.Row("SELECT coin, free, sex FROM users WHERE id = $u", r => new SenderRow(r.GetDouble(0), r.GetInt32(1), r.GetInt32(2)), ("$u", id));

    public static GiftRow? Gift(WriteSession s, string? id) => string.IsNullOrEmpty(id) ? null :
        s.Row("SELECT id, name, price, thumbnail, effect FROM gifts WHERE id = $id",
            r => new GiftRow(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetString(4)), ("$id", id));

    public static void UseFreeMessage(WriteSession s, long userId) =>
        s.Execute("UPDATE users SET free = free - 1 WHERE id = $u", ("$u", userId));

    /// <summary>Moves a balance and writes its ledger entry (with the balance after it).</summary>
    public static void Move(WriteSession s, long userId, double delta, LedgerType type, string targetId, string typeId, long now)
    {
        var balance = Convert.ToDouble(s.Scalar("UPDATE users SET coin = coin + $d WHERE id = $u RETURNING coin", ("$d", delta), ("$u", userId)),
            CultureInfo.InvariantCulture);
        s.Execute("""
            INSERT INTO ledger (user_id, type, amount, balance, target_id, type_id, created_at)
            VALUES ($u, $ty, $a, $b, $target, $typeId, $t)
            """, ("$u", userId), ("$ty", (int)type), ("$a", Math.Abs(delta)), ("$b", balance),
            ("$target", targetId), ("$typeId", typeId), ("$t", now));
    }

    /// <summary>Puts a message in the recipient's mailbox; returns its place.</summary>
    public static long Keep(WriteSession s, string toId, string fromId, string msgId, string json, long now) =>
        (long)s.Scalar("INSERT INTO mailbox (to_id, from_id, msg_id, json, created_at) VALUES ($to, $f, $m, $j, $t) RETURNING seq",
            ("$to", toId), ("$f", fromId), ("$m", msgId), ("$j", json), ("$t", now))!;

    /// <summary>The mailbox entry of an accepted message that has not left the mailbox yet.</summary>
    public static KeptMessage? Kept(WriteSession s, string fromId, string msgId) =>
        s.Row("SELECT seq, to_id, json FROM mailbox WHERE from_id = $f AND msg_id = $m ORDER BY seq LIMIT 1",
            r => new KeptMessage(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("$f", fromId), ("$m", msgId));

    public static int Count(WriteSession s, string toId) =>
        Convert.ToInt32(s.Scalar("SELECT COUNT(*) FROM mailbox WHERE to_id = $to", ("$to", toId)), CultureInfo.InvariantCulture);

    public static int CountFrom(WriteSession s, string toId, string fromId) =>
        Convert.ToInt32(s.Scalar("SELECT COUNT(*) FROM mailbox WHERE to_id = $to AND from_id = $f", ("$to", toId), ("$f", fromId)), CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the entries of the message <paramref name="fromId"/> sent as <paramref name="msgId"/>
    /// from the mailbox of <paramref name="toId"/> only; their places (none when there is no such entry).
    /// </summary>
    public static List<long> RemoveStored(WriteSession s, string toId, string fromId, string msgId) =>
        s.Rows("DELETE FROM mailbox WHERE to_id = $to AND from_id = $f AND msg_id = $m RETURNING seq",
            r => r.GetInt64(0), ("$to", toId), ("$f", fromId), ("$m", msgId));

    /// <summary>Removes one entry the recipient's client has; false when it was already gone.</summary>
    public static bool Remove(WriteSession s, string toId, long seq) =>
        s.Execute("DELETE FROM mailbox WHERE to_id = $to AND seq = $s", ("$to", toId), ("$s", seq)) == 1;
}
