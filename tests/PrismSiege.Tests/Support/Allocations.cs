namespace PrismSiege.Tests;

/// <summary>
/// Measures what a steady piece of work allocates on this thread. The runtime sometimes pays a
/// one-time cost in the middle of a run (loading a type, a compilation stub, a tiering step), which
/// lands in whichever pass it falls in; a real per-frame allocation shows in every pass. So the
/// least of a few passes is what the code itself allocates. On a busy machine the runtime's
/// background tiering can land such costs in several short passes in a row, so callers take ten.
/// </summary>
static class Allocations
{
    public static long LeastOf(int passes, Action pass)
    {
        long least = long.MaxValue;
        for (int i = 0; i < passes; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0) break;
        }
        return least;
    }
}
