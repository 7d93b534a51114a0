namespace Pellamoor.LocalService.Storage;

internal sealed record PhotoRow(long Id, long UserId, string FileName);

/// <summary>Album photos per user, oldest first. Any thread.</summary>
internal sealed class AlbumStore(Database db)
{
    public const int MaxPhotos = 30;

    public List<PhotoRow> Of(long userId) => db.Read(c => Database.Query(c,
        "SELECT id, user_id, file_name FROM photos WHERE user_id = $u ORDER BY id",
        r => new PhotoRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2)), null, ("$u", userId)));

    /// <summary>
    /// Adds an uploaded picture as a photo; null when the album is full. A photo's id is its file's id,
    /// so the id the upload answered with names the photo (the app deletes a photo it just added by it);
    /// adding the same file again changes nothing.
    /// </summary>
    public PhotoRow? Add(long userId, StoredFile file, long now) => db.InTransaction((c, tx) =>
    {
        if (Database.Scalar(c, "SELECT 1 FROM photos WHERE id = $id", tx, ("$id", file.Id)) is not null)
            return new PhotoRow(file.Id, userId, file.Name);
        var count = Convert.ToInt32(Database.Scalar(c, "SELECT COUNT(*) FROM photos WHERE user_id = $u", tx, ("$u", userId)));
        if (count >= MaxPhotos)
            return null;
        Database.Execute(c, "INSERT INTO photos (id, user_id, file_name, created_at) VALUES ($id, $u, $f, $t)", tx,
            ("$id", file.Id), ("$u", userId), ("$f", file.Name), ("$t", now));
        return new PhotoRow(file.Id, userId, file.Name);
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
