using Npgsql;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>
/// The engine the store and service tests run on. By default SQLite in a temporary folder; when
/// TEST_POSTGRES_SERVER names a PostgreSQL server (scripts/test.sh starts one and runs the suite
/// a second time with it), every test gets a fresh database of its own on that server instead.
/// </summary>
internal static class TestStore
{
    private static readonly string? Server = Environment.GetEnvironmentVariable("TEST_POSTGRES_SERVER");

    public static bool IsPostgres => !string.IsNullOrEmpty(Server);

    /// <summary>A new, empty database on the test server; its connection string.</summary>
    public static string NewPostgresDatabase() => NewPostgresDatabase(Server!);

    /// <summary>A new, empty database on <paramref name="server"/>; its connection string.</summary>
    public static string NewPostgresDatabase(string server)
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(server))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }

    /// <summary>Points <paramref name="options"/> at <paramref name="connection"/> when the tests run on PostgreSQL.</summary>
    public static void Apply(LocalServiceOptions options, string? connection)
    {
        if (connection is null)
            return;
        options.Store = StoreEngine.Postgres;
        options.PostgresConnection = connection;
    }

    /// <summary>The command-line options that put a service process on the same engine.</summary>
    public static string[] Arguments(string? connection) => connection is null ? [] : ["--store", "postgres", "--postgres", connection];

    /// <summary>A database for a store test: SQLite in <paramref name="dir"/>, or a fresh PostgreSQL one.</summary>
    public static Database Open(string dir) => IsPostgres ? Database.Postgres(NewPostgresDatabase()) : new Database(dir);
}
