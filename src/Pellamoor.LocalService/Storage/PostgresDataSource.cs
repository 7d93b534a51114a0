using System.Data.Common;
using Npgsql;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// The one place that names the PostgreSQL driver's types, reached only with --store postgres, so
/// that the driver is not loaded into a process that runs on SQLite. Any thread.
/// </summary>
internal static class PostgresDataSource
{
    public static DbDataSource Create(string connectionString)
    {
        // The same few statements run over and over: let the driver prepare them once per connection.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 128;
        return NpgsqlDataSource.Create(settings.ConnectionString);
    }
}
