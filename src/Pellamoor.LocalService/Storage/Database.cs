using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// The service's database, on one of two engines. SQLite (the default) is a file in the data
/// directory: WAL journal synced in full at every commit (a commit that returned survives a power
/// loss) and a busy timeout so concurrent writers wait instead of failing; it takes one writer at a
/// time, so the writers of this process take turns on <see cref="WriteLock"/>. PostgreSQL is shared by
/// every process of the service and its writers run side by side: every read-then-write decides by
/// construction — a unique key claimed (an insert that loses the race runs again and finds the row
/// taken), a conditional update (a debit only while the coins are there), or the row the decision
/// rests on locked first (SELECT … FOR UPDATE; SQLite, one writer at a time, needs no such lock). The schema is created or brought up to date at open,
/// under the version kept in schema_version. Every store opens a pooled connection per operation
/// and does each change in one transaction; the chat writer's lanes keep connections of their own.
/// Any thread.
/// </summary>
internal sealed class Database : IDisposable
{
    /// <summary>The schema this build writes; older ones are brought up to it at open.</summary>
    public const int SchemaVersion = 1;

    /// <summary>
    /// The advisory lock a schema change holds on PostgreSQL, so processes starting together each
    /// find the schema whole. Only the change at open takes it; no write does.
    /// </summary>
    private const string SchemaTurn = "SELECT pg_advisory_xact_lock(7306)";

    /// <summary>Times a store's transaction is run again after it lost a race for a key, or a deadlock.</summary>
    private const int ConflictRetries = 20;

    private readonly string? sqliteConnectionString;
    // Typed as the framework's base so that a process on SQLite never loads the PostgreSQL driver.
    private readonly DbDataSource? postgres;
    private readonly DbDataSource? postgresOwn;

    /// <summary>Opens (creating it when missing) the SQLite database in <paramref name="dataDir"/>.</summary>
    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        sqliteConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "service.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Migrate(connection);
    }

    private Database(DbDataSource postgres, DbDataSource own)
    {
        this.postgres = postgres;
        postgresOwn = own;
        using var connection = Open();
        Migrate(connection);
    }

    /// <summary>Opens the PostgreSQL database named by <paramref name="connectionString"/>.</summary>
    public static Database Postgres(string connectionString)
    {
        var dataSource = PostgresDataSource.Create(connectionString);
        var own = PostgresDataSource.Create(connectionString, pooled: false);
        try
        {
            return new Database(dataSource, own);
        }
        catch
        {
            dataSource.Dispose();
            own.Dispose();
            throw;
        }
    }

    public bool IsPostgres => postgres is not null;

    // How often a read, or the start of a write, meets a connection the server dropped before it
    // gives up: after a restart several requests at once can each draw a dead one from the pool
    // before the first of them has emptied it.
    private const int LostConnectionTries = 3;

    /// <summary>
    /// On SQLite, which takes one writer at a time, all writers of this process take turns here:
    /// cheaper than SQLite's busy retries. PostgreSQL writers do not use it.
    /// </summary>
    public Lock WriteLock { get; } = new();

    /// <summary>What starts a write transaction on a chat writer lane's own connection.</summary>
    public string BeginWrite => IsPostgres ? "BEGIN" : "BEGIN IMMEDIATE";

    public DbConnection Open()
    {
        if (postgres is not null)
            return postgres.OpenConnection();
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        Execute(connection, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return connection;
    }

    /// <summary>
    /// A connection its caller keeps for its whole life (a writer lane): on PostgreSQL outside the
    /// pool, so disposing it closes it.
    /// </summary>
    public DbConnection OpenOwn() => postgresOwn is not null ? postgresOwn.OpenConnection() : Open();

    /// <summary>
    /// Runs <paramref name="work"/> inside one write transaction and commits it. On PostgreSQL, when
    /// a key it found free was taken meanwhile by another writer, or the server undid it to break a
    /// deadlock, it runs again from the start (<paramref name="work"/> decides from the database
    /// only, so running it again decides alike, now seeing the other's row).
    /// </summary>
    public T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (!IsPostgres)
        {
            lock (WriteLock)
                return RunOnce(work);
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return RunOnce(work);
            }
            catch (DbException e) when (attempt < ConflictRetries && PostgresDataSource.IsRaceLost(e))
            {
                // Another writer went first: a short, growing pause, then all of it again.
                Thread.Sleep(Random.Shared.Next(1, 2 << Math.Min(attempt, 6)));
            }
        }
    }

    private T RunOnce<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var (connection, tx) = BeginOnLiveConnection();
        using (connection)
        using (tx)
        {
            var result = work(connection, tx);
            tx.Commit();
            return result;
        }
    }

    /// <summary>
    /// Opens a connection and starts a write transaction on it. On PostgreSQL the first statement is
    /// the first that reaches the server: when it finds the connection dead (the server restarted
    /// since the pool kept it), nothing was done yet, so the pool is emptied and it starts again.
    /// </summary>
    private (DbConnection, DbTransaction) BeginOnLiveConnection()
    {
        for (var attempt = 1; ; attempt++)
        {
            var connection = Open();
            DbTransaction? tx = null;
            try
            {
                tx = connection.BeginTransaction();
                if (IsPostgres)
                    Execute(connection, "SELECT 1", tx);
                return (connection, tx);
            }
            catch (DbException e) when (attempt < LostConnectionTries && IsLostConnection(e))
            {
                tx?.Dispose();
                connection.Dispose();
            }
            catch
            {
                tx?.Dispose();
                connection.Dispose();
                throw;
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="error"/> came from a PostgreSQL connection the server dropped; the
    /// pool's other idle connections are dropped with it, since they died the same way.
    /// </summary>
    internal bool IsLostConnection(DbException error)
    {
        if (!ServiceFeatures.ServerBackends || postgres is null || !PostgresDataSource.IsConnectionLost(error))
            return false;
        PostgresDataSource.Clear(postgres);
        return true;
    }

    public void InTransaction(Action<DbConnection, DbTransaction> work) =>
        InTransaction<object?>((c, t) => { work(c, t); return null; });

    /// <summary>
    /// Reads without a write lock. A read that finds its pooled connection dropped by the server
    /// is read again on a fresh one: reading twice changes nothing.
    /// </summary>
    public T Read<T>(Func<DbConnection, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = Open();
                return work(connection);
            }
            catch (DbException e) when (attempt < LostConnectionTries && IsLostConnection(e))
            {
            }
        }
    }

    public void Dispose()
    {
        if (postgres is not null)
        {
            postgres.Dispose();
            postgresOwn?.Dispose();
            return;
        }
        using var connection = new SqliteConnection(sqliteConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    public static DbCommand Command(DbConnection connection, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = SqlDialect.For(connection, sql);
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
            command.Parameters.Add(SqlDialect.Parameter(command, name, value));
        return command;
    }

    public static int Execute(DbConnection connection, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, tx, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, tx, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(DbConnection connection, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, tx, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    /// <summary>
    /// Creates the schema or brings it up to <see cref="SchemaVersion"/> in one transaction; on
    /// PostgreSQL processes starting together take turns, so each finds the schema whole.
    /// </summary>
    private void Migrate(DbConnection connection)
    {
        using var tx = connection.BeginTransaction();
        if (IsPostgres)
            Execute(connection, SchemaTurn, tx);
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx);
        var version = Convert.ToInt32(Scalar(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version", tx), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidOperationException($"the database has schema version {version}, newer than this service's {SchemaVersion}");
        Execute(connection, Schema, tx);
        if (!IsPostgres)
        {
            AddVerdicts((SqliteConnection)connection, (SqliteTransaction)tx);
            MoveOldMailbox((SqliteConnection)connection, (SqliteTransaction)tx);
        }
        if (version < SchemaVersion)
        {
            Execute(connection, "DELETE FROM schema_version", tx);
            Execute(connection, "INSERT INTO schema_version (version) VALUES ($v)", tx, ("$v", SchemaVersion));
        }
        tx.Commit();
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
        CREATE TABLE IF NOT EXISTS token_pairs (
            refresh_hash TEXT PRIMARY KEY,
            access_hash TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS revoked_tokens (
            hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            revoked_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS revoked_tokens_at ON revoked_tokens(revoked_at);
        CREATE TABLE IF NOT EXISTS sms_codes (
            phone TEXT PRIMARY KEY,
            code_hash TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS sms_lockouts (
            phone TEXT PRIMARY KEY,
            window_start INTEGER NOT NULL,
            failures INTEGER NOT NULL,
            locked_until INTEGER NOT NULL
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
        CREATE TABLE IF NOT EXISTS blocks (
            id INTEGER PRIMARY KEY,
            blocker_id INTEGER NOT NULL,
            blocked_id INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            UNIQUE (blocker_id, blocked_id)
        );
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
        CREATE INDEX IF NOT EXISTS mailbox_pair ON mailbox(to_id, from_id);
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
