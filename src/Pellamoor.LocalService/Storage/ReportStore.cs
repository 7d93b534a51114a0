namespace Pellamoor.LocalService.Storage;

internal sealed record ReportRow(long Id, long ReporterId, long ReportedId, string Content, IReadOnlyList<string> Evidence, long CreatedAt);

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
        db.InTransaction((c, tx) => Database.Execute(c, Schema, tx));
    }

    public long Add(long reporterId, long reportedId, string content, IReadOnlyList<string> evidence, long now) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, "INSERT INTO reports (reporter_id, reported_id, content, evidence, created_at) VALUES ($r, $u, $c, $e, $t)", tx,
            ("$r", reporterId), ("$u", reportedId), ("$c", content), ("$e", string.Join('\n', evidence)), ("$t", now));
        return (long)Database.Scalar(c, "SELECT last_insert_rowid()", tx)!;
    });

    /// <summary>The reports about <paramref name="reportedId"/>, oldest first.</summary>
    public List<ReportRow> About(long reportedId) => db.Read(c => Database.Query(c,
        "SELECT id, reporter_id, reported_id, content, evidence, created_at FROM reports WHERE reported_id = $u ORDER BY id",
        r => new ReportRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3),
            r.GetString(4).Length == 0 ? [] : r.GetString(4).Split('\n'), r.GetInt64(5)),
        null, ("$u", reportedId)));
}
