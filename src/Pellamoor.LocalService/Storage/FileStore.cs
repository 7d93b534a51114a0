using System.Data.Common;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Pellamoor.LocalService.Storage;

/// <summary>What a stored file is for.</summary>
internal enum FileKind
{
    Image = 2,
    Voice = 3,
    Demo = 10,
    GiftEffect = 11,
}

internal sealed record StoredFile(long Id, string Name, long OwnerId, FileKind Kind, string ContentType, long Size);

/// <summary>
/// Files under the data directory's "files" folder. The service makes every name itself (random hex
/// or a fixed demo name of letters, digits and dashes), records it in the database, and serves only
/// recorded names, so no outside text ever becomes part of a path. Any thread.
/// </summary>
internal sealed partial class FileStore(Database db, string dataDir)
{
    public string Folder { get; } = Path.Combine(dataDir, "files");

    [GeneratedRegex("^[A-Za-z0-9-]{1,80}\\.(jpg|png|bat|mp4)$")]
    private static partial Regex NamePattern();

    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    public string PathOf(string name) =>
        IsValidName(name) ? Path.Combine(Folder, name) : throw new ArgumentException("Not a stored file name.", nameof(name));

    /// <summary>
    /// Writes an upload under a fresh random name and records it, unless the owner's uploads would
    /// then exceed <paramref name="quotaBytes"/>: then nothing is kept and the result is null. The
    /// check and the record share one transaction, so uploads racing each other cannot pass it together.
    /// </summary>
    public StoredFile? Save(long ownerId, FileKind kind, byte[] bytes, string extension, string contentType, long now, long quotaBytes)
    {
        Directory.CreateDirectory(Folder);
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + "." + extension;
        var path = PathOf(name);
        // The file is complete before it is recorded.
        WriteAtomically(path, bytes);
        var stored = db.InTransaction((c, tx) =>
        {
            // The owner's row is locked first: uploads of one user at once are counted one after the
            // other, so together they never pass the quota.
            Database.Execute(c, "SELECT id FROM users WHERE id = $o FOR UPDATE", tx, ("$o", ownerId));
            if (UsedBytes(c, tx, ownerId) + bytes.Length > quotaBytes)
                return null;
            return Insert(c, tx, name, ownerId, kind, contentType, bytes.Length, now);
        });
        if (stored is null)
            File.Delete(path);
        return stored;
    }

    /// <summary>Bytes of pictures and voice recordings <paramref name="ownerId"/> has uploaded.</summary>
    public long UsedBytes(long ownerId) => db.Read(c => UsedBytes(c, null, ownerId));

    private static long UsedBytes(DbConnection c, DbTransaction? tx, long ownerId) =>
        Convert.ToInt64(Database.Scalar(c, "SELECT COALESCE(SUM(size), 0) FROM files WHERE owner_id = $o AND kind IN ($image, $voice)", tx,
            ("$o", ownerId), ("$image", (int)FileKind.Image), ("$voice", (int)FileKind.Voice)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes a file with a name the service chose (demo pictures), replacing an older copy.</summary>
    public StoredFile SaveNamed(string name, long ownerId, FileKind kind, byte[] bytes, string contentType, long now)
    {
        Directory.CreateDirectory(Folder);
        WriteAtomically(PathOf(name), bytes);
        return Record(name, ownerId, kind, contentType, bytes.Length, now);
    }

    /// <summary>Records a name whose content is produced later (gift effects); served once it exists.</summary>
    public StoredFile Record(string name, long ownerId, FileKind kind, string contentType, long size, long now)
    {
        if (!IsValidName(name))
            throw new ArgumentException("Not a stored file name.", nameof(name));
        return db.InTransaction((c, tx) => Insert(c, tx, name, ownerId, kind, contentType, size, now));
    }

    private static StoredFile Insert(DbConnection c, DbTransaction tx,
        string name, long ownerId, FileKind kind, string contentType, long size, long now)
    {
        Database.Execute(c, """
            INSERT INTO files (name, owner_id, kind, content_type, size, created_at) VALUES ($n, $o, $k, $ct, $s, $t)
            ON CONFLICT(name) DO UPDATE SET size = $s
            """, tx, ("$n", name), ("$o", ownerId), ("$k", (int)kind), ("$ct", contentType), ("$s", size), ("$t", now));
        return Find(c, tx, name)!;
    }

    public StoredFile? Find(string name) => IsValidName(name) ? db.Read(c => Find(c, null, name)) : null;

    private static StoredFile? Find(DbConnection c, DbTransaction? tx, string name) =>
        Database.Query(c, "SELECT id, name, owner_id, kind, content_type, size FROM files WHERE name = $n",
            r => new StoredFile(r.GetInt64(0), r.GetString(1), r.GetInt64(2), (FileKind)r.GetInt32(3), r.GetString(4), r.GetInt64(5)),
            tx, ("$n", name)).FirstOrDefault();

    /// <summary>An image this user uploaded, found by its served URL; null for anything else.</summary>
    public StoredFile? OwnImage(long userId, string? url)
    {
        var name = Api.PublicUrls.FileNameOf(url);
        var file = name is null ? null : Find(name);
        return file is { Kind: FileKind.Image } && file.OwnerId == userId ? file : null;
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
