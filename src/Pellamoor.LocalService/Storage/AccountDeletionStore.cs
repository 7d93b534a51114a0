using System.Data.Common;
namespace Pellamoor.LocalService.Storage;

/// <summary>What a sign-in found of a deletion request.</summary>
internal enum DeletionOutcome
{
    /// <summary>No deletion was asked for.</summary>
    None,

    /// <summary>Asked for less than the grace period ago: cancelled, the account is back.</summary>
    Restored,

    /// <summary>Asked for the grace period ago or longer: the account is gone for good.</summary>
    Destroyed,
}

/// <summary>
/// Account deletions with a grace period: a request is recorded; a sign-in within 7 days cancels it,
/// and the first sign-in after that destroys the account — its phone number is freed (so signing in
/// again makes a new account), its profile blanked and its tokens dropped. Deletions are settled
/// when a sign-in asks. The table is created here, on first use of the store. Any thread.
/// </summary>
internal sealed class AccountDeletionStore
{
    public static readonly TimeSpan Grace = TimeSpan.FromDays(7);

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS account_deletions (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            requested_at INTEGER NOT NULL
        );
        """;

    private readonly Database db;

    public AccountDeletionStore(Database db)
    {
        this.db = db;
        db.InTransaction((c, tx) => Database.Execute(c, Schema, tx));
    }

    /// <summary>Records a deletion of the account of <paramref name="phone"/>; false when there is no such account.</summary>
    public bool Request(string phone, long now) => db.InTransaction((c, tx) =>
    {
        if (Database.Scalar(c, "SELECT id FROM users WHERE phone = $p", tx, ("$p", phone)) is not long id)
            return false;
        // A second request keeps the first one's date: the grace period does not start again.
        Database.Execute(c, "INSERT OR IGNORE INTO account_deletions (user_id, requested_at) VALUES ($u, $t)", tx, ("$u", id), ("$t", now));
        return true;
    });

    /// <summary>Whether a deletion of <paramref name="userId"/> waits.</summary>
    public bool IsPending(long userId) => db.Read(c =>
        Database.Scalar(c, "SELECT 1 FROM account_deletions WHERE user_id = $u", null, ("$u", userId)) is not null);

    /// <summary>Settles a waiting deletion of the account of <paramref name="phone"/> at a sign-in.</summary>
    public DeletionOutcome SettleByPhone(string phone, long now) => db.InTransaction((c, tx) =>
        Database.Scalar(c, "SELECT id FROM users WHERE phone = $p", tx, ("$p", phone)) is long id ? Settle(c, tx, id, now) : DeletionOutcome.None);

    /// <summary>Settles a waiting deletion of <paramref name="userId"/> at a sign-in (a token renewal too).</summary>
    public DeletionOutcome Settle(long userId, long now) => db.InTransaction((c, tx) => Settle(c, tx, userId, now));

    private static DeletionOutcome Settle(DbConnection c, DbTransaction tx, long userId, long now)
    {
        if (Database.Scalar(c, "SELECT requested_at FROM account_deletions WHERE user_id = $u", tx, ("$u", userId)) is not long requested)
            return DeletionOutcome.None;
        Database.Execute(c, "DELETE FROM account_deletions WHERE user_id = $u", tx, ("$u", userId));
        if (now - requested < (long)Grace.TotalSeconds)
            return DeletionOutcome.Restored;
        Database.Execute(c, "UPDATE users SET phone = NULL, nick = '已注销', avatar = '', descr = '', city = '', lng_lat = '' WHERE id = $u", tx, ("$u", userId));
        TokenStore.RevokeAll(c, tx, userId, now);
        return DeletionOutcome.Destroyed;
    }
}
