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

    enum Stage { Filling, Picture, WarmUp, Measure, Resettle, ReplayWarmUp, ReplayMeasure, ReplayResettle }

    /// <summary>A replay's measured frames come in stretches of this many, each followed by the limit loop on the pictures taken in it.</summary>
    const int ReplayStretch = 300;
    /// <summary>Every so many measured frames of a replay, its picture is taken for the limit loop.</summary>
    const int ReplayPictureEvery = 30;

    readonly BenchSettings s;
    readonly int seed;
    public readonly Dictionary<int, BenchRun> game = new();
    public readonly Dictionary<int, BenchRun> bare = new();
    public readonly Dictionary<int, BenchRun> limit = new();
    /// <summary>The picture limit's loop: only the quads that change the picture, cut to their visible part.</summary>
    public readonly Dictionary<int, BenchRun> pictureLimit = new();
    /// <summary>The replays' runs by name: the game's frames, and the limit loop on pictures taken along them.</summary>
    public readonly Dictionary<string, BenchRun> replayGame = new(), replayLimit = new(), replayPictureLimit = new();
    /// <summary>Whether each replay came to its recorded result.</summary>
    public readonly Dictionary<string, bool> replayMatched = new();
    public bool finished { get; private set; }

    int replayIndex;
    Game.Replay.ReplayPlayback? playback;
    Game.Replay.ReplayFile? replayFile;
    BootConfig? bootConfig;

    int index;
    Stage stage;
    int frame, inStretch;
    long last;
    BenchLoad? load;
    FrameSamples samples = null!, bareSamples = null!, limitSamples = null!, pictureSamples = null!;
    FrameAnatomy anatomy = null!;
    /// <summary>What happened in the game's measured frames, by board and by replay.</summary>
    public readonly Dictionary<int, FrameAnatomy> anatomies = new();
    public readonly Dictionary<string, FrameAnatomy> replayAnatomies = new();
    BenchRun run = null!;
    long mine, all;
    int gen0, errors0, reports0;
    BenchPictures? picture;
    readonly RecordingAnalytics analytics = new();

    readonly string dataDir;
    readonly Game.Foundation.GameContent content;

    /// <summary>The game's own content, for the replays.</summary>
    readonly Game.Foundation.GameContent shipped;

    public WindowedBench(BenchSettings settings, int seed, string dataDir, Game.Foundation.GameContent content, Game.Foundation.GameContent shipped)
    {
        this.shipped = shipped;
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
                bootConfig = config;
                GameBoot.Start(config);
                if (s.windowBoards.Length > 0) Begin();
                else BeginReplay();
            }, AfterFrame);
        }
        finally
        {
            picture?.Dispose();
            options.audio.Dispose();
        }
    }

    int n => s.windowBoards[index];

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
                    picture.PreparePictureLimit();
                    stage = Stage.WarmUp;
                    frame = 0;
                }
                break;
            case Stage.WarmUp:
                if (++frame >= s.warmup) BeginMeasure();
                break;
            case Stage.Measure:
                samples.Add(last, now);
                anatomy.Add(last, now);
                run.Bullets(load!.onBoard);
                if (!load.ready) run.levelRan = false;
                if (++inStretch >= stretch || samples.Count >= s.frames) EndStretch();
                else last = now;
                break;
            case Stage.Resettle:
                if (++frame >= Resettle) BeginStretch();
                break;
            case Stage.ReplayWarmUp:
                if (++frame >= s.warmup && PrismSiege.Platform.Audio.AudioManager.instance.soundsReady) BeginReplayMeasure();
                else if (playback!.over) throw new InvalidOperationException("The replay " + replayName + " is shorter than the warm-up.");
                break;
            case Stage.ReplayMeasure:
                samples.Add(last, now);
                anatomy.Add(last, now);
                inStretch++;
                if (playback!.over || samples.Count >= replayFile!.frameCount) { EndReplayStretch(); break; }
                if (inStretch % ReplayPictureEvery == 0)
                {
                    // The picture taken is the bench's own work: neither its time nor its memory is the game's.
                    long before = GC.GetAllocatedBytesForCurrentThread(), beforeAll = GC.GetTotalAllocatedBytes(precise: true);
                    picture!.Add(DrawListNow());
                    mine += GC.GetAllocatedBytesForCurrentThread() - before;
                    all += GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
                    anatomy.Restart();
                    now = Stopwatch.GetTimestamp();
                }
                if (inStretch >= ReplayStretch) EndReplayStretch();
                else last = now;
                break;
            case Stage.ReplayResettle:
                if (playback!.over) EndReplay();
                else if (++frame >= Resettle) BeginReplayStretch();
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
        pictureSamples = new FrameSamples(s.frames);
        anatomy = new FrameAnatomy(s.frames);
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
        anatomy.Mark();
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
        picture.DrawPictureLimit(Math.Min(inStretch, s.frames - pictureSamples.Count), first ? s.warmup : Resettle, pictureSamples.Add);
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
        run.anatomy = anatomy;
        anatomies[n] = anatomy;
        var b = new BenchRun { quads = picture!.bareQuads, texts = picture.bareTexts, lines = picture.bareLines };
        b.Times(bareSamples);
        bare[n] = b;
        var l = new BenchRun { quads = picture.limitQuads, textureRuns = picture.limitTextureRuns };
        l.Times(limitSamples);
        limit[n] = l;
        var pl = new BenchRun { quads = picture.pictureQuads, pixels = picture.pictureLimitPixels, allPixels = picture.allPixels };
        pl.Times(pictureSamples);
        pictureLimit[n] = pl;
        picture.Dispose();
        picture = null;
        index++;
        if (index < s.windowBoards.Length) Begin();
        else BeginReplay();
    }

    string replayName => BenchReplays.NameOf(s.windowReplays[replayIndex]);

    /// <summary>The next replay plays back in a run of its own, in this window; none left: the bench is over.</summary>
    void BeginReplay()
    {
        if (replayIndex >= s.windowReplays.Length)
        {
            finished = true;
            return;
        }
        replayFile = BenchReplays.Read(s.windowReplays[replayIndex]);
        // The replay plays on the content it was recorded with, not the bench level's.
        GameBoot.End();
        bootConfig!.content = shipped;
        playback = RunSwitch.StartPlayback(replayFile, bootConfig, controls: false);
        stage = Stage.ReplayWarmUp;
        frame = 0;
    }

    long backdropFrames0, backdropDrawn0, backdropPatched0, backdropPatchedPixels0;
    int pictureQuadsMost;

    void BeginReplayMeasure()
    {
        backdropFrames0 = DesktopHost.activeRenderer?.backdropFrames ?? 0;
        backdropDrawn0 = DesktopHost.activeRenderer?.backdropDrawn ?? 0;
        backdropPatched0 = DesktopHost.activeRenderer?.backdropPatched ?? 0;
        backdropPatchedPixels0 = DesktopHost.activeRenderer?.backdropPatchedPixels ?? 0;
        int most = replayFile!.frameCount;
        run = new BenchRun();
        samples = new FrameSamples(most);
        limitSamples = new FrameSamples(most);
        pictureSamples = new FrameSamples(most);
        anatomy = new FrameAnatomy(most);
        pictureQuadsMost = 0;
        errors0 = BenchMeasure.ErrorCount();
        reports0 = analytics.errors.Count;
        BenchMeasure.Settle();
        stage = Stage.ReplayResettle;
        frame = 0;
    }

    void BeginReplayStretch()
    {
        picture = new BenchPictures(withBare: false);
        BeginStretch();
        stage = Stage.ReplayMeasure;
    }

    /// <summary>The stretch's frames were measured: the limit loop draws as many frames from the pictures taken in it.</summary>
    void EndReplayStretch()
    {
        run.allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mine;
        run.allocatedBytesAllThreads += GC.GetTotalAllocatedBytes(precise: true) - all;
        run.gen0Collections += GC.CollectionCount(0) - gen0;
        // A short last stretch still has a picture.
        if (picture!.Count == 0) picture.Add(DrawListNow());
        picture.DrawLimit(inStretch, Resettle, limitSamples.Add);
        picture.PreparePictureLimit();
        picture.DrawPictureLimit(inStretch, Resettle, pictureSamples.Add);
        run.quads = Math.Max(run.quads, picture.limitQuads);
        pictureQuadsMost = Math.Max(pictureQuadsMost, picture.pictureQuads);
        picture.Dispose();
        picture = null;
        if (playback!.over) EndReplay();
        else
        {
            stage = Stage.ReplayResettle;
            frame = 0;
        }
    }

    void EndReplay()
    {
        run.Times(samples);
        run.backdropFrames = (DesktopHost.activeRenderer?.backdropFrames ?? 0) - backdropFrames0;
        run.backdropDrawn = (DesktopHost.activeRenderer?.backdropDrawn ?? 0) - backdropDrawn0;
        run.backdropPatched = (DesktopHost.activeRenderer?.backdropPatched ?? 0) - backdropPatched0;
        run.backdropPatchedPixels = (DesktopHost.activeRenderer?.backdropPatchedPixels ?? 0) - backdropPatchedPixels0;
        run.errors = BenchMeasure.ErrorCount() - errors0 + analytics.errors.Count - reports0;
        var l = new BenchRun();
        l.Times(limitSamples);
        var pl = new BenchRun { quads = pictureQuadsMost };
        pl.Times(pictureSamples);
        replayGame[replayName] = run;
        run.anatomy = anatomy;
        replayAnatomies[replayName] = anatomy;
        replayLimit[replayName] = l;
        replayPictureLimit[replayName] = pl;
        replayMatched[replayName] = playback!.matches;
        playback = null;
        replayIndex++;
        BeginReplay();
    }
}
