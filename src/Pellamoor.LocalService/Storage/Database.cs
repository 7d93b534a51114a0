using Microsoft.Data.Sqlite;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// The service's SQLite database in the data directory: WAL journal synced in full at every commit
/// (a commit that returned survives a power loss), a busy timeout so concurrent writers wait instead
/// of failing, and the schema created on first open. Every store opens a pooled connection per
/// operation and does each change in one transaction; the chat writer keeps one connection of its
/// own. Writers in this process take turns on <see cref="WriteLock"/>. Any thread.
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly string connectionString;

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "service.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        using var tx = connection.BeginTransaction();
        Execute(connection, Schema, tx);
        AddVerdicts(connection, tx);
        MoveOldMailbox(connection, tx);
        tx.Commit();
    }

    /// <summary>
    /// All writers live in this process: taking turns here is cheaper than SQLite's busy retries.
    /// </summary>
    public Lock WriteLock { get; } = new();

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> inside one immediate transaction and commits it.</summary>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        lock (WriteLock)
        {
            using var tx = connection.BeginTransaction(deferred: false);
            var result = work(connection, tx);
            tx.Commit();
            return result;
        }
    }

    public void InTransaction(Action<SqliteConnection, SqliteTransaction> work) =>
        InTransaction<object?>((c, t) => { work(c, t); return null; });

    /// <summary>Reads without a write lock.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, tx, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, tx, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, tx, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    /// <summary>Gives a message table of an older version of the service its verdict columns.</summary>
    private static void AddVerdicts(SqliteConnection connection, SqliteTransaction tx)
    {
        if (Scalar(connection, "SELECT 1 FROM pragma_table_info('chat_messages') WHERE name = 'code'", tx) is not null)
            return;
        Execute(connection, """
            ALTER TABLE chat_messages ADD COLUMN code INTEGER NOT NULL DEFAULT 10000;
            ALTER TABLE chat_messages ADD COLUMN text TEXT NOT NULL DEFAULT 'success';
            """, tx);
    }

    /// <summary>Moves messages kept by an older version of the service into the mailbox.</summary>
    private static void MoveOldMailbox(SqliteConnection connection, SqliteTransaction tx)
    {
        if (Scalar(connection, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'pending_messages'", tx) is null)
            return;
        Execute(connection, """
            INSERT INTO mailbox (to_id, from_id, msg_id, json, created_at)
            SELECT to_id, from_id, CASE WHEN json_valid(json) THEN coalesce(json_extract(json, '$.id'), '') ELSE '' END, json, created_at
            FROM pending_messages ORDER BY seq;
            DROP TABLE pending_messages;
            """, tx);
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY,
            phone TEXT UNIQUE,
            nick TEXT NOT NULL DEFAULT '',
            avatar TEXT NOT NULL DEFAULT '',
            descr TEXT NOT NULL DEFAULT '',
            sex INTEGER NOT NULL DEFAULT 0,
            birthday TEXT NOT NULL DEFAULT '',
            auth_status INTEGER NOT NULL DEFAULT 0,
            coin REAL NOT NULL DEFAULT 0,
            free INTEGER NOT NULL DEFAULT 0,
            city TEXT NOT NULL DEFAULT '',
            lng_lat TEXT NOT NULL DEFAULT '',
            is_demo INTEGER NOT NULL DEFAULT 0,
            alipay_account TEXT NOT NULL DEFAULT '',
            alipay_name TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS users_city ON users(city);
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER
        );
        CREATE TABLE IF NOT EXISTS sms_codes (
            phone TEXT PRIMARY KEY,
            code_hash TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS files (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            owner_id INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            content_type TEXT NOT NULL,
            size INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS photos (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            file_name TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS photos_user ON photos(user_id);
        CREATE TABLE IF NOT EXISTS follows (
            id INTEGER PRIMARY KEY,
            follower_id INTEGER NOT NULL,
            followee_id INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            UNIQUE (follower_id, followee_id)
        );
        CREATE INDEX IF NOT EXISTS follows_followee ON follows(followee_id);
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            amount REAL NOT NULL,
            balance REAL NOT NULL,
            target_id TEXT NOT NULL DEFAULT '',
            type_id TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ledger_user ON ledger(user_id, id);
        CREATE TABLE IF NOT EXISTS withdrawals (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            coins REAL NOT NULL,
            price REAL NOT NULL,
            account TEXT NOT NULL,
            status INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS recharge_offers (
            id TEXT PRIMARY KEY,
            amount INTEGER NOT NULL,
            name TEXT NOT NULL,
            price REAL NOT NULL,
            sort INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS orders (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            amount INTEGER NOT NULL,
            price REAL NOT NULL,
            pay_type INTEGER NOT NULL,
            secret_hash TEXT NOT NULL,
            status INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            paid_at INTEGER
        );
        CREATE TABLE IF NOT EXISTS gifts (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            price REAL NOT NULL,
            thumbnail TEXT NOT NULL,
            effect TEXT NOT NULL,
            sort INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS chat_messages (
            from_id TEXT NOT NULL,
            msg_id TEXT NOT NULL,
            to_id TEXT NOT NULL,
            msg_type INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            code INTEGER NOT NULL DEFAULT 10000,
            text TEXT NOT NULL DEFAULT 'success',
            PRIMARY KEY (from_id, msg_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS mailbox (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            to_id TEXT NOT NULL,
            from_id TEXT NOT NULL,
            msg_id TEXT NOT NULL,
            json TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS mailbox_to ON mailbox(to_id, seq);
        CREATE INDEX IF NOT EXISTS mailbox_message ON mailbox(from_id, msg_id);
        CREATE TABLE IF NOT EXISTS verifications (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            front TEXT NOT NULL,
            back TEXT NOT NULL,
            people TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        INSERT OR IGNORE INTO users (id, nick, sex, created_at) VALUES (0, '系统消息', 2, 0);
        """;
}
