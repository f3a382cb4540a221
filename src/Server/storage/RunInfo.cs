namespace PrismSiege.Server.Storage;

/// <summary>A run as the service holds it: its state and, once played again, what it came to.</summary>
public sealed record RunInfo(string id, string playerId, string state, string? reason, int? level, bool? endless, bool? assisted,
    int? score, int? combo, int? claimedScore, long uploadedMs, long? verifiedMs);
