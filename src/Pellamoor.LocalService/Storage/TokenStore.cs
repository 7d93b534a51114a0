using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// Access and refresh tokens: 32 random bytes each, handed out once and stored only as SHA-256
/// hashes. A refresh token stays usable for <see cref="ReuseWindowSeconds"/> after its first use,
/// because a client may start several renewals at once and none of them should sign it out. Any thread.
/// </summary>
internal sealed class TokenStore(Database db)
{
    public const int ReuseWindowSeconds = 30;
    private const int Access = 1;
    private const int Refresh = 2;

    public (string AccessToken, string RefreshToken) Issue(long userId, long now, TimeSpan accessLifetime, TimeSpan refreshLifetime)
    {
        var access = NewToken();
        var refresh = NewToken();
        db.InTransaction((c, tx) =>
        {
            Database.Execute(c, "DELETE FROM tokens WHERE expires_at < $now", tx, ("$now", now));
            Insert(c, tx, access, userId, Access, now + (long)accessLifetime.TotalSeconds);
            Insert(c, tx, refresh, userId, Refresh, now + (long)refreshLifetime.TotalSeconds);
        });
        return (access, refresh);
    }

    /// <summary>The user of a live access token, or null for an unknown or expired one.</summary>
    public long? ResolveAccess(string token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        return db.Read(c => Database.Scalar(c,
            "SELECT user_id FROM tokens WHERE hash = $h AND kind = $k AND expires_at >= $now", null,
            ("$h", Hash(token)), ("$k", Access), ("$now", now)) as long?);
    }

    /// <summary>Spends a refresh token: its user when it is live and unused or just used, else null.</summary>
    public long? UseRefresh(string token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        return db.InTransaction((c, tx) =>
        {
            var row = Database.Query(c, "SELECT user_id, expires_at, used_at FROM tokens WHERE hash = $h AND kind = $k",
                r => (User: r.GetInt64(0), Expires: r.GetInt64(1), Used: r.IsDBNull(2) ? (long?)null : r.GetInt64(2)),
                tx, ("$h", Hash(token)), ("$k", Refresh)).FirstOrDefault();
            if (row == default || row.Expires < now)
                return (long?)null;
            if (row.Used is { } used)
                return now - used <= ReuseWindowSeconds ? row.User : null;
            Database.Execute(c, "UPDATE tokens SET used_at = $now WHERE hash = $h", tx, ("$now", now), ("$h", Hash(token)));
            return row.User;
        });
    }

    private static void Insert(DbConnection c, DbTransaction tx, string token, long userId, int kind, long expires) =>
        Database.Execute(c, "INSERT INTO tokens (hash, user_id, kind, expires_at) VALUES ($h, $u, $k, $e)", tx,
            ("$h", Hash(token)), ("$u", userId), ("$k", kind), ("$e", expires));

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    internal static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
