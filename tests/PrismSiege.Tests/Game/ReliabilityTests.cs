/*
 * Puts the whole game under stress and checks that it keeps going or stops with a clear message.
 * The monkey tests build a seeded run through Monkey, let it play and judge its report, some of
 * them using the afterEvent hook to plant a leak or a standstill. The other tests work on throwing
 * components in a bare host, on service and window files damaged after a genuine save, and on
 * broken content, which is tried both in this process and through the game's own commands.
 */
using System.Diagnostics;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Tools.Monkey;

namespace PrismSiege.Tests;

/// <summary>
/// The game as a whole under abuse: a seeded random play of every scene, a component that throws
/// every frame, damaged service and window files, broken content at start.
/// </summary>
public class ReliabilityTests
{
    /// <summary>
    /// Resets the shared game state first, so that a run depends on its seed and not on the test
    /// before it. With no practical time limit, the event count is what ends a run. The analytics
    /// key is handed over as the secret whose leaks the run counts.
    /// </summary>
    static MonkeyRun Monkey(int seed, long events)
    {
        TestState.Reset();
        var (content, rewards) = GameBoot.LoadContent(Application.contentPath);
        return new MonkeyRun(content, rewards) { seed = seed, maxEvents = events, seconds = double.MaxValue, secret = content.settings.analyticsApiKey };
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void ARandomPlayOfEverySceneStaysCleanAndRepeatsForItsSeed(int seed)
    {
        var first = Monkey(seed, 1500);
        var a = first.Run();
        string problems = string.Join("\n", a.problems);
        Assert.True(a.exceptions == 0, "exceptions:\n" + problems);
        Assert.True(a.violations == 0, "invariants broken:\n" + problems);
        Assert.True(a.sceneLoads > 3, "the monkey got past the first scenes");

        // Under 16 and never changed: nothing in the general analytics, and the key nowhere.
        Assert.Equal(0, a.generalRecords);
        Assert.Empty(first.analytics.Of(RecordingAnalytics.General));
        Assert.Equal(0, a.secretLeaks);
        string key = GameSettings.current.analyticsApiKey;
        // An empty key would be found in every text, so the two searches below need a real one.
        Assert.False(string.IsNullOrEmpty(key));
        Assert.DoesNotContain(Log.Entries, e => e.message.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(first.analytics.records, r => (r.name ?? "").Contains(key, StringComparison.Ordinal)
            || (r.parameters?.Values.Any(v => v.Contains(key, StringComparison.Ordinal)) ?? false));

        var b = Monkey(seed, 1500).Run();
        // The second run starts from a fresh reset with the same seed, so a different hash or
        // frame count means that something besides the seed steers the play.
        Assert.Equal(a.stateHash, b.stateHash);
        Assert.Equal(a.frames, b.frames);
    }

    [Fact]
    public void TheMonkeyPlaysOnThroughLevelsReplaysPracticeAndPages()
    {
        // This seed clicks WATCH on a result early on: the replay must let it go on playing.
        var run = Monkey(7, 9000);
        var r = run.Run();
        string problems = string.Join("\n", r.problems);
        Assert.False(r.stalled, "play stopped moving:\n" + problems);
        Assert.True(r.clean, problems);
        // These lower limits keep a run from passing merely because it did little: it must have
        // watched a replay, practised and gone through levels and pages.
        Assert.True(r.replaysWatched >= 1 && r.practiceRuns >= 1, "replays " + r.replaysWatched + ", practice " + r.practiceRuns);
        Assert.True(r.levelsStarted >= 10 && r.levelsWon + r.levelsLost >= 1, "levels " + r.levelsStarted + ", won " + r.levelsWon + ", lost " + r.levelsLost);
        Assert.True(r.pagesOpened >= 10, "pages " + r.pagesOpened);
        Assert.True(r.sceneLoads >= 30, "scene loads " + r.sceneLoads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMonkeyRunThatLeaksIsNotCleanOnceItIsLongEnoughToJudge(bool longEnough)
    {
        var run = Monkey(7, 3000);
        // The run has 3000 events, so the two cases lie on either side of the limit: from 3000 on
        // memory is judged, and with 3001 the run is one event too short.
        run.memoryJudgedFrom = longEnough ? 3000 : 3001;
        var kept = new List<byte[]>();
        // Something kept for every event, as a listener left behind on every scene keeps its scene;
        // sized on this process's heap (the test host's, not a lone game's) to grow it by about 40 %.
        int each = (int)Math.Max(2048, GC.GetTotalMemory(true) * 0.4 / 3000);
        // On a heap of 60 MB each event keeps 8,000 bytes, 24 MB over the run. On a small heap the
        // floor of 2048 bytes still keeps about 6 MB.
        run.afterEvent = _ => kept.Add(new byte[each]);
        var r = run.Run();
        // Keeps the list reachable until the run has measured its memory; otherwise the collector
        // could free it and hide the growth.
        GC.KeepAlive(kept);
        // Growth is reported in both cases; only the verdict depends on the run's length.
        Assert.True(r.memoryGrowth > 0.05, "growth " + r.memoryGrowth);
        Assert.Equal(!longEnough, r.clean);
        string last = MonkeyCommand.Summary(r).Split(Environment.NewLine)[^1];
        // Only the start of the last line is compared, 22 or 5 characters for the two verdicts, so
        // any text after it does not matter.
        Assert.Equal(longEnough ? "NOT CLEAN: memory grew" : "clean", last[..(longEnough ? 22 : 5)]);
        Assert.Equal(!longEnough, MonkeyCommand.Summary(r).Contains("not judged", StringComparison.Ordinal));
    }

    /// <summary>Frames that do nothing; with <c>ticks</c> the clock still counts them, as a game stuck on one screen does.</summary>
    sealed class StandStill(bool ticks) : IFrameDriver
    {
        public void Frame(World world, float realDeltaSeconds)
        {
            // Both clock times are set to their present values and only the frame number goes up.
            // The world is not updated in either mode.
            if (ticks) Time.SetClock(Time.timeAsDouble, Time.unscaledTimeAsDouble, Time.frameCount + 1);
        }
    }

    [Theory]
    [InlineData("frozen")]
    [InlineData("stuck")]
    public void AMonkeyWhosePlayStopsMovingIsNotClean(string how)
    {
        var run = Monkey(3, 20_000);
        run.frozenEvents = 200;
        // The two limits catch different standstills: frozenEvents is for frames that stop
        // counting, stallEvents for frames that count while no scene changes.
        run.stallEvents = 1500;
        // From event 300 on the game stands still: its frames stop, or they go on counting while nothing moves.
        run.afterEvent = e =>
        {
            if (e == 300) GameLoop.driver = new StandStill(ticks: how == "stuck");
        };
        var r = run.Run();
        Assert.True(r.stalled);
        Assert.False(r.clean);
        // The run must end soon after its limit is reached, with 600 events of slack: between 300
        // and 1100 when frozen, between 300 and 2400 when stuck.
        Assert.InRange(r.events, 300, 300 + (how == "frozen" ? 200 : 1500) + 600);
        Assert.Contains(how == "frozen" ? "no frame of the game advanced" : "no scene changed", r.problems[0]);
        Assert.Contains("NOT CLEAN: play stopped moving", MonkeyCommand.Summary(r));
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    sealed class OtherThrower : Component
    {
        protected override void LateUpdate() => throw new ArgumentException("also broken on purpose");
    }

    /// <summary>
    /// Counts both update passes, since Thrower breaks the first and OtherThrower the second.
    /// </summary>
    sealed class Counter : Component
    {
        public int updates, lateUpdates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lateUpdates++;
    }

    [Fact]
    public void ComponentsThatThrowEveryFrameAreLoggedOnceEachAndTheRestKeepsUpdating()
    {
        var host = new HeadlessHost();
        Log.console = false;
        Log.Clear();
        var counters = new List<Counter>();
        // Good and bad components are created in turn, so a thrower that cut the pass short would
        // leave later counters behind.
        for (int i = 0; i < 3; i++)
        {
            counters.Add(new GameObject("good " + i).AddComponent<Counter>());
            new GameObject("bad " + i).AddComponent<Thrower>();
        }
        new GameObject("late bad").AddComponent<OtherThrower>();
        host.Step(10_000);
        foreach (var c in counters)
        {
            Assert.Equal(10_000, c.updates);
            Assert.Equal(10_000, c.lateUpdates);
        }
        // The shorter message is also part of the longer one, so its count includes the late
        // thrower: 4 - 1 = 3. The three Throwers share one text and are still logged one by one,
        // so repeats are told apart by component and not by message.
        Assert.Equal(3, Log.Count("broken on purpose") - Log.Count("also broken on purpose"));
        Assert.Equal(1, Log.Count("also broken on purpose"));
        Assert.Equal(4, Log.Entries.Count(e => e.level == LogLevel.Exception));
    }

    public static IEnumerable<object[]> Damages()
    {
        foreach (var file in new[] { "services.json", "window.json" })
            foreach (var kind in new[] { "truncate", "flip" })
                yield return new object[] { file, kind };
    }

    /// <summary>Writes the file as the game does: the game services' counters, or the window's place.</summary>
    static void WriteGenuine(string path, string file)
    {
        if (file == "services.json")
        {
            var games = LocalGameServices.Open(path);
            games.IncrementEvent("levels_finished", 7);
            games.ReportScore(12345, "score", _ => { });
            // Saved before returning, because the caller reads the file's bytes straight away to
            // damage them.
            games.data.Save();
        }
        else
        {
            var store = PersistentStore.Open(path);
            store.SetInt("width", 540);
            store.SetInt("height", 960);
            store.SetInt("x", 100);
            store.SetInt("y", -20);
            store.Save();
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void EverySeededDamageOfAServiceOrWindowFileStillOpens(string file, string kind)
    {
        Log.console = false;
        var dir = Directory.CreateTempSubdirectory("prism-siege-damage-");
        try
        {
            // The lengths of the two strings give each of the four cases its own seed, 13 * 31 + 8
            // = 411 for a truncated services.json. Unlike string hash codes, which .NET varies
            // between processes, they repeat a failure on the next run.
            var random = new Random(file.Length * 31 + kind.Length);
            for (int i = 0; i < 300; i++)
            {
                // Clears what the last round left, so that a backup from it cannot rescue this
                // round's file.
                foreach (var f in Directory.GetFiles(dir.FullName)) File.Delete(f);
                string path = Path.Combine(dir.FullName, file);
                WriteGenuine(path, file);
                var bytes = File.ReadAllBytes(path);
                // The upper bound of Next is exclusive, so at least the last byte is lost, and a
                // draw of 0 leaves an empty file.
                if (kind == "truncate") bytes = bytes[..random.Next(bytes.Length)];
                else
                {
                    int at = random.Next(bytes.Length);
                    // Flips exactly one bit, so the byte always changes.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                }
                File.WriteAllBytes(path, bytes);
                // Without the backup too, half the time: the damaged file alone must not stop the game.
                if (i % 2 == 1)
                    foreach (var f in Directory.GetFiles(dir.FullName))
                        if (f != path) File.Delete(f);
                // The exception is caught so that the failure can name the damage and the round.
                // The services file must also take a new count and save again, while the window
                // file is only read. No value is checked, as damage may cost the data.
                var ex = Record.Exception(() =>
                {
                    if (file == "services.json")
                    {
                        var games = LocalGameServices.Open(path);
                        games.IncrementEvent("levels_finished", 1);
                        games.data.Save();
                    }
                    else
                    {
                        var store = PersistentStore.Open(path);
                        store.GetInt("width");
                    }
                });
                Assert.True(ex == null, kind + " #" + i + ": " + ex);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static (int code, string output) RunGame(params string[] args)
    {
        // Both streams are joined, so the checks hold whichever one the game writes its message
        // to.
        var (code, stdout, stderr) = GameProcess.Run(args);
        return (code, stdout + stderr);
    }

    [Theory]
    [InlineData("levels.json", "truncate")]
    [InlineData("settings.json", "truncate")]
    [InlineData("assets.json", "garbage")]
    [InlineData("rewards.json", "garbage")]
    public void ABrokenContentFileStopsTheStartWithAClearMessageAndCodeTwo(string file, string damage)
    {
        Log.console = false;
        var dir = Directory.CreateTempSubdirectory("prism-siege-content-");
        try
        {
            // Works on a copy of the content, so the real files stay whole and just one file in
            // the folder is broken.
            foreach (var f in Directory.GetFiles(Application.contentPath))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            string path = Path.Combine(dir.FullName, file);
            var text = File.ReadAllText(path);
            // Cutting the text in half leaves JSON that begins well and never closes; the other
            // text is wrong from its start.
            File.WriteAllText(path, damage == "truncate" ? text[..(text.Length / 2)] : "{ \"this\": is not json ]");

            var e = Assert.Throws<BootException>(() => GameBoot.LoadContent(dir.FullName));
            Assert.Contains(file, e.Message);

            var (code, output) = RunGame("check-content", dir.FullName, "--quick");
            Assert.True(code == 2, "exit code " + code + ": " + output);
            Assert.Contains(file, output);
            // Lines of a .NET stack trace begin with this text, so finding it would mean that the
            // player was shown a raw exception.
            Assert.DoesNotContain("   at ", output);

            (code, output) = RunGame("simulate", "--monkey", "--events", "10", dir.FullName);
            // The monkey command must refuse the same folder with the same code, before it plays
            // any of its 10 events.
            Assert.True(code == 2, "exit code " + code + ": " + output);
            Assert.DoesNotContain("   at ", output);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
