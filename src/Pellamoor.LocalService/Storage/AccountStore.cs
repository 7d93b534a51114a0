using System.Data.Common;

namespace Pellamoor.LocalService.Storage;

/// <summary>One account as stored. Avatar is a stored file name, not a URL.</summary>
internal sealed record UserRow(
    long Id, string? Phone, string Nick, string Avatar, string Desc, int Sex, string Birthday, int AuthStatus,
    double Coin, int Free, string City, string LngLat, bool IsDemo, string AlipayAccount, string AlipayName)
{
    /// <summary>A destroyed account: a real account loses its phone number only then. Such a row is kept for old chats, never listed.</summary>
    public bool IsDestroyed => Phone is null && !IsDemo && Id != 0;
}

/// <summary>Profile fields a user may change; null leaves a field as it is.</summary>
internal sealed record ProfileChange(string? Nick, string? Avatar, string? Desc, string? Birthday, int? Sex);

/// <summary>Accounts: creation by phone, profile, location, verification state. Any thread.</summary>
internal sealed class AccountStore(Database db)
{
    /// <summary>Ids of real accounts start above this, clear of the demo users' range.</summary>
    public const long FirstRealId = 200001;

    public const string Columns =
        "id, phone, nick, avatar, descr, sex, birthday, auth_status, coin, free, city, lng_lat, is_demo, alipay_account, alipay_name";

    public static UserRow Map(DbDataReader r) => new(
        r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetInt32(5), r.GetString(6), r.GetInt32(7), r.GetDouble(8), r.GetInt32(9), r.GetString(10),
        r.GetString(11), r.GetInt64(12) != 0, r.GetString(13), r.GetString(14));

    public UserRow? Find(long id) => db.Read(c => Find(c, null, id));

    public static UserRow? Find(DbConnection c, DbTransaction? tx, long id) =>
        Database.Query(c, $"SELECT {Columns} FROM users WHERE id = $id", Map, tx, ("$id", id)).FirstOrDefault();

    /// <summary>Finds a user by the decimal id text the wire carries; anything else finds nobody.</summary>
    public UserRow? Find(string id) => TryParseId(id, out var value) ? Find(value) : null;

    public static bool TryParseId(string? text, out long id)
    {
        id = 0;
        return !string.IsNullOrEmpty(text) && text.Length <= 18 && text.All(char.IsAsciiDigit)
            && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out id);
    }

    /// <summary>The account of a phone number, created on first use (sex 0: no profile yet).</summary>
    public (UserRow User, bool Created) FindOrCreateByPhone(string phone, int freeMessages, long now) => db.InTransaction((c, tx) =>
    {
        // The next id is claimed by the insert itself: of sign-ups at once (on any process) one gets
        // it, the others' inserts take nothing and they look again, finding their phone or the next id.
        while (true)
        {
            var existing = Database.Query(c, $"SELECT {Columns} FROM users WHERE phone = $p", Map, tx, ("$p", phone)).FirstOrDefault();
            if (existing is not null)
                return (existing, false);
            if (Database.Scalar(c, """
                INSERT INTO users (id, phone, free, created_at)
                SELECT CASE WHEN COALESCE(MAX(id), 0) + 1 > $first THEN COALESCE(MAX(id), 0) + 1 ELSE $first END, $p, $f, $t FROM users WHERE true
                ON CONFLICT DO NOTHING RETURNING id
                """, tx, ("$first", FirstRealId), ("$p", phone), ("$f", freeMessages), ("$t", now)) is long id)
                return (Find(c, tx, id)!, true);
        }
    });

    public void UpdateProfile(long id, ProfileChange change) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, """
            UPDATE users SET
                nick = COALESCE($nick, nick),
                avatar = COALESCE($avatar, avatar),
                descr = COALESCE($desc, descr),
                birthday = COALESCE($birthday, birthday),
                sex = COALESCE($sex, sex)
            WHERE id = $id
            """, tx, ("$nick", change.Nick), ("$avatar", change.Avatar), ("$desc", change.Desc),
            ("$birthday", change.Birthday), ("$sex", change.Sex), ("$id", id));
    });

    public void UpdateLocation(long id, string city, string lngLat) => db.InTransaction((c, tx) =>
        Database.Execute(c, "UPDATE users SET city = $c, lng_lat = $l WHERE id = $id", tx, ("$c", city), ("$l", lngLat), ("$id", id)));

    public void SetAuthStatus(long id, int status) => db.InTransaction((c, tx) =>
        Database.Execute(c, "UPDATE users SET auth_status = $s WHERE id = $id", tx, ("$s", status), ("$id", id)));

    public void BindAlipay(long id, string account, string name) => db.InTransaction((c, tx) =>
        Database.Execute(c, "UPDATE users SET alipay_account = $a, alipay_name = $n WHERE id = $id", tx,
            ("$a", account), ("$n", name), ("$id", id)));

    public (int Fans, int Focus) FollowCounts(long id) => db.Read(c =>
    {
        var fans = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM follows WHERE followee_id = $id", null, ("$id", id)));
        var focus = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM follows WHERE follower_id = $id", null, ("$id", id)));
        return (fans, focus);
    });

    /// <summary>
    /// Users with a profile in one city, or all listed users when city is null; never the system
    /// account, and never a destroyed account (a real account loses its phone number only then).
    /// </summary>
    public List<UserRow> Listed(string? city, long excludeId) => db.Read(c => Database.Query(c,
        $"SELECT {Columns} FROM users WHERE id <> 0 AND id <> $ex AND sex <> 0 AND (phone IS NOT NULL OR is_demo = 1) AND (CAST($city AS TEXT) IS NULL OR city = $city) ORDER BY id",
        Map, null, ("$ex", excludeId), ("$city", city)));

    public List<UserRow> ByIds(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0)
            return [];
        return db.Read(c =>
        {
            var rows = new List<UserRow>();
            foreach (var id in ids)
            {
                var row = Find(c, null, id);
                if (row is not null)
                    rows.Add(row);
            }
            return rows;
        });
    }

    public List<UserRow> Demo() => db.Read(c => Database.Query(c, $"SELECT {Columns} FROM users WHERE is_demo = 1 ORDER BY id", Map));

    /// <summary>Age in whole years from a "yyyy-MM-dd" birthday; 20 when there is none.</summary>
    public static int AgeOf(string birthday, DateTimeOffset now)
    {
        if (!DateOnly.TryParseExact(birthday, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var date))
            return 20;
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var age = today.Year - date.Year;
        if (today < date.AddYears(age))
            age--;
        return Math.Clamp(age, 0, 150);
    }
}
