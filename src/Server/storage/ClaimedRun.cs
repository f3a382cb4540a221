namespace PrismSiege.Server.Storage;

/// <summary>A run a worker has taken from the queue; <see cref="claim"/> proves it is still the worker's when it answers.</summary>
public sealed record ClaimedRun(string id, string playerId, byte[] replay, int attempts, string claim);
