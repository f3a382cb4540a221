using System.Diagnostics;
using PrismSiege.Desktop;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Boot;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Bench;

/// <summary>
/// The bench in one window: for each bullet count, the real level scene through the desktop host's
/// own frame loop (warm-up, measured frames, a few frames taken as the picture), then the bare
/// loop and the limit loop drawing that picture in the same window.
/// </summary>
public sealed class WindowedBench
{
    /// <summary>Frames whose pictures the bare loop shows in turn.</summary>
    const int PictureFrames = 10;
    const int FillTimeoutFrames = 2000;
    /// <summary>
    /// The measured frames come in this many stretches, the game's, the bare and the limit loop's in turn, so
    /// that a change in the machine's load falls on all three alike; after each switch a few frames go
    /// unmeasured while caches and the driver settle.
    /// </summary>
    const int Rounds = 20, Resettle = 5;

    enum Stage { Filling, Picture, WarmUp, Measure, Resettle }

    readonly BenchSettings s;
    readonly int seed;
    public readonly Dictionary<int, BenchRun> game = new();
    public readonly Dictionary<int, BenchRun> bare = new();
    public readonly Dictionary<int, BenchRun> limit = new();
    public bool finished { get; private set; }

    int index;
    Stage stage;
    int frame, inStretch;
    long last;
    BenchLoad? load;
    FrameSamples samples = null!, bareSamples = null!, limitSamples = null!;
    BenchRun run = null!;
    long mine, all;
    int gen0, errors0, reports0;
    BenchPictures? picture;
    readonly RecordingAnalytics analytics = new();

    readonly string dataDir;
    readonly Game.Foundation.GameContent content;

    public WindowedBench(BenchSettings settings, int seed, string dataDir, Game.Foundation.GameContent content)
    {
        s = settings;
        this.seed = seed;
        this.dataDir = dataDir;
        this.content = content;
    }

    public int Run()
    {
        var options = new DesktopOptions
        {
            width = s.width,
            height = s.height,
            vsync = false,
            targetFps = 0,
            pauseWithFocus = false,
            audio = new RaylibAudioBackend(GameSounds.masterGain),
        };
        try
        {
            return DesktopHost.Run(options, () =>
            {
                var config = BenchMeasure.Boot(dataDir, content, analytics, seed);
                config.headless = false;
                config.audioBackend = options.audio;
                GameBoot.Start(config);
                Begin();
            }, AfterFrame);
        }
        finally
        {
            picture?.Dispose();
            options.audio.Dispose();
        }
    }

    int n => s.bullets[index];

    void Begin()
    {
        load = BenchLevel.Start(World.current, n);
        stage = Stage.Filling;
        frame = 0;
    }

    int stretch => (s.frames + Rounds - 1) / Rounds;

    bool AfterFrame()
    {
        long now = Stopwatch.GetTimestamp();
        switch (stage)
        {
            case Stage.Filling:
                // The sounds, made on their own thread, are done too, so that thread's work is not measured.
                if (load!.ready && PrismSiege.Platform.Audio.AudioManager.instance.soundsReady) { stage = Stage.Picture; frame = 0; }
                else if (++frame > FillTimeoutFrames) throw new InvalidOperationException("The bench level did not start.");
                break;
            case Stage.Picture:
                // The bare loop's picture: the game's own frames with the board full.
                picture ??= new BenchPictures();
                picture.Add(DrawListNow());
                if (++frame >= PictureFrames)
                {
                    picture.Prepare(96);
                    stage = Stage.WarmUp;
                    frame = 0;
                }
                break;
            case Stage.WarmUp:
                if (++frame >= s.warmup) BeginMeasure();
                break;
            case Stage.Measure:
                samples.Add(last, now);
                run.Bullets(load!.onBoard);
                if (!load.ready) run.levelRan = false;
                if (++inStretch >= stretch || samples.Count >= s.frames) EndStretch();
                else last = now;
                break;
            case Stage.Resettle:
                if (++frame >= Resettle) BeginStretch();
                break;
        }
        return !finished;
    }

    static DrawList DrawListNow() => World.current.GetSystem<RenderSystem>().drawList;

    void BeginMeasure()
    {
        run = new BenchRun();
        samples = new FrameSamples(s.frames);
        bareSamples = new FrameSamples(s.frames);
        limitSamples = new FrameSamples(s.frames);
        errors0 = BenchMeasure.ErrorCount();
        reports0 = analytics.errors.Count;
        BenchMeasure.Settle();
        // The collection made one long frame; the frames after it settle before any is measured.
        stage = Stage.Resettle;
        frame = 0;
    }

    void BeginStretch()
    {
        stage = Stage.Measure;
        inStretch = 0;
        gen0 = GC.CollectionCount(0);
        all = GC.GetTotalAllocatedBytes(precise: true);
        mine = GC.GetAllocatedBytesForCurrentThread();
        last = Stopwatch.GetTimestamp();
    }

    void EndStretch()
    {
        run.allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mine;
        run.allocatedBytesAllThreads += GC.GetTotalAllocatedBytes(precise: true) - all;
        run.gen0Collections += GC.CollectionCount(0) - gen0;
        // The bare and the limit loop's stretches of as many frames, the first after their own warm-up.
        bool first = bareSamples.Count == 0;
        picture!.DrawBare(Math.Min(inStretch, s.frames - bareSamples.Count), first ? s.warmup : Resettle, bareSamples.Add);
        picture.DrawLimit(Math.Min(inStretch, s.frames - limitSamples.Count), first ? s.warmup : Resettle, limitSamples.Add);
        if (samples.Count < s.frames)
        {
            stage = Stage.Resettle;
            frame = 0;
            return;
        }
        run.Times(samples);
        run.errors = BenchMeasure.ErrorCount() - errors0 + analytics.errors.Count - reports0;
        BenchMeasure.CountKinds(DrawListNow(), run);
        game[n] = run;
        var b = new BenchRun { quads = picture!.bareQuads, texts = picture.bareTexts, lines = picture.bareLines };
        b.Times(bareSamples);
        bare[n] = b;
        var l = new BenchRun { quads = picture.limitQuads, textureRuns = picture.limitTextureRuns };
        l.Times(limitSamples);
        limit[n] = l;
        picture.Dispose();
        picture = null;
        index++;
        if (index >= s.bullets.Length) finished = true;
        else Begin();
    }
}
