using System.Diagnostics;

namespace PrismSiege.Bench;

/// <summary>Frame times of one measured run, kept in an array made before the run.</summary>
public sealed class FrameSamples
{
    readonly double[] ms;
    int count;

    public FrameSamples(int capacity) { ms = new double[Math.Max(1, capacity)]; }

    public int Count => count;

    public void Add(long startTicks, long endTicks)
    {
        if (count < ms.Length) ms[count++] = (endTicks - startTicks) * 1000.0 / Stopwatch.Frequency;
    }

    public void Clear() => count = 0;

    public double mean
    {
        get
        {
            if (count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < count; i++) sum += ms[i];
            return sum / count;
        }
    }

    /// <summary>The frame time that 99 frames in a hundred stay within (nearest rank).</summary>
    public double p99 => Percentile(0.99);

    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var sorted = new double[count];
        Array.Copy(ms, sorted, count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * count);
        return sorted[Math.Clamp(rank - 1, 0, count - 1)];
    }
}
