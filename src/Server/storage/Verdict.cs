namespace PrismSiege.Server.Storage;

/// <summary>What a worker found when it played a run again.</summary>
public sealed class Verdict
{
    /// <summary>The run reproduced exactly and is ranked.</summary>
    public bool verified;
    public string? reason;
    public int? level;
    public bool? endless, assisted;
    public int? score, combo, claimedScore;
    /// <summary>A digest of what decides the run's play (seed, level, start, every frame), to refuse the same run posted twice.</summary>
    public string? playDigest;
}
