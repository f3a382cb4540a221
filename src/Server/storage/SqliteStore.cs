using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PrismSiege.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in the server's data folder, written ahead (WAL) so that
/// readers never wait for the writer, synchronous so that a committed upload survives a crash.
/// Its writes take the file's one write lock, so workers on it take runs one at a time.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;
    public readonly string path;

    public SqliteStore(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // A busy file is waited for (up to this many seconds) instead of failing the request.
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
    }

    public override string kind => "sqlite";
    protected override bool postgres => false;

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
