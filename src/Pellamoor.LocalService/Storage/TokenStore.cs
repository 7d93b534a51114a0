using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// Access and refresh tokens: 32 random bytes each, handed out once and stored only as SHA-256
/// hashes. A refresh token stays usable for <see cref="ReuseWindowSeconds"/> after its first use,
/// because a client may start several renewals at once and none of them should sign it out. Its
/// first use revokes the access token issued with it: the token is dropped and noted among the
/// revoked ones, so chat connections opened with it are closed too (on every process sharing the
/// database). Any thread.
/// </summary>
internal sealed class TokenStore(Database db)
{
    public const int ReuseWindowSeconds = 30;

    /// <summary>How long a revocation is remembered: long enough for every chat connection's next check.</summary>
    public const int RevocationsKeptSeconds = 3600;
    private const int Access = 1;
    private const int Refresh = 2;

    public (string AccessToken, string RefreshToken) Issue(long userId, long now, TimeSpan accessLifetime, TimeSpan refreshLifetime)
    {
        var access = NewToken();
        var refresh = NewToken();
        db.InTransaction((c, tx) =>
        {
            Database.Execute(c, """
                DELETE FROM token_pairs WHERE refresh_hash IN (SELECT hash FROM tokens WHERE expires_at < $now);
                DELETE FROM tokens WHERE expires_at < $now;
                DELETE FROM revoked_tokens WHERE revoked_at < $forgotten;
                """, tx, ("$now", now), ("$forgotten", now - RevocationsKeptSeconds));
            Insert(c, tx, access, userId, Access, now + (long)accessLifetime.TotalSeconds);
            Insert(c, tx, refresh, userId, Refresh, now + (long)refreshLifetime.TotalSeconds);
            Database.Execute(c, "INSERT INTO token_pairs (refresh_hash, access_hash) VALUES ($r, $a)", tx, ("$r", Hash(refresh)), ("$a", Hash(access)));
        });
        return (access, refresh);
    }

    /// <summary>The user of a live access token, or null for an unknown, expired or revoked one.</summary>
    public long? ResolveAccess(string token, long now) => ResolveSession(token, now)?.UserId;

    /// <summary>The user of a live access token and when the token expires; null for an unknown, expired or revoked one.</summary>
    public AccessSession? ResolveSession(string token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        var hash = Hash(token);
        return db.Read(c => Database.Query(c,
            "SELECT user_id, expires_at FROM tokens WHERE hash = $h AND kind = $k AND expires_at >= $now",
            r => new AccessSession(r.GetInt64(0), hash, r.GetInt64(1)), null,
            ("$h", hash), ("$k", Access), ("$now", now)).FirstOrDefault());
    }

    /// <summary>Hashes of the access tokens revoked at <paramref name="since"/> or later.</summary>
    public List<string> RevokedSince(long since) => db.Read(c => Database.Query(c,
        "SELECT hash FROM revoked_tokens WHERE revoked_at >= $since", r => r.GetString(0), null, ("$since", since)));

    /// <summary>Drops every access token of <paramref name="userId"/>, noting each as revoked. Inside the caller's transaction.</summary>
    public static void RevokeAll(DbConnection c, DbTransaction tx, long userId, long now)
    {
        Database.Execute(c, """
            INSERT INTO revoked_tokens (hash, user_id, revoked_at)
            SELECT hash, user_id, $now FROM tokens WHERE user_id = $u AND kind = $k
            ON CONFLICT (hash) DO NOTHING
            """, tx, ("$now", now), ("$u", userId), ("$k", Access));
        Database.Execute(c, "DELETE FROM tokens WHERE user_id = $u", tx, ("$u", userId));
    }

    /// <summary>Spends a refresh token: its user when it is live and unused or just used, else null.</summary>
    public long? UseRefresh(string token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        return db.InTransaction((c, tx) =>
        {
            // Locked while it is spent: of two renewals with one token at once, the second sees it used.
            var row = Database.Query(c, "SELECT user_id, expires_at, used_at FROM tokens WHERE hash = $h AND kind = $k FOR UPDATE",
                r => (User: r.GetInt64(0), Expires: r.GetInt64(1), Used: r.IsDBNull(2) ? (long?)null : r.GetInt64(2)),
                tx, ("$h", Hash(token)), ("$k", Refresh)).FirstOrDefault();
            if (row == default || row.Expires < now)
                return (long?)null;
            if (row.Used is { } used)
                return now - used <= ReuseWindowSeconds ? row.User : null;
            Database.Execute(c, "UPDATE tokens SET used_at = $now WHERE hash = $h", tx, ("$now", now), ("$h", Hash(token)));
            // The access token this refresh token came with is replaced by the renewal: it stops working now.
            if (Database.Scalar(c, "SELECT access_hash FROM token_pairs WHERE refresh_hash = $h", tx, ("$h", Hash(token))) is string replaced)
            {
                Database.Execute(c, """
                    INSERT INTO revoked_tokens (hash, user_id, revoked_at) VALUES ($a, $u, $now) ON CONFLICT (hash) DO NOTHING
                    """, tx, ("$a", replaced), ("$u", row.User), ("$now", now));
                Database.Execute(c, "DELETE FROM tokens WHERE hash = $a", tx, ("$a", replaced));
            }
            return row.User;
        });
    }

    /// <summary>A live access token: its user, its hash and when it expires.</summary>
    public sealed record AccessSession(long UserId, string Hash, long ExpiresAt);

    private static void Insert(DbConnection c, DbTransaction tx, string token, long userId, int kind, long expires) =>
        Database.Execute(c, "INSERT INTO tokens (hash, user_id, kind, expires_at) VALUES ($h, $u, $k, $e)", tx,
            ("$h", Hash(token)), ("$u", userId), ("$k", kind), ("$e", expires));

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    internal static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
