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
}

/// <summary>
/// SMS sign-in codes: one request per phone per minute, a code lives five minutes and allows five
/// attempts, and is stored hashed. Any thread.
/// </summary>
internal sealed class SmsCodeStore(Database db)
{
    public const int ResendSeconds = 60;
    public const int LifetimeSeconds = 300;
    public const int MaxAttempts = 5;

    /// <summary>Makes and stores a code; null when the phone asked less than a minute ago.</summary>
    public string? Issue(string phone, string? fixedCode, long now)
    {
        var code = fixedCode ?? RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        return db.InTransaction((c, tx) =>
        {
            var sentAt = Database.Scalar(c, "SELECT sent_at FROM sms_codes WHERE phone = $p", tx, ("$p", phone)) as long?;
            if (sentAt is { } sent && now - sent < ResendSeconds)
                return null;
            Database.Execute(c, """
                INSERT INTO sms_codes (phone, code_hash, sent_at, expires_at, attempts) VALUES ($p, $h, $now, $exp, 0)
                ON CONFLICT(phone) DO UPDATE SET code_hash = $h, sent_at = $now, expires_at = $exp, attempts = 0
                """, tx, ("$p", phone), ("$h", TokenStore.Hash(phone + ":" + code)), ("$now", now), ("$exp", now + LifetimeSeconds));
            return code;
        });
    }

    /// <summary>Checks a code; a correct one is used up, a wrong one costs an attempt.</summary>
    public SmsCheck Verify(string phone, string code, long now) => db.InTransaction((c, tx) =>
    {
        var row = Database.Query(c, "SELECT code_hash, expires_at, attempts FROM sms_codes WHERE phone = $p",
            r => (Hash: r.GetString(0), Expires: r.GetInt64(1), Attempts: r.GetInt32(2)), tx, ("$p", phone)).FirstOrDefault();
        if (row == default)
            return SmsCheck.NoCode;
        if (row.Expires < now)
            return SmsCheck.Expired;
        if (row.Attempts >= MaxAttempts)
            return SmsCheck.TooManyAttempts;
        var given = TokenStore.Hash(phone + ":" + code);
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(given), System.Text.Encoding.ASCII.GetBytes(row.Hash)))
        {
            Database.Execute(c, "UPDATE sms_codes SET attempts = attempts + 1 WHERE phone = $p", tx, ("$p", phone));
            return SmsCheck.Wrong;
        }
        // The code is spent, but the resend clock keeps running from when it was sent.
        Database.Execute(c, "UPDATE sms_codes SET expires_at = -1 WHERE phone = $p", tx, ("$p", phone));
        return SmsCheck.Accepted;
    });
}
