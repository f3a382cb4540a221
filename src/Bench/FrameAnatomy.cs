using System.Diagnostics;
using System.Globalization;
using PrismSiege.Desktop;

namespace PrismSiege.Bench;

/// <summary>
/// Where each measured frame's time went and what happened in it (the step, the drawing, the end
/// of drawing; the backdrop put down, drawn again or left out; a collection; a picture placed in
/// the atlas), kept in arrays made before the run, so the slow frames can be told apart afterwards.
/// </summary>
public sealed class FrameAnatomy
{
    [Flags]
    public enum Happened : byte
    {
        None = 0,
        /// <summary>The backdrop's texture was drawn in this frame.</summary>
        BackdropDrawn = 1,
        /// <summary>Everything was drawn: no backdrop held.</summary>
        Whole = 2,
        /// <summary>A command of the backdrop changed in this frame: it was dropped.</summary>
        Dropped = 4,
        /// <summary>A collection ran.</summary>
        Collection = 8,
        /// <summary>A sprite's size or a glyph was placed in the atlas.</summary>
        Picture = 16,
        /// <summary>A part of the backdrop's texture was drawn again.</summary>
        Patched = 32,
        /// <summary>A stale part of the backdrop was drawn from its commands over it.</summary>
        Stale = 64,
    }

    readonly float[] total, step, draw, show, making, cpu;
    readonly Happened[] what;
    int count;
    int gen0;
    long pictures, pictureTicks, staleFrames;
    double cpuMs;

    public FrameAnatomy(int capacity)
    {
        capacity = Math.Max(1, capacity);
        total = new float[capacity];
        step = new float[capacity];
        draw = new float[capacity];
        show = new float[capacity];
        making = new float[capacity];
        cpu = new float[capacity];
        what = new Happened[capacity];
    }

    public int Count => count;

    /// <summary>The counters as they stand before the first frame measured (and after a pause in measuring).</summary>
    public void Mark()
    {
        Restart();
        gen0 = GC.CollectionCount(0);
        pictures = DesktopHost.activeRenderer?.picturesPlaced ?? 0;
        pictureTicks = DesktopHost.activeRenderer?.pictureTicks ?? 0;
        staleFrames = DesktopHost.activeRenderer?.backdropStaleFrames ?? 0;
    }

    /// <summary>The next frame measured starts now (the bench's own work since the last one is not counted).</summary>
    public void Restart() => cpuMs = ThreadClock.ProcessNowMs();

    /// <summary>The frame just shown, measured from <paramref name="startTicks"/> to <paramref name="endTicks"/>.</summary>
    public void Add(long startTicks, long endTicks)
    {
        if (count >= total.Length) return;
        var parts = DesktopHost.lastFrame;
        double k = 1000.0 / Stopwatch.Frequency;
        total[count] = (float)((endTicks - startTicks) * k);
        step[count] = (float)(parts.step * k);
        draw[count] = (float)(parts.draw * k);
        show[count] = (float)(parts.show * k);
        var h = Happened.None;
        var r = DesktopHost.activeRenderer;
        if (r != null)
        {
            if (r.lastBackdropUse == RaylibRenderer.BackdropUse.Drawn) h |= Happened.BackdropDrawn;
            if (r.lastBackdropUse == RaylibRenderer.BackdropUse.Patched) h |= Happened.Patched;
            if (r.lastBackdropUse == RaylibRenderer.BackdropUse.Whole) h |= Happened.Whole;
            if (r.lastDropped) h |= Happened.Dropped;
            if (r.backdropStaleFrames != staleFrames) h |= Happened.Stale;
            staleFrames = r.backdropStaleFrames;
            long placed = r.picturesPlaced;
            if (placed != pictures) h |= Happened.Picture;
            pictures = placed;
            making[count] = (float)((r.pictureTicks - pictureTicks) * k);
            pictureTicks = r.pictureTicks;
        }
        double c = ThreadClock.ProcessNowMs();
        cpu[count] = (float)(c - cpuMs);
        cpuMs = c;
        int g = GC.CollectionCount(0);
        if (g != gen0) h |= Happened.Collection;
        gen0 = g;
        what[count] = h;
        count++;
    }

    public float Total(int i) => total[i];

    /// <summary>The processor time of all the process's threads in each frame: mean and p99 (nearest rank), ms; NaN where not known.</summary>
    public (double mean, double p99) ProcessorTime()
    {
        if (count == 0 || float.IsNaN(cpu[0])) return (double.NaN, double.NaN);
        var sorted = new float[count];
        Array.Copy(cpu, sorted, count);
        Array.Sort(sorted);
        double sum = 0;
        for (int i = 0; i < count; i++) sum += sorted[i];
        int rank = (int)Math.Ceiling(0.99 * count);
        return (sum / count, sorted[Math.Clamp(rank - 1, 0, count - 1)]);
    }
    public Happened What(int i) => what[i];

    /// <summary>The frames' mean time.</summary>
    public double Mean()
    {
        double sum = 0;
        for (int i = 0; i < count; i++) sum += total[i];
        return count > 0 ? sum / count : 0;
    }

    /// <summary>
    /// Frames slower than <paramref name="times"/> the mean, and how many of them had each thing
    /// happen (a frame may count under several); "none" counts those with nothing but a stale part
    /// of the backdrop drawn, which is not an event but a state that lasts.
    /// </summary>
    public (int slow, int drawn, int patched, int whole, int stale, int dropped, int collection, int picture, int none) Slow(double times)
    {
        double limit = Mean() * times;
        int slow = 0, drawn = 0, patched = 0, whole = 0, stale = 0, dropped = 0, collection = 0, picture = 0, none = 0;
        for (int i = 0; i < count; i++)
        {
            if (total[i] <= limit) continue;
            slow++;
            var h = what[i];
            if ((h & Happened.BackdropDrawn) != 0) drawn++;
            if ((h & Happened.Patched) != 0) patched++;
            if ((h & Happened.Whole) != 0) whole++;
            if ((h & Happened.Stale) != 0) stale++;
            if ((h & Happened.Dropped) != 0) dropped++;
            if ((h & Happened.Collection) != 0) collection++;
            if ((h & Happened.Picture) != 0) picture++;
            if ((h & ~Happened.Stale) == Happened.None) none++;
        }
        return (slow, drawn, patched, whole, stale, dropped, collection, picture, none);
    }

    /// <summary>Writes one line per frame: its time, the step, the drawing, the end of drawing, the part of the drawing spent making pictures, the processor time of all threads (ms) and what happened.</summary>
    public void Write(string path)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("frame\ttotal_ms\tstep_ms\tdraw_ms\tshow_ms\tpictures_ms\tprocessor_ms\thappened");
        for (int i = 0; i < count; i++)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i}\t{total[i]:0.000}\t{step[i]:0.000}\t{draw[i]:0.000}\t{show[i]:0.000}\t{making[i]:0.000}\t{cpu[i]:0.000}\t{what[i]}"));
    }
}
