using System.Data.Common;
using System.Globalization;

namespace Pellamoor.LocalService.Storage;

/// <summary>One post as stored: pictures are the file names of the author's uploads, in order.</summary>
internal sealed record PostRow(long Id, long AuthorId, string Content, IReadOnlyList<string> Pictures, string City, long CreatedAt, int Likes, int Comments, bool Liked);

internal sealed record CommentRow(long Id, long PostId, long AuthorId, string Content, long CreatedAt);

/// <summary>Which posts a page lists.</summary>
internal enum PostFeed
{
    /// <summary>Everyone's, newest first.</summary>
    Everyone,

    /// <summary>Posts made in one city.</summary>
    City,

    /// <summary>One author's.</summary>
    Author,
}

/// <summary>
/// The moments: posts of a few pictures and a line, their likes (one per user) and comments. Pages
/// are read by cursor — the id of the last post seen — so posts added meanwhile never shift a page
/// the user is reading. A deleted post or comment is kept with its deleted mark, so a report about it
/// can still be looked at. The tables are created here, on first use of the store. Any thread.
/// </summary>
internal sealed class PostStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS posts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            author_id INTEGER NOT NULL,
            content TEXT NOT NULL,
            pictures TEXT NOT NULL,
            city TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            deleted INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS posts_city ON posts (city, id);
        CREATE INDEX IF NOT EXISTS posts_author ON posts (author_id, id);
        CREATE TABLE IF NOT EXISTS post_likes (
            post_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (post_id, user_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS post_comments (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            post_id INTEGER NOT NULL,
            author_id INTEGER NOT NULL,
            content TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            deleted INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS post_comments_post ON post_comments (post_id, id);
        """;

    // Counts and the reader's own like, read with the page in one query.
    private const string Columns = """
        p.id, p.author_id, p.content, p.pictures, p.city, p.created_at,
        (SELECT COUNT(*) FROM post_likes l WHERE l.post_id = p.id),
        (SELECT COUNT(*) FROM post_comments c WHERE c.post_id = p.id AND c.deleted = 0),
        (SELECT COUNT(*) FROM post_likes m WHERE m.post_id = p.id AND m.user_id = $reader)
        """;

    private readonly Database db;

    public PostStore(Database db)
    {
        this.db = db;
        db.InTransaction((c, tx) => Database.Execute(c, Schema, tx));
    }

    public long Add(long authorId, string content, IReadOnlyList<string> pictures, string city, long now) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, "INSERT INTO posts (author_id, content, pictures, city, created_at) VALUES ($a, $c, $p, $city, $t)", tx,
            ("$a", authorId), ("$c", content), ("$p", string.Join('\n', pictures)), ("$city", city), ("$t", now));
        return Convert.ToInt64(Database.Scalar(c, "SELECT last_insert_rowid()", tx), CultureInfo.InvariantCulture);
    });

    /// <summary>A post that is not deleted, as <paramref name="readerId"/> sees it.</summary>
    public PostRow? Find(long id, long readerId) => db.Read(c => Database.Query(c,
        $"SELECT {Columns} FROM posts p WHERE p.id = $id AND p.deleted = 0", Map, null, ("$id", id), ("$reader", readerId)).FirstOrDefault());

    /// <summary>
    /// Up to <paramref name="size"/> posts older than <paramref name="before"/> (0: from the newest),
    /// newest first, leaving out the authors in <paramref name="hidden"/>.
    /// </summary>
    public List<PostRow> Page(PostFeed feed, string key, long before, int size, long readerId, IReadOnlyCollection<long> hidden)
    {
        var where = feed switch
        {
            PostFeed.City => "p.city = $key",
            PostFeed.Author => "p.author_id = $key",
            _ => "1 = 1",
        };
        // The hidden authors are few (a user's block list) and are numbers: they go in as parameters one by one.
        var exclusions = string.Join("", hidden.Select((_, i) => $" AND p.author_id <> $h{i}"));
        var parameters = new List<(string, object?)>
        {
            ("$key", feed == PostFeed.Author ? long.Parse(key, CultureInfo.InvariantCulture) : key),
            ("$before", before <= 0 ? long.MaxValue : before),
            ("$n", size),
            ("$reader", readerId),
        };
        parameters.AddRange(hidden.Select((id, i) => ($"$h{i}", (object?)id)));
        return db.Read(c => Database.Query(c,
            $"SELECT {Columns} FROM posts p WHERE p.deleted = 0 AND p.id < $before AND {where}{exclusions} ORDER BY p.id DESC LIMIT $n",
            Map, null, [.. parameters]));
    }

    /// <summary>Marks the author's own post deleted; false when it is not theirs or already gone.</summary>
    public bool Delete(long id, long authorId) => db.InTransaction((c, tx) =>
        Database.Execute(c, "UPDATE posts SET deleted = 1 WHERE id = $id AND author_id = $a AND deleted = 0", tx, ("$id", id), ("$a", authorId)) == 1);

    /// <summary>Likes a post once; false when this user already likes it.</summary>
    public bool Like(long postId, long userId, long now) => db.InTransaction((c, tx) =>
        Database.Execute(c, "INSERT OR IGNORE INTO post_likes (post_id, user_id, created_at) VALUES ($p, $u, $t)", tx,
            ("$p", postId), ("$u", userId), ("$t", now)) == 1);

    public bool Unlike(long postId, long userId) => db.InTransaction((c, tx) =>
        Database.Execute(c, "DELETE FROM post_likes WHERE post_id = $p AND user_id = $u", tx, ("$p", postId), ("$u", userId)) == 1);

    public long AddComment(long postId, long authorId, string content, long now) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, "INSERT INTO post_comments (post_id, author_id, content, created_at) VALUES ($p, $a, $c, $t)", tx,
            ("$p", postId), ("$a", authorId), ("$c", content), ("$t", now));
        return Convert.ToInt64(Database.Scalar(c, "SELECT last_insert_rowid()", tx), CultureInfo.InvariantCulture);
    });

    /// <summary>Up to <paramref name="size"/> comments of a post after <paramref name="after"/>, oldest first.</summary>
    public List<CommentRow> Comments(long postId, long after, int size, IReadOnlyCollection<long> hidden)
    {
        var exclusions = string.Join("", hidden.Select((_, i) => $" AND author_id <> $h{i}"));
        var parameters = new List<(string, object?)> { ("$p", postId), ("$after", after), ("$n", size) };
        parameters.AddRange(hidden.Select((id, i) => ($"$h{i}", (object?)id)));
        return db.Read(c => Database.Query(c,
            $"SELECT id, post_id, author_id, content, created_at FROM post_comments WHERE post_id = $p AND deleted = 0 AND id > $after{exclusions} ORDER BY id LIMIT $n",
            r => new CommentRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4)), null, [.. parameters]));
    }

    /// <summary>
    /// Marks a comment deleted when <paramref name="userId"/> wrote it or wrote the post under it;
    /// false otherwise.
    /// </summary>
    public bool DeleteComment(long id, long userId) => db.InTransaction((c, tx) =>
        Database.Execute(c, """
            UPDATE post_comments SET deleted = 1
            WHERE id = $id AND deleted = 0
              AND (author_id = $u OR post_id IN (SELECT id FROM posts WHERE author_id = $u))
            """, tx, ("$id", id), ("$u", userId)) == 1);

    private static PostRow Map(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2),
        r.GetString(3).Length == 0 ? [] : r.GetString(3).Split('\n'),
        r.GetString(4), r.GetInt64(5),
        Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture),
        Convert.ToInt32(r.GetValue(7), CultureInfo.InvariantCulture),
        Convert.ToInt64(r.GetValue(8), CultureInfo.InvariantCulture) > 0);
}
