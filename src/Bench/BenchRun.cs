namespace PrismSiege.Bench;

/// <summary>The figures of one measured stretch of frames (the game's or the bare loop's).</summary>
public sealed class BenchRun
{
    public int frames;
    public double meanMs, p99Ms;
    /// <summary>Processor time of the frame's thread per frame (NaN where not measured).</summary>
    public double cpuMs = double.NaN;
    /// <summary>Bytes allocated by the frame's thread over the stretch, and by every thread.</summary>
    public long allocatedBytes, allocatedBytesAllThreads;
    public int gen0Collections;
    /// <summary>Bullets on the board, fewest and most, over the measured frames.</summary>
    public int fewestBullets = int.MaxValue, mostBullets;
    /// <summary>Errors and exceptions logged or reported during the stretch.</summary>
    public int errors;
    /// <summary>The level kept running the whole stretch (no ending, no pause, no scene change).</summary>
    public bool levelRan = true;
    /// <summary>Things drawn in the last frame: quads (sprites, particles, panels), texts, lines.</summary>
    public int quads, texts, lines;
    /// <summary>Measured frames that put the unchanging back of the picture down as one texture, and how often it was drawn again.</summary>
    public long backdropFrames, backdropDrawn;
    /// <summary>Times a part of the backdrop was drawn again, and the pixels those parts held.</summary>
    public long backdropPatched, backdropPatchedPixels;
    /// <summary>What happened in each measured frame (the game's runs only).</summary>
    public FrameAnatomy? anatomy;
    /// <summary>Pixels the quads shade in a picture: the picture limit's, and all the captured quads'.</summary>
    public long pixels, allPixels;
    /// <summary>Texture switches among the quads sent (the limit loop's).</summary>
    public int textureRuns;

    public double allocatedBytesPerFrame => frames > 0 ? (double)allocatedBytes / frames : double.NaN;
    public double allocatedBytesPerFrameAllThreads => frames > 0 ? (double)allocatedBytesAllThreads / frames : double.NaN;

    public void Bullets(int n)
    {
        if (n < fewestBullets) fewestBullets = n;
        if (n > mostBullets) mostBullets = n;
    }

    public void Times(FrameSamples samples)
    {
        frames = samples.Count;
        meanMs = samples.mean;
        p99Ms = samples.p99;
    }
}
