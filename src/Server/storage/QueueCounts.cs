namespace PrismSiege.Server.Storage;

/// <summary>The counts of runs in each state (tests and the load figures read them).</summary>
public sealed record QueueCounts(long queued, long verifying, long verified, long rejected);
