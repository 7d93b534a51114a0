using System.Data.Common;
using Npgsql;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// The one place that names the PostgreSQL driver's types, reached only with --store postgres, so
/// that the driver is not loaded into a process that runs on SQLite. Any thread.
/// </summary>
internal static class PostgresDataSource
{
    /// <summary>
    /// The pool the stores take their connections from, or with <paramref name="pooled"/> false the
    /// source of connections kept by one owner for its whole life (a writer lane), closed when it ends.
    /// </summary>
    public static DbDataSource Create(string connectionString, bool pooled = true)
    {
        // The same few statements run over and over: let the driver prepare them once per connection.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 128;
        if (!pooled)
            settings.Pooling = false;
        return NpgsqlDataSource.Create(settings.ConnectionString);
    }

    /// <summary>
    /// Whether <paramref name="error"/> says the server went away or is not taking connections yet
    /// (a restart, a cut socket), rather than that a statement was wrong.
    /// </summary>
    public static bool IsConnectionLost(DbException error) => error switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState is "57P01" or "57P02" or "57P03",
        // Not the server's answer to a statement: the driver could not reach it or lost the socket.
        NpgsqlException => true,
        _ => false,
    };

    /// <summary>
    /// Whether the server undid a transaction because it met another one (a deadlock, or a
    /// serializable transaction that could not be ordered with a concurrent one): run it again.
    /// </summary>
    public static bool IsConflict(DbException error) => error is PostgresException { SqlState: "40001" or "40P01" };

    /// <summary>
    /// A conflict, or a key another transaction took between this one's look and its insert (two
    /// sign-ups taking the next free id): run again, the look then finds it taken.
    /// </summary>
    public static bool IsRaceLost(DbException error) => IsConflict(error) || error is PostgresException { SqlState: "23505" };

    /// <summary>
    /// Drops the idle connections kept in the pool: after the server restarted every one of them
    /// is dead, and the next requests would otherwise each find that out by failing.
    /// </summary>
    public static void Clear(DbDataSource source) => ((NpgsqlDataSource)source).Clear();
}
