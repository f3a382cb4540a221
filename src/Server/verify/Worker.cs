using System.Diagnostics;
using PrismSiege.Server.Storage;

namespace PrismSiege.Server.Verify;

/// <summary>
/// A verification worker: a process of its own that takes runs from the database's queue, plays
/// each again and records the verdict. A run that crashes it, runs past its processor time or eats
/// its memory ends only this process; the run's lease then runs out and, after too many such ends,
/// the run is kept aside.
/// </summary>
public sealed class Worker
{
    public const int MaxAttempts = 3;

    readonly IScoreStore store;
    readonly Verifier verifier;
    readonly WorkerLimits limits;
    public readonly string name;

    public Worker(IScoreStore store, Verifier verifier, WorkerLimits limits, string name)
    {
        this.store = store;
        this.verifier = verifier;
        this.limits = limits;
        this.name = name;
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Takes and verifies runs until stopped; <paramref name="parent"/> gone stops it too.</summary>
    public async Task RunAsync(CancellationToken stop, Process? parent, int pollMs)
    {
        while (!stop.IsCancellationRequested)
        {
            if (parent != null && parent.HasExited) return;
            ClaimedRun? run;
            try
            {
                run = await store.ClaimAsync(name, Now, limits.leaseMs);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                Console.Error.WriteLine("worker " + name + ": the database cannot be reached (" + e.GetType().Name + "); trying again");
                await Delay(1000, stop);
                continue;
            }
            if (run == null)
            {
                await Delay(pollMs, stop);
                continue;
            }
            try
            {
                await VerifyOne(run);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                // The verdict could not be written: the run's lease runs out and it is played again.
                Console.Error.WriteLine("worker " + name + ": the verdict of run " + run.id + " could not be written (" + e.GetType().Name + ")");
                await Delay(1000, stop);
            }
        }
    }

    static async Task Delay(int ms, CancellationToken stop)
    {
        try { await Task.Delay(ms, stop); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Verifies one claimed run and records it; true when the verdict was recorded by this worker.</summary>
    public async Task<bool> VerifyOne(ClaimedRun run)
    {
        Verdict verdict;
        if (run.attempts > MaxAttempts)
            verdict = new Verdict { reason = "playing it again stopped its worker " + (run.attempts - 1) + " times (a crash, or its processor time or memory ran out)" };
        else if (run.replay.Length > limits.maxBytes)
            verdict = new Verdict { reason = "it is larger than " + limits.maxBytes + " bytes" };
        else
        {
            using var guard = new Watchdog(limits, () =>
            {
                // The process ends at once after this: the verdict is written from the watchdog's thread.
                store.CompleteAsync(run, new Verdict { reason = "playing it again took more than its limit of processor time or memory" }, name, Now)
                    .GetAwaiter().GetResult();
            });
            verdict = verifier.Verify(run.replay);
        }
        bool recorded = await store.CompleteAsync(run, verdict, name, Now);
        Console.WriteLine("worker " + name + ": run " + run.id + " " + (verdict.verified ? "verified, score " + verdict.score : "kept aside: " + verdict.reason)
            + (recorded ? "" : " (another worker had taken it over; not recorded)"));
        return recorded;
    }
}
