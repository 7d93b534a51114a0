/*
 * Builds a database file by hand with the tables of an older service, then opens it with Database,
 * whose constructor brings it up to date. The result is read through ChatStore and with plain SQL.
 * The old connection must be closed before Database opens the file.
 */
using Microsoft.Data.Sqlite;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Tests;

public sealed class MailboxMigrationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pellamoor-migrate-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Messages_kept_by_an_older_service_move_into_the_mailbox_in_their_order_and_its_ids_count_as_accepted()
    {
        Directory.CreateDirectory(dir);
        // Without pooling, disposing the connection really closes the file, so it is free for
        // Database to open.
        using (var old = new SqliteConnection($"Data Source={Path.Combine(dir, "service.db")};Pooling=False"))
        {
            old.Open();
            Database.Execute(old, """
                CREATE TABLE pending_messages (seq INTEGER PRIMARY KEY AUTOINCREMENT, to_id TEXT NOT NULL, from_id TEXT NOT NULL, json TEXT NOT NULL, created_at INTEGER NOT NULL);
                INSERT INTO pending_messages (to_id, from_id, json, created_at) VALUES ('7', '5', '{"id":"aaa000001","content":"one"}', 1);
                INSERT INTO pending_messages (to_id, from_id, json, created_at) VALUES ('7', '6', '{"id":"bbb000001","content":"two"}', 2);
                INSERT INTO pending_messages (to_id, from_id, json, created_at) VALUES ('8', '5', 'not json', 3);
                CREATE TABLE chat_messages (from_id TEXT NOT NULL, msg_id TEXT NOT NULL, to_id TEXT NOT NULL, msg_type INTEGER NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (from_id, msg_id));
                INSERT INTO chat_messages VALUES ('5', 'aaa000001', '7', 0, 1);
                """);
        }

        using var db = new Database(dir);
        var store = new ChatStore(db);
        // Both messages for 7 come back in seq order, each with its own sender.
        Assert.Equal([("5", "aaa000001"), ("6", "bbb000001")],
            store.Page("7", 0, 10).Select(e => (e.FromId, System.Text.Json.Nodes.JsonNode.Parse(e.Json)!["id"]!.GetValue<string>())));
        // A row whose json cannot be parsed is moved too, not dropped.
        Assert.Single(store.Page("8", 0, 10));
        // The old table must be gone once its rows have moved.
        Assert.Null(db.Read(c => Database.Scalar(c, "SELECT 1 FROM sqlite_master WHERE name = 'pending_messages'")));
        // The old table had no code column; its existing rows must read as accepted, 10000.
        Assert.Equal(10000L, db.Read(c => Database.Scalar(c, "SELECT code FROM chat_messages WHERE from_id = '5' AND msg_id = 'aaa000001'")));
    }
}
