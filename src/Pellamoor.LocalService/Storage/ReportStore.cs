namespace Pellamoor.LocalService.Storage;

/// <summary>A report; <paramref name="PostId"/> is the reported post, 0 for a report about the user.</summary>
internal sealed record ReportRow(long Id, long ReporterId, long ReportedId, string Content, IReadOnlyList<string> Evidence, long CreatedAt, long PostId);

/// <summary>
/// User reports kept for review: who reported whom, the composed text and the evidence pictures (file
/// names of the reporter's own uploads, one a line). The table is created here, on first use of the
/// store. Any thread.
/// </summary>
internal sealed class ReportStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            reporter_id INTEGER NOT NULL REFERENCES users(id),
            reported_id INTEGER NOT NULL REFERENCES users(id),
            content TEXT NOT NULL,
            evidence TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS reports_by_reported ON reports (reported_id, id);
        """;

    private readonly Database db;

    public ReportStore(Database db)
    {
        this.db = db;
        db.InTransaction((c, tx) =>
        {
            Database.Execute(c, Schema, tx);
            // Reports of posts name the post; a table of an older version gets the column.
            if (db.IsPostgres)
                Database.Execute(c, "ALTER TABLE reports ADD COLUMN IF NOT EXISTS post_id BIGINT NOT NULL DEFAULT 0", tx);
            else if (Database.Scalar(c, "SELECT 1 FROM pragma_table_info('reports') WHERE name = 'post_id'", tx) is null)
                Database.Execute(c, "ALTER TABLE reports ADD COLUMN post_id INTEGER NOT NULL DEFAULT 0", tx);
        });
    }

    public long Add(long reporterId, long reportedId, string content, IReadOnlyList<string> evidence, long now, long postId = 0) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, "INSERT INTO reports (reporter_id, reported_id, content, evidence, created_at, post_id) VALUES ($r, $u, $c, $e, $t, $p)", tx,
            ("$r", reporterId), ("$u", reportedId), ("$c", content), ("$e", string.Join('\n', evidence)), ("$t", now), ("$p", postId));
        return (long)Database.Scalar(c, "SELECT last_insert_rowid()", tx)!;
    });

    /// <summary>The reports about <paramref name="reportedId"/>, oldest first.</summary>
    public List<ReportRow> About(long reportedId) => db.Read(c => Database.Query(c,
        "SELECT id, reporter_id, reported_id, content, evidence, created_at, post_id FROM reports WHERE reported_id = $u ORDER BY id",
        r => new ReportRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3),
            r.GetString(4).Length == 0 ? [] : r.GetString(4).Split('\n'), r.GetInt64(5), r.GetInt64(6)),
        null, ("$u", reportedId)));
}
