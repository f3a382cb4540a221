using System.Diagnostics;
using PrismSiege.Bench;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

public class BenchTests
{
    [Fact]
    public void TheBenchLevelIsTheBusiestEndlessSetStretchedPastAnyRun()
    {
        var shipped = LevelRig.Shipped;
        var content = BenchLevel.Content(shipped);
        var set = Assert.Single(content.endlessLevels);
        int most = shipped.endlessLevels.Max(l => l.enemiesEntities.Length);
        var busiest = shipped.endlessLevels.First(l => l.enemiesEntities.Length == most);
        Assert.Equal(busiest.enemiesEntities, set.enemiesEntities);
        Assert.Equal(busiest.phases.Select(p => p.type), set.phases.Select(p => p.type));
        Assert.True(set.seconds >= BenchLevel.SetSeconds);
        // Stretched alike: the time bar keeps its proportions.
        double k = set.phases[0].seconds / busiest.phases[0].seconds;
        Assert.All(set.phases.Zip(busiest.phases), p => Assert.Equal(k, p.First.seconds / p.Second.seconds, 3));
        Assert.Equal(shipped.levels, content.levels);
    }

    /// <summary>
    /// The replays the bench plays are runs of this game as it is: they read with this version and
    /// play back to the result they were recorded with (else record them again with
    /// <c>bench --record-replays src/Bench/bench-replays</c>), and they are the busy moments they stand for.
    /// </summary>
    [Theory]
    [InlineData(BenchReplays.LateLevel)]
    [InlineData(BenchReplays.Endless)]
    public void TheShippedBenchReplaysPlayBackToTheirRecordedResult(string name)
    {
        var path = Assert.Single(BenchReplays.Defaults(), p => Path.GetFileName(p) == name);
        var file = ReplayFile.Read(path, Replays.gameVersion);
        if (file.endless)
        {
            // Past its third phase: every shipped set has at least two, and the run lasted more than two sets.
            Assert.True(file.frameTimes.Sum() > 60f, file.frameTimes.Sum().ToString());
        }
        else Assert.True(file.level >= LevelRig.Shipped.levels.Length - 5, "level " + (file.level + 1));
        var like = TestState.Config(LevelRig.Shipped);
        GameBoot.Start(like);
        var playback = RunSwitch.StartPlayback(file, like, controls: false);
        var host = GameBoot.current!.host!;
        for (int i = 0; i < file.frameCount + 10 && !playback.over; i++) host.Step();
        Assert.NotNull(playback.reached);
        Assert.Equal(file.result.ToString(), playback.reached!.ToString());
    }

    [Fact]
    public void TheBenchHoldsTheBoardAtItsCountWhileTheLevelPlaysOnUnhurt()
    {
        var analytics = new Platform.Sdk.RecordingAnalytics();
        var config = TestState.Config(BenchLevel.Content(LevelRig.Shipped));
        config.width = 540;
        config.height = 960;
        config.seed = 5;
        config.analytics = analytics;
        var host = GameBoot.Start(config).host!;
        var load = BenchLevel.Start(host.world, 60);
        Assert.True(host.RunUntil(() => load.ready, 10f));
        int health = LevelRig.ThePlayer.health.Value;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            Assert.Equal(60, load.onBoard);
            Assert.True(load.ready);
        }
        // The enemies fired, the presses shot, and bullets at the line went back up; nothing hurt.
        Assert.True(load.recycled > 0);
        Assert.True(LevelRig.ThePlayer.score.Value > 0);
        Assert.Equal(health, LevelRig.ThePlayer.health.Value);
        Assert.True(LevelRig.ThePlayer.combo.Value > 0);
        Assert.Empty(analytics.errors);
        Assert.DoesNotContain(Log.Entries, e => e.level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void TheSlowFramesAreCountedByWhatHappenedInThem()
    {
        // Eight frames of 1 ms, one of 4.5 ms with a collection in it, one of 1.5 ms: the mean is
        // 1.4 ms, so only the 4.5 ms frame is over 1.5 times it (2.1 ms), and it is the collection's.
        var a = new FrameAnatomy(16);
        a.Mark();
        long t = 0;
        void Frame(double ms)
        {
            long next = t + (long)(ms * Stopwatch.Frequency / 1000.0);
            a.Add(t, next);
            t = next;
        }
        for (int i = 0; i < 8; i++) Frame(1);
        GC.Collect(0);
        Frame(4.5);
        Frame(1.5);
        Assert.Equal(10, a.Count);
        Assert.Equal(1.4, a.Mean(), 3);
        var slow = a.Slow(1.5);
        Assert.Equal(1, slow.slow);
        Assert.Equal(1, slow.collection);
        Assert.Equal(0, slow.none + slow.drawn + slow.patched + slow.whole + slow.picture);
        Assert.Equal(FrameAnatomy.Happened.Collection, a.What(8));
        // Room for no more: later frames are not counted.
        for (int i = 0; i < 10; i++) Frame(1);
        Assert.Equal(16, a.Count);
    }

    [Theory]
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 2.5, 4)]
    [InlineData(new double[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 100 }, 1.99, 1)]
    public void FrameFiguresAreTheMeanAndTheNearestRankP99(double[] ms, double mean, double p99)
    {
        var samples = new FrameSamples(ms.Length);
        long t = 0;
        foreach (var m in ms)
        {
            long next = t + (long)(m * Stopwatch.Frequency / 1000.0);
            samples.Add(t, next);
            t = next;
        }
        Assert.Equal(mean, samples.mean, 3);
        Assert.Equal(p99, samples.p99, 3);
    }

    [Theory]
    [InlineData("--only", "nothing")]
    [InlineData("--frames", "3")]
    [InlineData("--bullets", "x")]
    [InlineData("--colour", "red")]
    public void ABadBenchOptionIsRefusedBeforeAnythingRuns(string option, string value)
    {
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        try
        {
            // An option bench does not know is refused by the parser already; a bad value by bench.
            var cl = CommandLine.Parse(new[] { "bench", option, value });
            Assert.Equal(2, BenchCommand.Run(cl));
        }
        catch (CommandLineException e) { err.Write(e.Message); }
        finally { Console.SetError(before); }
        Assert.Contains(option, err.ToString());
    }

    static BenchRun Run(double mean, double p99, long bytes = 0, long allBytes = 0, int n = 0) => new()
    {
        frames = 100, meanMs = mean, p99Ms = p99, allocatedBytes = bytes, allocatedBytesAllThreads = allBytes,
        fewestBullets = n, mostBullets = n, levelRan = true,
    };

    [Theory]
    // game mean, limit mean, picture limit mean, update us per bullet at 1000 and 10000, bytes a frame on other threads, pairs' ratios: holds?
    [InlineData(12.0, 10.0, 11.0, 1.0, 1.29, 60, new[] { 1.10, 1.12, 1.30, 1.05, 1.14 }, true)]
    [InlineData(12.6, 10.0, 12.0, 1.0, 1.00, 0, new[] { 1.0 }, false)]      // game / limit 1.26
    [InlineData(12.0, 10.0, 10.8, 1.0, 1.00, 0, new[] { 1.0 }, false)]      // game / picture limit 1.11
    [InlineData(10.0, 10.0, 10.0, 1.0, 1.31, 0, new[] { 1.0 }, false)]      // the update grows 31 % per bullet
    [InlineData(10.0, 10.0, 10.0, 1.0, 1.00, 65, new[] { 1.0 }, false)]     // another thread allocates
    [InlineData(10.0, 10.0, 10.0, 1.0, 1.00, 0, new[] { 1.0, 1.2, 1.2 }, false)] // the median pair is over
    public void TheReportHoldsTheFiguresToTheirTargets(double game, double limit, double picture, double usAt1000, double usAt10000,
        int otherThreadBytes, double[] pairs, bool holds)
    {
        var s = new BenchSettings { bullets = new[] { 1000 }, headlessBullets = new[] { 1000, 10000 }, window = true, replay = false };
        var r = new BenchReport(s);
        r.game[1000] = Run(game, game * 1.1, 0, 0, 1000);
        r.limit[1000] = Run(limit, limit * 1.1);
        r.pictureLimit[1000] = Run(picture, picture * 1.1);
        r.bare[1000] = Run(game * 2, game * 2.2);
        r.headless[1000] = Run(usAt1000, usAt1000 * 2, 0, otherThreadBytes * 100L, 1000);
        r.headless[10000] = Run(usAt10000 * 10, usAt10000 * 20, 0, 0, 10000);
        r.startupLaunches = pairs.Select(p => 300.0 * p).ToArray();
        r.bareStartupLaunches = pairs.Select(_ => 300.0).ToArray();
        var failing = r.Checks().Where(c => !c.holds).Select(c => c.what).ToList();
        Assert.True(holds == (failing.Count == 0), string.Join("; ", failing));
        Assert.Equal(usAt10000 / usAt1000 - 1, r.updateGrowth, 6);
        Assert.Equal(BenchReport.Median(pairs.ToArray()), r.startupRatio, 6);
        var printed = new StringWriter();
        r.Print(printed);
        Assert.Contains("game / limit", printed.ToString());
    }

    [Theory]
    // game mean, p99, picture limit mean, errors: holds?
    [InlineData(2.0, 2.8, 1.9, 0, true)]
    [InlineData(2.0, 3.2, 1.9, 0, false)]   // p99 1.6 times the mean
    [InlineData(2.0, 2.8, 1.7, 0, false)]   // game / picture limit 1.18
    [InlineData(2.0, 2.8, 1.9, 1, false)]   // an error logged while it played
    public void AReplayIsHeldToTheSameTargetsAsTheBoards(double game, double p99, double picture, int errors, bool holds)
    {
        var s = new BenchSettings { startup = false, headless = false, window = false, replay = true, replays = new[] { "/x/late-level.replay" } };
        var r = new BenchReport(s);
        var g = Run(game, p99);
        g.errors = errors;
        r.replayGame["late-level"] = g;
        r.replayLimit["late-level"] = Run(game, p99);
        r.replayPictureLimit["late-level"] = Run(picture, picture * 1.2);
        var failing = r.Checks().Where(c => !c.holds).Select(c => c.what).ToList();
        Assert.True(holds == (failing.Count == 0), string.Join("; ", failing));
        Assert.All(r.Checks(), c => Assert.Contains("late-level", c.what));
    }

    [Fact]
    public void APartRunAloneIsJudgedOnItsOwnFigures()
    {
        // Only headless was measured: the window's and the start-up's empty figures are not failures.
        var s = new BenchSettings { headlessBullets = new[] { 1000, 10000 }, headless = true, window = false, startup = false, replay = false };
        var r = new BenchReport(s);
        r.headless[1000] = Run(1.0, 2.0, 0, 0, 1000);
        r.headless[10000] = Run(11.0, 22.0, 0, 0, 10000);
        Assert.All(r.Checks(), c => Assert.Contains("headless", c.what.Replace("update per bullet", "headless")));
        Assert.True(r.allHold);
        r.headless[10000] = Run(14.0, 22.0, 0, 0, 10000); // grows 40 % a bullet
        Assert.False(r.allHold);
        var printed = new StringWriter();
        r.Print(printed);
        Assert.Contains("not measured in this run (--only): startup, window, replays", printed.ToString());
    }
}
