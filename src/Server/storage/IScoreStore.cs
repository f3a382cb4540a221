namespace PrismSiege.Server.Storage;

/// <summary>
/// Where the service keeps players, runs and boards. Every write that matters is one transaction;
/// an upload is recognised by its run id, a verdict counts only for the worker that holds the run.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    string kind { get; }
    /// <summary>Brings the schema to the newest version; returns the versions applied.</summary>
    Task<IReadOnlyList<int>> MigrateAsync();
    Task<int> SchemaVersionAsync();

    /// <summary>False when the name (compared by its key) is taken.</summary>
    Task<bool> CreatePlayerAsync(string id, string name, string nameKey, byte[] secretHash, long nowMs);
    Task<(string name, byte[] secretHash)?> PlayerAsync(string id);

    Task<UploadOutcome> AddRunAsync(string runId, string playerId, byte[] digest, byte[] replay, long nowMs);
    Task<RunInfo?> RunAsync(string runId);
    /// <summary>The replay of a verified run; null for any other.</summary>
    Task<byte[]?> VerifiedReplayAsync(string runId);

    /// <summary>Takes the oldest queued run (or one whose worker's lease ran out) for a worker.</summary>
    Task<ClaimedRun?> ClaimAsync(string worker, long nowMs, long leaseMs);
    /// <summary>Records a verdict; false when the run is no longer this claim's (another worker took it over).</summary>
    Task<bool> CompleteAsync(ClaimedRun run, Verdict verdict, string worker, long nowMs);

    Task<BoardPage> BoardAsync(string board, int top, string? playerId, int around);
    Task<QueueCounts> CountsAsync();
    /// <summary>Verified runs per worker, for the figures and the test of two workers.</summary>
    Task<IReadOnlyDictionary<string, long>> VerifiedByWorkerAsync();

    /// <summary>Bulk seeding for the board figures: players with totals and level bests, no runs.</summary>
    Task SeedPlayersAsync(int count, int seed);
}
