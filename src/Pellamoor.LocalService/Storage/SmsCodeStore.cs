using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Pellamoor.LocalService.Storage;

/// <summary>Outcome of checking an SMS code.</summary>
internal enum SmsCheck
{
    Accepted,
    Wrong,
    Expired,
    NoCode,
    TooManyAttempts,

    /// <summary>The phone had too many wrong codes lately: no code is checked or sent until the lock ends.</summary>
    Locked,
}

/// <summary>A code made for a phone, or why none was: asked again too soon (no code, no lock), or the phone is locked.</summary>
internal readonly record struct SmsIssue(string? Code, long LockedUntil);

/// <summary>
/// SMS sign-in codes: one request per phone per minute, a code lives five minutes and allows five
/// attempts, and is stored hashed. A new code resets the attempts, so wrong codes are also counted
/// per phone over <see cref="LockoutSeconds"/>: <see cref="LockoutFailures"/> of them lock the phone
/// for as long, for sign-in and account deletion alike. Kept in the database, so every process of
/// the service counts together. Any thread.
/// </summary>
internal sealed class SmsCodeStore(Database db)
{
    public const int ResendSeconds = 60;
    public const int LifetimeSeconds = 300;
    public const int MaxAttempts = 5;
    public const int LockoutFailures = 10;
    public const int LockoutSeconds = 3600;

    /// <summary>What the user is told while the phone is locked.</summary>
    public static string LockedText(long lockedUntil, long now) =>
        string.Create(CultureInfo.InvariantCulture, $"验证码错误次数过多，该手机号已锁定，请{Math.Max(1, (lockedUntil - now + 59) / 60)}分钟后再试");

    /// <summary>Makes and stores a code, unless the phone asked less than a minute ago or is locked.</summary>
    public SmsIssue Issue(string phone, string? fixedCode, long now)
    {
        var code = fixedCode ?? RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        return db.InTransaction((c, tx) =>
        {
            if (LockedUntil(c, tx, phone, now) is { } until)
                return new SmsIssue(null, until);
            var sentAt = Database.Scalar(c, "SELECT sent_at FROM sms_codes WHERE phone = $p FOR UPDATE", tx, ("$p", phone)) as long?;
            if (sentAt is { } sent && now - sent < ResendSeconds)
                return new SmsIssue(null, 0);
            Database.Execute(c, """
                INSERT INTO sms_codes (phone, code_hash, sent_at, expires_at, attempts) VALUES ($p, $h, $now, $exp, 0)
                ON CONFLICT(phone) DO UPDATE SET code_hash = $h, sent_at = $now, expires_at = $exp, attempts = 0
                """, tx, ("$p", phone), ("$h", TokenStore.Hash(phone + ":" + code)), ("$now", now), ("$exp", now + LifetimeSeconds));
            return new SmsIssue(code, 0);
        });
    }

    /// <summary>Checks a code; a correct one is used up, a wrong one costs an attempt and counts toward the lock.</summary>
    public (SmsCheck Check, long LockedUntil) Verify(string phone, string code, long now) => db.InTransaction((c, tx) =>
    {
        // The code's row is locked first: guesses at one phone are checked one after the other, so
        // guesses sent at once count every attempt and failure however many processes take them.
        var row = Database.Query(c, "SELECT code_hash, expires_at, attempts FROM sms_codes WHERE phone = $p FOR UPDATE",
            r => (Hash: r.GetString(0), Expires: r.GetInt64(1), Attempts: r.GetInt32(2)), tx, ("$p", phone)).FirstOrDefault();
        if (LockedUntil(c, tx, phone, now) is { } locked)
            return (SmsCheck.Locked, locked);
        if (row == default)
            return (SmsCheck.NoCode, 0L);
        if (row.Expires < now)
            return (SmsCheck.Expired, 0L);
        if (row.Attempts >= MaxAttempts)
            return (SmsCheck.TooManyAttempts, 0L);
        var given = TokenStore.Hash(phone + ":" + code);
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(given), System.Text.Encoding.ASCII.GetBytes(row.Hash)))
        {
            Database.Execute(c, "UPDATE sms_codes SET attempts = attempts + 1 WHERE phone = $p", tx, ("$p", phone));
            var until = CountFailure(c, tx, phone, now);
            return until > 0 ? (SmsCheck.Locked, until) : (SmsCheck.Wrong, 0L);
        }
        // The code is spent, but the resend clock keeps running from when it was sent.
        Database.Execute(c, "UPDATE sms_codes SET expires_at = -1 WHERE phone = $p", tx, ("$p", phone));
        Database.Execute(c, "DELETE FROM sms_lockouts WHERE phone = $p", tx, ("$p", phone));
        return (SmsCheck.Accepted, 0L);
    });

    private static long? LockedUntil(DbConnection c, DbTransaction tx, string phone, long now) =>
        Database.Scalar(c, "SELECT locked_until FROM sms_lockouts WHERE phone = $p", tx, ("$p", phone)) is long until && until > now ? until : null;

    /// <summary>Counts one wrong code; the end of the lock it started, or 0.</summary>
    private static long CountFailure(DbConnection c, DbTransaction tx, string phone, long now)
    {
        var row = Database.Query(c, "SELECT window_start, failures FROM sms_lockouts WHERE phone = $p",
            r => (Start: r.GetInt64(0), Failures: r.GetInt32(1)), tx, ("$p", phone)).FirstOrDefault();
        // A count older than the period starts again; so does one whose lock has ended.
        var (start, failures) = row == default || now - row.Start >= LockoutSeconds || row.Failures >= LockoutFailures ? (now, 1) : (row.Start, row.Failures + 1);
        var until = failures >= LockoutFailures ? now + LockoutSeconds : 0;
        Database.Execute(c, """
            INSERT INTO sms_lockouts (phone, window_start, failures, locked_until) VALUES ($p, $s, $f, $u)
            ON CONFLICT(phone) DO UPDATE SET window_start = $s, failures = $f, locked_until = $u
            """, tx, ("$p", phone), ("$s", start), ("$f", failures), ("$u", until));
        return until;
    }
}
