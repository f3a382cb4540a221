/*
 * Supplies what SqlStore leaves open for PostgreSQL: connections from one NpgsqlDataSource, the
 * clause for the queue's pick, the test for a clash of keys, a migration lock and bulk seeding.
 * The inherited queries call these overrides and open a connection per call. The data source lives
 * as long as the store, so dispose the store only when its calls have ended.
 */
using System.Data.Common;
using Npgsql;

namespace PrismSiege.Server.Storage;

/// <summary>
/// The store for more than one machine: PostgreSQL through Npgsql. Workers anywhere take runs
/// from the queue with FOR UPDATE SKIP LOCKED, so two never take the same run and none waits for another.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    readonly NpgsqlDataSource source;

    public PostgresStore(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
    }

    public override string kind => "postgresql";
    protected override bool postgres => true;
    /// <summary>
    /// Goes inside the subselect of ClaimAsync, after its LIMIT 1: a row that another claim has
    /// locked is passed over and the next one is taken.
    /// </summary>
    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override async Task<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction t)
    {
        // The lock belongs to the transaction and ends with its commit or rollback. The number
        // only has to be the same in each process that migrates.
        await using var cmd = Command(c, t, "SELECT pg_advisory_xact_lock(7306091)");
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Seeds through COPY: a million players in seconds rather than minutes.</summary>
    protected override async Task SeedRows(DbConnection c, int count, Random rng)
    {
        var pg = (NpgsqlConnection)c;
        // Players go first because board_entries.player_id refers to them. Binary COPY converts
        // nothing, so types and order must match the columns: 0L for BIGINT here, 0 for INTEGER
        // below.
        await using (var w = await pg.BeginBinaryImportAsync("COPY players (id, name, name_key, secret_hash, created_ms) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await w.StartRowAsync();
                await w.WriteAsync(SeedId(i));
                await w.WriteAsync("Seeded " + n);
                await w.WriteAsync("seeded " + n);
                await w.WriteAsync(new byte[32]);
                await w.WriteAsync(0L);
            }
            // Disposing the writer without this call cancels the import.
            await w.CompleteAsync();
        }
        await using (var w = await pg.BeginBinaryImportAsync("COPY board_entries (board, player_id, value, run_id, run_value, assisted) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                string id = SeedId(i);
                foreach (var (board, value) in SeedValues(rng))
                {
                    await w.StartRowAsync();
                    await w.WriteAsync(board);
                    await w.WriteAsync(id);
                    await w.WriteAsync(value);
                    await w.WriteNullAsync();
                    await w.WriteAsync(value);
                    await w.WriteAsync(0);
                }
            }
            await w.CompleteAsync();
        }
        await using var cmd = Command(c, null, "ANALYZE");
        await cmd.ExecuteNonQueryAsync();
    }

    public override async ValueTask DisposeAsync() => await source.DisposeAsync();
}
