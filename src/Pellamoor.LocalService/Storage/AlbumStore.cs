namespace Pellamoor.LocalService.Storage;

internal sealed record PhotoRow(long Id, long UserId, string FileName);

/// <summary>Album photos per user, oldest first. Any thread.</summary>
internal sealed class AlbumStore(Database db)
{
    public const int MaxPhotos = 30;

    public List<PhotoRow> Of(long userId) => db.Read(c => Database.Query(c,
        "SELECT id, user_id, file_name FROM photos WHERE user_id = $u ORDER BY id",
        r => new PhotoRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2)), null, ("$u", userId)));

    /// <summary>Adds a photo; null when the album is full.</summary>
    public PhotoRow? Add(long userId, string fileName, long now) => db.InTransaction((c, tx) =>
    {
        var count = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM photos WHERE user_id = $u", tx, ("$u", userId)));
        if (count >= MaxPhotos)
            return null;
        Database.Execute(c, "INSERT INTO photos (user_id, file_name, created_at) VALUES ($u, $f, $t)", tx,
            ("$u", userId), ("$f", fileName), ("$t", now));
        var id = (long)Database.Scalar(c, "SELECT last_insert_rowid()", tx)!;
        return new PhotoRow(id, userId, fileName);
    });

    /// <summary>Removes one of the user's own photos; false when the user has no such photo.</summary>
    public bool Delete(long userId, long photoId) => db.InTransaction((c, tx) =>
        Database.Execute(c, "DELETE FROM photos WHERE id = $id AND user_id = $u", tx, ("$id", photoId), ("$u", userId)) == 1);

    public void AddVerification(long userId, string front, string back, string people, long now) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, "INSERT INTO verifications (user_id, front, back, people, created_at) VALUES ($u, $f, $b, $p, $t)", tx,
            ("$u", userId), ("$f", front), ("$b", back), ("$p", people), ("$t", now));
        Database.Execute(c, "UPDATE users SET auth_status = 1 WHERE id = $u AND auth_status <> 2", tx, ("$u", userId));
    });
}
