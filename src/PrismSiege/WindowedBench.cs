/*
 * Times the level scene and a plain redraw of its captured draw lists in one Raylib window, and
 * leaves the results in two dictionaries keyed by bullet count. Run gives the host a start-up
 * callback, which calls Begin, and AfterFrame, which drives the stage machine from Filling through
 * WarmUp and Measure to Picture. BeginMeasure takes baselines that EndMeasure subtracts, so the
 * two work only as a pair. Bare has its own loop inside the AfterFrame call that completes the
 * picture, so the host's loop waits until it returns.
 */
using System.Diagnostics;
using PrismSiege.Desktop;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Sdk;
using Raylib_cs;

namespace PrismSiege;

/// <summary>
/// The bench in one window: for each bullet count, the real level scene through the desktop host's
/// own frame loop (warm-up, measured frames, a few frames taken as the picture), then the bare
/// loop drawing that picture in the same window.
/// </summary>
public sealed class WindowedBench
{
    /// <summary>Frames whose pictures the bare loop shows in turn.</summary>
    const int PictureFrames = 10;
    /// <summary>
    /// Counted in frames, not seconds: the 2001st frame on which the load is still not ready
    /// throws.
    /// </summary>
    const int FillTimeoutFrames = 2000;

    enum Stage { Filling, WarmUp, Measure, Picture }

    readonly BenchCommand.Settings s;
    readonly int seed;
    public readonly Dictionary<int, BenchRun> game = new();
    public readonly Dictionary<int, BenchRun> bare = new();
    /// <summary>
    /// Turns true only after the last bullet count's bare result is stored, so a window loop that
    /// ends sooner leaves it false.
    /// </summary>
    public bool finished { get; private set; }

    int index;
    Stage stage;
    /// <summary>
    /// Shared by Filling, WarmUp and Picture, so it goes back to 0 on entering each; Measure counts
    /// its samples instead.
    /// </summary>
    int frame;
    long last;
    BenchLoad? load;
    FrameSamples samples = null!;
    BenchRun run = null!;
    long mine, all;
    int gen0, errors0, reports0;
    BarePicture? picture;
    readonly RecordingAnalytics analytics = new();

    public WindowedBench(BenchCommand.Settings settings, int seed)
    {
        s = settings;
        this.seed = seed;
    }

    public int Run()
    {
        World.Create();
        var options = new DesktopOptions
        {
            width = s.width,
            height = s.height,
            vsync = false,
            targetFps = 0,
            pauseWithFocus = false,
        };
        // The event outlives this object, so the finally block takes the handler off again even
        // when the host throws.
        GameLoop.afterStep += BenchCommand.AfterStep;
        try
        {
            return DesktopHost.Run(options, () =>
            {
                // Seed, audio and the recording analytics are set before Begin, so the level
                // starts with them in place.
                Rand.Seed(seed);
                AudioManager.instance = new AudioManager(new RaylibAudioBackend());
                GameSounds.Register(AudioManager.instance);
                Services.analytics = analytics;
                Begin();
            }, AfterFrame);
        }
        finally
        {
            GameLoop.afterStep -= BenchCommand.AfterStep;
            picture?.Dispose();
        }
    }

    int n => s.bullets[index];

    void Begin()
    {
        load = BenchLevel.Start(World.current, n);
        stage = Stage.Filling;
        frame = 0;
    }

    bool AfterFrame()
    {
        long now = Stopwatch.GetTimestamp();
        switch (stage)
        {
            case Stage.Filling:
                if (load!.ready) { stage = Stage.WarmUp; frame = 0; }
                else if (++frame > FillTimeoutFrames) throw new InvalidOperationException("The bench level did not start.");
                break;
            case Stage.WarmUp:
                // With a warm-up of 60 the 60th frame starts the measuring; a warm-up of 0 still
                // uses up one frame.
                if (++frame >= s.warmup) BeginMeasure();
                break;
            case Stage.Measure:
                // Each sample starts where the one before ended, so time spent in this handler
                // after the timestamp counts towards the next frame.
                samples.Add(last, now);
                last = now;
                run.Bullets(load!.onBoard);
                // One frame that is not ready marks the whole run, and later ready frames do not
                // clear it.
                if (!load.ready) run.levelRan = false;
                if (samples.Count >= s.frames) EndMeasure();
                break;
            case Stage.Picture:
                picture ??= new BarePicture();
                picture.Add(DrawListNow(), Area());
                if (++frame >= PictureFrames)
                {
                    // Stored before index moves on, because n reads the bullet count through
                    // index.
                    bare[n] = Bare(picture);
                    picture.Dispose();
                    picture = null;
                    index++;
                    if (index >= s.bullets.Length)
                    {
                        finished = true;
                        return false;
                    }
                    Begin();
                }
                break;
        }
        return true;
    }

    static DrawList DrawListNow() => World.current.GetSystem<RenderSystem>().drawList;

    static Rect Area() => GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// The order matters: the run and the sample buffer are allocated before the allocation
    /// baselines are read, so they are not charged to the game, and the clock is read last, so
    /// settling and the counter reads stay out of the first sample.
    /// </summary>
    void BeginMeasure()
    {
        stage = Stage.Measure;
        run = new BenchRun();
        samples = new FrameSamples(s.frames);
        errors0 = BenchCommand.ErrorCount();
        reports0 = analytics.errors.Count;
        BenchCommand.Settle();
        gen0 = GC.CollectionCount(0);
        all = GC.GetTotalAllocatedBytes(precise: true);
        mine = GC.GetAllocatedBytesForCurrentThread();
        last = Stopwatch.GetTimestamp();
    }

    void EndMeasure()
    {
        run.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - mine;
        run.allocatedBytesAllThreads = GC.GetTotalAllocatedBytes(precise: true) - all;
        run.gen0Collections = GC.CollectionCount(0) - gen0;
        run.Times(samples);
        // Logged errors and analytics reports are added as two differences: from 5 to 7 logged and
        // from 1 to 2 reported gives 3.
        run.errors = BenchCommand.ErrorCount() - errors0 + analytics.errors.Count - reports0;
        // Counting comes after the allocation figures are read, so its own work is not in them.
        BenchCommand.CountKinds(DrawListNow(), run);
        game[n] = run;
        stage = Stage.Picture;
        frame = 0;
    }

    /// <summary>The bare loop: the pictures taken, drawn in turn, frame after frame, in this window.</summary>
    BenchRun Bare(BarePicture pic)
    {
        pic.Prepare(96);
        var bg = DrawListNow().background;
        // Adding a half before the cast rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128,
        // and 1 gives 255.5, cut to 255.
        var background = new Raylib_cs.Color((byte)(bg.r * 255f + 0.5f), (byte)(bg.g * 255f + 0.5f), (byte)(bg.b * 255f + 0.5f), (byte)255);
        var result = new BenchRun { quads = pic.quads, texts = pic.labels, lines = pic.lines };
        var times = new FrameSamples(s.frames);
        long before = 0, beforeAll = 0;
        int collections = 0;
        long prev = 0;
        // With a warm-up of 60 and 600 frames this draws 660 times; the baselines are taken just
        // before drawing frame 60, and frames 60 to 659 are timed.
        for (int f = 0; f < s.warmup + s.frames; f++)
        {
            if (f == s.warmup)
            {
                BenchCommand.Settle();
                collections = GC.CollectionCount(0);
                beforeAll = GC.GetTotalAllocatedBytes(precise: true);
                before = GC.GetAllocatedBytesForCurrentThread();
                prev = Stopwatch.GetTimestamp();
            }
            Raylib.BeginDrawing();
            pic.Draw(f, background);
            Raylib.EndDrawing();
            if (f >= s.warmup)
            {
                long t = Stopwatch.GetTimestamp();
                times.Add(prev, t);
                prev = t;
            }
        }
        result.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        result.allocatedBytesAllThreads = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        result.gen0Collections = GC.CollectionCount(0) - collections;
        result.Times(times);
        return result;
    }
}
