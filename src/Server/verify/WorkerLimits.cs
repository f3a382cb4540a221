namespace PrismSiege.Server.Verify;

/// <summary>The limits one run's verification lives under.</summary>
public sealed class WorkerLimits
{
    public int maxBytes = ServerOptions.DefaultMaxReplayBytes;
    public double cpuSeconds = 30;
    public long memoryBytes = 1L << 30;
    /// <summary>How long a worker holds a run before another may take it over.</summary>
    public long leaseMs = 120_000;
}
