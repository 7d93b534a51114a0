using System.Globalization;

namespace Pellamoor.LocalService.Storage;

/// <summary>One message in a recipient's mailbox, in arrival order.</summary>
internal sealed record MailboxEntry(long Seq, string FromId, string Json);

/// <summary>The mailbox entry of one accepted message; its place is set once its write ran.</summary>
internal sealed record KeptMessage(long Seq, string ToId, string Json)
{
    public long Seq { get; set; } = Seq;
}

/// <summary>The verdict a message id got the first time it was seen.</summary>
internal sealed record StoredVerdict(int Code, string Text, bool Accepted);

/// <summary>A sender as the coin rules see it.</summary>
internal sealed record SenderRow(double Coin, int Free, int Sex);

/// <summary>
/// Chat bookkeeping: the ids of routed messages and the verdicts they got (so a frame sent twice
/// is charged once and answered alike), and every recipient's mailbox — each delivered message
/// stays there until its recipient's client is known to have it. The writes run on a
/// <see cref="GroupCommitWriter"/> lane's session, inside its batch (read from the batch's snapshot
/// where the batch planned them); reads use a pooled connection.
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
    /// <see cref="Unclaim"/> says otherwise; false when the id was seen before. The id is the key of
    /// its row: of two writers claiming it at once only one gets it.
    /// </summary>
    public static bool Claim(WriteSession s, string fromId, string msgId, string toId, int msgType, long now)
    {
        const string sql = "INSERT OR IGNORE INTO chat_messages (from_id, msg_id, to_id, msg_type, created_at) VALUES ($f, $m, $to, $ty, $t)";
        if (s.Snapshot is { } snapshot && snapshot.Plan.Claims.Contains((fromId, msgId)))
        {
            // Every copy of a message goes to the same recipient, whose row the batch holds locked:
            // a copy taken by another writer was committed before this batch read its claims. Should
            // one still get there first, the plain insert fails the batch rather than keep it twice.
            if (!snapshot.Claims.TryAdd((fromId, msgId), (10000, "success")))
                return false;
            s.Defer("INSERT INTO chat_messages (from_id, msg_id, to_id, msg_type, created_at) VALUES ($f, $m, $to, $ty, $t)",
                ("$f", fromId), ("$m", msgId), ("$to", toId), ("$ty", msgType), ("$t", now));
            return true;
        }
        return s.Execute(sql, ("$f", fromId), ("$m", msgId), ("$to", toId), ("$ty", msgType), ("$t", now)) == 1;
    }

    /// <summary>The verdict the first copy of a message got.</summary>
    public static StoredVerdict? Verdict(WriteSession s, string fromId, string msgId, int acceptedCode)
    {
        if (s.Snapshot is { } snapshot && snapshot.Plan.Claims.Contains((fromId, msgId)))
        {
            return snapshot.Claims.TryGetValue((fromId, msgId), out var kept)
                ? new StoredVerdict(kept.Code, kept.Text, kept.Code == acceptedCode) : null;
        }
        return s.Row("SELECT code, text FROM chat_messages WHERE from_id = $f AND msg_id = $m",
            r => new StoredVerdict(r.GetInt32(0), r.GetString(1), r.GetInt32(0) == acceptedCode), ("$f", fromId), ("$m", msgId));
    }

    /// <summary>Keeps a refusal as the message's verdict, for a copy sent again.</summary>
    public static void Refuse(WriteSession s, string fromId, string msgId, int code, string text)
    {
        if (s.Snapshot is { } snapshot && snapshot.Claims.ContainsKey((fromId, msgId)))
            snapshot.Claims[(fromId, msgId)] = (code, text);
        s.Defer("UPDATE chat_messages SET code = $c, text = $t WHERE from_id = $f AND msg_id = $m",
            ("$c", code), ("$t", text), ("$f", fromId), ("$m", msgId));
    }

    /// <summary>Forgets a claim, for a refusal that a later copy may not get (a full mailbox, say).</summary>
    public static void Unclaim(WriteSession s, string fromId, string msgId)
    {
        s.Snapshot?.Claims.Remove((fromId, msgId));
        s.Defer("DELETE FROM chat_messages WHERE from_id = $f AND msg_id = $m", ("$f", fromId), ("$m", msgId));
    }

    /// <summary>The type of an accepted message <paramref name="fromId"/> sent to <paramref name="toId"/>, or null.</summary>
    public static int? SentType(WriteSession s, string fromId, string msgId, string toId) =>
        s.Scalar("SELECT msg_type FROM chat_messages WHERE from_id = $f AND msg_id = $m AND to_id = $to AND code = 10000",
            ("$f", fromId), ("$m", msgId), ("$to", toId)) is long type ? (int)type : null;

    public static bool UserExists(WriteSession s, long id) =>
        s.Snapshot is { } snapshot && (snapshot.Plan.Users.Contains(id) || snapshot.Plan.Senders.Contains(id))
            ? snapshot.Users.ContainsKey(id)
            : s.Scalar("SELECT 1 FROM users WHERE id = $u", ("$u", id)) is not null;

    public static SenderRow? Sender(WriteSession s, long id)
    {
        if (s.Snapshot is { } snapshot && (snapshot.Plan.Users.Contains(id) || snapshot.Plan.Senders.Contains(id)))
            return snapshot.Users.TryGetValue(id, out var user) ? new SenderRow(user.Coin, user.Free, user.Sex) : null;
        return s.Row("SELECT coin, free, sex FROM users WHERE id = $u", r => new SenderRow(r.GetDouble(0), r.GetInt32(1), r.GetInt32(2)), ("$u", id));
    }

    public static GiftRow? Gift(WriteSession s, string? id) => string.IsNullOrEmpty(id) ? null :
        s.Row("SELECT id, name, price, thumbnail, effect FROM gifts WHERE id = $id",
            r => new GiftRow(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetString(4)), ("$id", id));

    /// <summary>Uses one free message; false when none was left (another writer used the last one).</summary>
    public static bool UseFreeMessage(WriteSession s, long userId)
    {
        const string sql = "UPDATE users SET free = free - 1 WHERE id = $u AND free > 0";
        if (s.Snapshot is { } snapshot && snapshot.Users.TryGetValue(userId, out var user) && user.Locked)
        {
            // Locked for the batch: what the snapshot holds is what the row holds.
            if (user.Free <= 0)
                return false;
            user.Free--;
            s.Defer(sql, ("$u", userId));
            return true;
        }
        return s.Execute(sql, ("$u", userId)) == 1;
    }

    /// <summary>
    /// Moves a balance and writes its ledger entry (with the balance after it). A debit never takes a
    /// balance below zero: false, and nothing moved, when the coins are not there (any more).
    /// </summary>
    public static bool Move(WriteSession s, long userId, double delta, LedgerType type, string targetId, string typeId, long now)
    {
        const string ledger = """
            INSERT INTO ledger (user_id, type, amount, balance, target_id, type_id, created_at)
            VALUES ($u, $ty, $a, $b, $target, $typeId, $t)
            """;
        double balance;
        if (s.Snapshot is { } snapshot && snapshot.Users.TryGetValue(userId, out var user) && user.Locked)
        {
            // Locked for the batch: the balance after the move is known without asking.
            if (user.Coin + delta < 0)
                return false;
            user.Coin += delta;
            balance = user.Coin;
            s.Defer("UPDATE users SET coin = coin + $d WHERE id = $u", ("$d", delta), ("$u", userId));
        }
        else
        {
            var after = s.Scalar("UPDATE users SET coin = coin + $d WHERE id = $u AND coin + $d >= 0 RETURNING coin", ("$d", delta), ("$u", userId));
            if (after is null)
                return false;
            balance = Convert.ToDouble(after, CultureInfo.InvariantCulture);
        }
        s.Defer(ledger, ("$u", userId), ("$ty", (int)type), ("$a", Math.Abs(delta)), ("$b", balance),
            ("$target", targetId), ("$typeId", typeId), ("$t", now));
        return true;
    }

    /// <summary>Puts a message in the recipient's mailbox; its place is known once the write ran (before the commit).</summary>
    public static KeptMessage Keep(WriteSession s, string toId, string fromId, string msgId, string json, long now)
    {
        var kept = new KeptMessage(0, toId, json);
        s.Snapshot?.Kept(toId, fromId);
        s.Defer("INSERT INTO mailbox (to_id, from_id, msg_id, json, created_at) VALUES ($to, $f, $m, $j, $t) RETURNING seq",
            r =>
            {
                if (r.Read())
                    kept.Seq = r.GetInt64(0);
            },
            ("$to", toId), ("$f", fromId), ("$m", msgId), ("$j", json), ("$t", now));
        return kept;
    }

    /// <summary>The mailbox entry of an accepted message that has not left the mailbox yet.</summary>
    public static KeptMessage? Kept(WriteSession s, string fromId, string msgId) =>
        s.Row("SELECT seq, to_id, json FROM mailbox WHERE from_id = $f AND msg_id = $m ORDER BY seq LIMIT 1",
            r => new KeptMessage(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("$f", fromId), ("$m", msgId));

    public static int Count(WriteSession s, string toId)
    {
        if (s.Snapshot is { } snapshot && snapshot.Plan.Mailboxes.Contains(toId))
            return snapshot.Mailboxes.GetValueOrDefault(toId);
        return Convert.ToInt32(s.Scalar("SELECT COUNT(*) FROM mailbox WHERE to_id = $to", ("$to", toId)), CultureInfo.InvariantCulture);
    }

    public static int CountFrom(WriteSession s, string toId, string fromId)
    {
        if (s.Snapshot is { } snapshot && snapshot.Plan.Shares.Contains((toId, fromId)))
            return snapshot.Shares.GetValueOrDefault((toId, fromId));
        return Convert.ToInt32(s.Scalar("SELECT COUNT(*) FROM mailbox WHERE to_id = $to AND from_id = $f", ("$to", toId), ("$f", fromId)), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Removes the entries of the message <paramref name="fromId"/> sent as <paramref name="msgId"/>
    /// from the mailbox of <paramref name="toId"/> only; <paramref name="removed"/> hears their places
    /// (none when there is no such entry) once the write ran.
    /// </summary>
    public static void RemoveStored(WriteSession s, string toId, string fromId, string msgId, Action<List<long>> removed) =>
        s.Defer("DELETE FROM mailbox WHERE to_id = $to AND from_id = $f AND msg_id = $m RETURNING seq",
            r =>
            {
                var seqs = new List<long>();
                while (r.Read())
                    seqs.Add(r.GetInt64(0));
                removed(seqs);
            },
            ("$to", toId), ("$f", fromId), ("$m", msgId));

    /// <summary>Removes one entry the recipient's client has; <paramref name="removed"/> hears whether it was still there.</summary>
    public static void Remove(WriteSession s, string toId, long seq, Action<bool> removed) =>
        s.Defer("DELETE FROM mailbox WHERE to_id = $to AND seq = $s RETURNING seq", r => removed(r.Read()), ("$to", toId), ("$s", seq));
}
