using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Pellamoor.LocalService.Storage;

/// <summary>Kinds of ledger entry. Stored in the database and sent to clients: do not renumber.</summary>
internal enum LedgerType
{
    MessageSent = 1,
    MessageReceived = 2,
    GiftGiven = 3,
    GiftReceived = 4,
    Withdrawal = 5,
    Recharge = 6,
}

internal sealed record LedgerRow(long Id, LedgerType Type, double Amount, double Balance, string TargetId, string TypeId, long CreatedAt)
{
    /// <summary>The other user's nickname as it is now; "" when the entry has no other user or the user is gone.</summary>
    public string TargetNick { get; init; } = "";
}

internal sealed record WithdrawalRow(long Id, double Coins, double Price, int Status, long CreatedAt);

internal sealed record OfferRow(string Id, int Amount, string Name, double Price);

/// <summary>
/// Amount is the number of coins Pay credits; Status is 0 until Pay sets it to 1.
/// </summary>
internal sealed record OrderRow(string Id, long UserId, int Amount, double Price, int PayType, int Status);

/// <summary>Outcome of a withdrawal request.</summary>
internal enum WithdrawOutcome
{
    Accepted,
    NoAccount,
    NotWholeUnits,
    InsufficientBalance,
}

/// <summary>Outcome of paying an order in the sandbox.</summary>
internal enum PayOutcome
{
    Paid,
    AlreadyPaid,
    Unknown,
}

/// <summary>
/// Coin balances and everything that moves them: the ledger (with the balance after each entry),
/// withdrawals, recharge offers and orders. Each movement and its ledger entries commit together.
/// Any thread.
/// </summary>
internal sealed class WalletStore(Database db)
{
    public const int CoinsPerYuan = 200;

    /// <summary>
    /// Adds an entry and moves the balance by <paramref name="delta"/>; returns the new balance, or
    /// null (nothing moved) for a debit the balance does not cover at that moment, whatever other
    /// writers took from it since it was read.
    /// </summary>
    public static double? Move(DbConnection c, DbTransaction tx, long userId, double delta, LedgerType type, string targetId, string typeId, long now)
    {
        if (Database.Scalar(c, "UPDATE users SET coin = coin + $d WHERE id = $u AND coin + $d >= 0 RETURNING coin", tx, ("$d", delta), ("$u", userId)) is not { } after)
            return null;
        var balance = Convert.ToDouble(after, CultureInfo.InvariantCulture);
        Database.Execute(c, """
            INSERT INTO ledger (user_id, type, amount, balance, target_id, type_id, created_at)
            VALUES ($u, $ty, $a, $b, $target, $typeId, $t)
            """, tx, ("$u", userId), ("$ty", (int)type), ("$a", Math.Abs(delta)), ("$b", balance),
            ("$target", targetId), ("$typeId", typeId), ("$t", now));
        return balance;
    }

    public static double Balance(DbConnection c, DbTransaction? tx, long userId) =>
        Convert.ToDouble(Database.Scalar(c, "SELECT coin FROM users WHERE id = $u", tx, ("$u", userId)) ?? 0.0, CultureInfo.InvariantCulture);

    public (List<LedgerRow> Page, int Total) Ledger(long userId, int page, int size) => db.Read(c =>
    {
        var rows = Database.Query(c, """
            SELECT id, type, amount, balance, target_id, type_id, created_at FROM ledger
            WHERE user_id = $u ORDER BY id DESC LIMIT $n OFFSET $o
            """, r => new LedgerRow(r.GetInt64(0), (LedgerType)r.GetInt32(1), r.GetDouble(2), r.GetDouble(3), r.GetString(4), r.GetString(5), r.GetInt64(6)),
            null, ("$u", userId), ("$n", size), ("$o", (long)page * size));
        // Rows name people by nickname; a page holds few distinct people, each looked up by key.
        var nicks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var target in rows.Select(r => r.TargetId).Distinct(StringComparer.Ordinal))
        {
            if (long.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                nicks[target] = Database.Scalar(c, "SELECT nick FROM users WHERE id = $id", null, ("$id", id)) as string ?? "";
        }

        rows = rows.Select(r => nicks.TryGetValue(r.TargetId, out var nick) ? r with { TargetNick = nick } : r).ToList();
        var total = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM ledger WHERE user_id = $u", null, ("$u", userId)));
        return (rows, total);
    });

    public WithdrawOutcome Withdraw(long userId, double coins, long now) => db.InTransaction((c, tx) =>
    {
        if (coins <= 0 || coins % CoinsPerYuan != 0)
            return WithdrawOutcome.NotWholeUnits;
        var account = (string?)Database.Scalar(c, "SELECT alipay_account FROM users WHERE id = $u", tx, ("$u", userId)) ?? "";
        if (account.Length == 0)
            return WithdrawOutcome.NoAccount;
        // The debit decides: it takes the coins only while they are there, so two withdrawals (or a
        // withdrawal and a gift) racing one balance never take it below zero.
        if (Database.Scalar(c, "UPDATE users SET coin = coin - $c WHERE id = $u AND coin >= $c RETURNING coin", tx, ("$c", coins), ("$u", userId)) is not { } after)
            return WithdrawOutcome.InsufficientBalance;
        Database.Execute(c, "INSERT INTO withdrawals (user_id, coins, price, account, status, created_at) VALUES ($u, $c, $p, $a, 1, $t)", tx,
            ("$u", userId), ("$c", coins), ("$p", coins / CoinsPerYuan), ("$a", account), ("$t", now));
        var id = (long)Database.Scalar(c, "SELECT last_insert_rowid()", tx)!;
        Database.Execute(c, """
            INSERT INTO ledger (user_id, type, amount, balance, target_id, type_id, created_at)
            VALUES ($u, $ty, $a, $b, '', $typeId, $t)
            """, tx, ("$u", userId), ("$ty", (int)LedgerType.Withdrawal), ("$a", coins), ("$b", Convert.ToDouble(after, CultureInfo.InvariantCulture)),
            ("$typeId", id.ToString(CultureInfo.InvariantCulture)), ("$t", now));
        return WithdrawOutcome.Accepted;
    });

    public (List<WithdrawalRow> Page, int Total) Withdrawals(long userId, int page, int size) => db.Read(c =>
    {
        var rows = Database.Query(c, "SELECT id, coins, price, status, created_at FROM withdrawals WHERE user_id = $u ORDER BY id DESC LIMIT $n OFFSET $o",
            r => new WithdrawalRow(r.GetInt64(0), r.GetDouble(1), r.GetDouble(2), r.GetInt32(3), r.GetInt64(4)),
            null, ("$u", userId), ("$n", size), ("$o", (long)page * size));
        var total = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM withdrawals WHERE user_id = $u", null, ("$u", userId)));
        return (rows, total);
    });

    public List<OfferRow> Offers() => db.Read(c => Database.Query(c, "SELECT id, amount, name, price FROM recharge_offers ORDER BY sort",
        r => new OfferRow(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetDouble(3))));

    public void SeedOffers(IEnumerable<OfferRow> offers) => db.InTransaction((c, tx) =>
    {
        var sort = 0;
        foreach (var o in offers)
        {
            Database.Execute(c, "INSERT OR IGNORE INTO recharge_offers (id, amount, name, price, sort) VALUES ($id, $a, $n, $p, $s)", tx,
                ("$id", o.Id), ("$a", o.Amount), ("$n", o.Name), ("$p", o.Price), ("$s", sort++));
        }
    });

    /// <summary>Creates an order; the returned secret is handed out once, inside the order text.</summary>
    public (OrderRow Order, string Secret) CreateOrder(long userId, OfferRow offer, int payType, long now)
    {
        var id = now.ToString(CultureInfo.InvariantCulture) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        db.InTransaction((c, tx) => Database.Execute(c, """
            INSERT INTO orders (id, user_id, amount, price, pay_type, secret_hash, status, created_at)
            VALUES ($id, $u, $a, $p, $pt, $h, 0, $t)
            """, tx, ("$id", id), ("$u", userId), ("$a", offer.Amount), ("$p", offer.Price), ("$pt", payType),
            ("$h", TokenStore.Hash(secret)), ("$t", now)));
        return (new OrderRow(id, userId, offer.Amount, offer.Price, payType, 0), secret);
    }

    /// <summary>Marks an order paid and credits its coins once; the secret must match the order's.</summary>
    public PayOutcome Pay(string orderId, string secret, long now) => db.InTransaction((c, tx) =>
    {
        var row = Database.Query(c, "SELECT user_id, amount, status, secret_hash FROM orders WHERE id = $id",
            r => (User: r.GetInt64(0), Amount: r.GetInt32(1), Status: r.GetInt32(2), Hash: r.GetString(3)), tx, ("$id", orderId)).FirstOrDefault();
        if (row == default || !CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(row.Hash), System.Text.Encoding.ASCII.GetBytes(TokenStore.Hash(secret))))
            return PayOutcome.Unknown;
        // Only the payment that turns the order from unpaid to paid credits it, however many arrive at once.
        if (row.Status != 0 || Database.Execute(c, "UPDATE orders SET status = 1, paid_at = $t WHERE id = $id AND status = 0", tx, ("$t", now), ("$id", orderId)) != 1)
            return PayOutcome.AlreadyPaid;
        Move(c, tx, row.User, row.Amount, LedgerType.Recharge, "", orderId, now);
        return PayOutcome.Paid;
    });
}
