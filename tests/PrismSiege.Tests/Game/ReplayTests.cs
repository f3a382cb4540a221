using System.Numerics;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Storage;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.UI;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class ReplayTests
{
    static readonly KeyCode[] colourKeys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };

    /// <summary>
    /// Plays a short level with presses right and wrong, a skill, a pad and frames of uneven length,
    /// as a window would deliver them, until its result. The replay is kept in the data folder.
    /// </summary>
    internal static (ReplayFile recorded, string path, string dir) RecordALevel(int seed, bool fromMenu = true, bool endless = false) =>
        RecordALevel(seed, fromMenu, endless, out _);

    [Fact]
    public void ARunOfTheLastLevelAfterTheCampaignIsWonIsKeptAsThatLevel()
    {
        // One level in the catalogue, already won: the saved index points past it and the level is played again.
        var (recorded, path, dir) = RecordALevel(seed: 7, fromMenu: true, endless: false, out _, campaignWon: true);
        Assert.Equal(0, recorded.level);
        Assert.True(File.Exists(Path.Combine(dir, Replays.FolderName, "best-level-1.replay")));
        Assert.False(File.Exists(Path.Combine(dir, Replays.FolderName, "best-level-2.replay")));
        Assert.Equal(0, ReplayFile.Read(path, Replays.gameVersion).level);
    }

    /// <summary>As above; <paramref name="atResult"/> is the player's score, combo, best combo and health at the level's result.</summary>
    static (ReplayFile recorded, string path, string dir) RecordALevel(int seed, bool fromMenu, bool endless, out (int, int, int, int) atResult, bool campaignWon = false)
    {
        string dir = Directory.CreateTempSubdirectory("replay-").FullName;
        var enemy = Enemy(new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow }, spawnTime: 0.55f, speed: 260f);
        var content = Content(new[] { Level(3, new[] { 6f, 6f }, enemy: enemy) });
        var config = TestState.Config(content);
        // The data folder's own files: progress, analytics, the services' record.
        config.dataDir = dir;
        config.seed = seed;
        var host = GameBoot.Start(config).host!;
        GameSetup.EnsureStartupObjects();
        if (campaignWon)
        {
            PersistentStore.instance.SetInt(Prefs.NEXT_LEVEL_INDEX, content.levels.Length);
            Prefs.instance!.nextLevelIndex.Value = content.levels.Length;
        }
        // Minutes pass before the level, and it is asked for within a frame, as from the menu:
        // the replay must repeat the level's timings whatever the clocks read when it began.
        // A start at the level itself (--scene Game) loads it between frames instead.
        host.Advance(200f);
        // Endless runs on until the line falls: phases drawn at random, one after the other.
        LevelsContainer.instance!.endless = endless;
        if (fromMenu) World.current.LoadScene(Global.levelSceneName);
        else World.current.LoadSceneNow(Global.levelSceneName);
        var jitter = new Random(seed);
        atResult = default;
        for (int frame = 0; frame < 60 * 120 && Replays.last == null; frame++)
        {
            host.frameTime = (12 + jitter.Next(0, 14)) / 1000f;
            if (frame % 9 == 0 && Gc is { state: GameState.RUN })
            {
                var front = Gc.enemies.Where(e => e.line.bullets.Count > 0).Select(e => e.line.bullets.Peek())
                    .OrderBy(b => b.transform.position.Y).FirstOrDefault();
                // Mostly the right colour, sometimes a wrong one, sometimes none at all.
                int pick = jitter.Next(0, 10) + (endless && frame > 1500 ? 4 : 0);
                if (front != null && pick < 7) Input.QueueKeyPress(colourKeys[(int)front.color]);
                else if (pick == 7) Input.QueueKeyPress(KeyCode.K);
                Input.SetKey(KeyCode.D, false); Input.SetKey(KeyCode.F, false); Input.SetKey(KeyCode.J, false); Input.SetKey(KeyCode.K, false);
            }
            if (frame == 200) Input.QueueKeyPress(KeyCode.Q);
            if (frame == 201) Input.SetKey(KeyCode.Q, false);
            if (frame == 300) { Input.SetPad(true, "Test pad"); Input.SetPadButton(PadButton.West, true); }
            if (frame == 302) Input.SetPadButton(PadButton.West, false);
            if (frame == 400) Input.SetMouse(new Vector2(300, 900));
            host.Step();
        }
        Assert.NotNull(Replays.last);
        var player = ThePlayer;
        atResult = (player.score.Value, player.combo.Value, player.maxCombo, player.health.Value);
        // The files are written once the level is gone, after its result's fade.
        Assert.True(host.RunUntil(() => Replays.lastPath != null, 10f), "the run's replay was kept");
        return (Replays.last!, Replays.lastPath!, dir);
    }

    internal static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => f, File.ReadAllBytes);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ARecordedRunPlaysBackToTheSameResultAndChangesNothing(bool fromMenu, bool endless)
    {
        var (recorded, path, dir) = RecordALevel(seed: 41, fromMenu, endless, out var atResult);
        // The recorded result is the level's own, and the run had both hits and misses in it.
        Assert.Equal(atResult,
            (recorded.result.score, recorded.result.combo, recorded.result.maxCombo, recorded.result.health));
        Assert.True(recorded.result.score > 0 && recorded.result.health < 100, recorded.result.ToString());
        Assert.True(File.Exists(Path.Combine(dir, Replays.FolderName, endless ? "best-endless.replay" : "best-level-1.replay")));
        Assert.Equal(endless, recorded.endless);
        // An endless run went on past its first set of phases (12 s) before it was lost.
        if (endless) Assert.True(recorded.frameTimes.Sum() > 15f, recorded.frameTimes.Sum().ToString());
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")) && File.Exists(Path.Combine(dir, "analytics.jsonl")));

        var file = ReplayFile.Read(path, Replays.gameVersion);
        Assert.Equal(recorded.frameCount, file.frameCount);
        var before = Files(dir);
        var like = GameBoot.current!.config;
        var playback = RunSwitch.StartPlayback(file, like, controls: false);
        var host = GameBoot.current!.host!;
        // The host's own frame length is not the replay's: each taped frame keeps its length.
        host.frameTime = 1f / 60f;
        for (int i = 0; i < file.frameCount + 10 && !playback.over; i++) host.Step();

        Assert.NotNull(playback.reached);
        Assert.Equal(file.result.ToString(), playback.reached!.ToString());
        Assert.True(playback.matches);
        Assert.Equal(recorded.result.score, ThePlayer.score.Value);
        // Nothing of the data folder but the log changed while the run played back: progress, replays, analytics.
        var after = Files(dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    [Fact]
    public void WatchOnTheResultPlaysTheRunAndComesBackToTheMenu()
    {
        var (recorded, _, _) = RecordALevel(seed: 9);
        var host = GameBoot.current!.host!;
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<LevelFeedback>() is { isShowed: true }, 30f));
        var result = EngineObject.FindObjectOfType<LevelFeedback>()!;
        int total = Prefs.instance!.score.Value;
        Assert.True(result.watchButton!.gameObject.activeSelf);
        result.watchButton.Click();
        host.Step();

        var playback = Replays.playback;
        Assert.NotNull(playback);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text.StartsWith("REPLAY", StringComparison.Ordinal));
        for (int i = 0; i < recorded.frameCount + 10 && !playback!.over; i++) GameBoot.current!.host!.Step();
        Assert.True(playback!.matches);
        playback.Leave();
        GameBoot.current!.host!.Step();

        Assert.Null(Replays.playback);
        Assert.Null(GameLoop.driver);
        Assert.Equal(Global.menuSceneName, World.current.activeScene?.name);
        Assert.Equal(total, Prefs.instance!.score.Value);
    }

    [Fact]
    public void ADamagedOrForeignReplayIsRefusedWithAMessage()
    {
        var (recorded, path, dir) = RecordALevel(seed: 5);
        var good = File.ReadAllBytes(path);
        var other = ReplayFile.Parse(good, "x", Replays.gameVersion);
        other.version = "0.0.1-older";
        var cases = new (string name, byte[] bytes, string says)[]
        {
            ("cut short", good[..(good.Length / 2)], "damaged"),
            ("one byte changed", Flip(good, good.Length - 40), "damaged"),
            ("a header byte changed", Flip(good, 30), "damaged"),
            ("not a replay", "{\"version\": 1}"u8.ToArray(), "not a replay"),
            ("empty", Array.Empty<byte>(), "not a replay"),
            ("another version", other.ToBytes(), "version 0.0.1-older"),
        };
        foreach (var (name, bytes, says) in cases)
        {
            string file = Path.Combine(dir, name + ".replay");
            File.WriteAllBytes(file, bytes);
            var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(file, Replays.gameVersion));
            Assert.Contains(says, e.Message);
            Assert.Contains(file, e.Message);
        }
        Assert.Contains("does not exist", Assert.Throws<ReplayException>(() => ReplayFile.Read(Path.Combine(dir, "none.replay"), "1")).Message);
        Assert.Equal(recorded.result.ToString(), ReplayFile.Read(path, Replays.gameVersion).result.ToString());
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }
}

public class PracticeTests
{
    [Fact]
    public void APracticeRunChangesNothingSavedAndSendsNoPlayAnalytics()
    {
        string dir = Directory.CreateTempSubdirectory("practice-").FullName;
        var enemy = Enemy(new[] { MyColor.Red, MyColor.Blue }, spawnTime: 0.5f, speed: 260f);
        var level = Level(2, new[] { 10f, 10f }, enemy: enemy);
        var config = TestState.Config(Content(new[] { level, level, level }));
        config.dataDir = dir;
        var run = GameBoot.Start(config);
        run.store.SetInt(Prefs.NEXT_LEVEL_INDEX, 1);
        run.store.SetInt(Prefs.MONEY, 250);
        run.store.SetInt(Prefs.SLOW_COUNT, 1);
        run.store.Save();
        run.Load(Global.menuSceneName);
        run.host!.Step(5);
        var before = ReplayTests.Files(dir);

        var card = EngineObject.FindObjectOfType<PracticeCard>()!;
        card.open();
        card.changeLevel(5);  // no further than the level reached
        card.changeSpeed(-20); // no slower than 60 %
        card.changeStart(1);
        Assert.Equal((1, 60, 5), (card.level, card.speed, card.startSeconds));
        card.start();
        run.host.Step();

        Assert.NotNull(Replays.practice);
        Assert.Equal(0.6f, Time.simulationScale, 3);
        Assert.True(Global.turnOffAds);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text.StartsWith("PRACTICE  level ", StringComparison.Ordinal));
        Assert.Equal(PracticeRun.FreeSkills, Prefs.instance!.slowCount.Value);
        // Started 5 s in: the clock is past the start, the board clean, the player whole.
        Assert.True(TheTimer.currentPhaseTime >= 4.9f, TheTimer.currentPhaseTime.ToString());
        Assert.Equal((0, 0), (ThePlayer.score.Value, ThePlayer.combo.Value));

        var host = GameBoot.current!.host!;
        for (int frame = 0; frame < 60 * 60 && Replays.practice != null; frame++)
        {
            if (frame == 30) Input.QueueKeyPress(KeyCode.Q);
            if (frame % 7 == 0) Input.QueueKeyPress(frame % 14 == 0 ? KeyCode.D : KeyCode.F);
            host.Step();
            Input.SetKey(KeyCode.D, false); Input.SetKey(KeyCode.F, false); Input.SetKey(KeyCode.Q, false);
        }

        // Back in the game's own menu, with its progress as it was and nothing written for the practice.
        Assert.Null(Replays.practice);
        Assert.Equal(Global.menuSceneName, World.current.activeScene?.name);
        Assert.Equal((1, 250, 1), (Prefs.instance!.nextLevelIndex.Value, Prefs.instance.money.Value, Prefs.instance.slowCount.Value));
        Assert.False(Global.turnOffAds);
        Assert.Equal(1f, Time.simulationScale);
        var after = ReplayTests.Files(dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }
}

public class AssistTests
{
    [Fact]
    public void TheGameSpeedIsOneFactorOnTheLevelAndAnAssistedRunIsMarkedButCounts()
    {
        var measured = new Dictionary<int, (float fall, float clock, float ring)>();
        foreach (int speed in new[] { 100, 70 })
        {
            var options = PersistentStore.InMemory();
            UserSettings.Use(options);
            UserSettings.gameSpeed = speed;
            UserSettings.wideFrontMarker = speed < 100;
            var host = Start(Content(new[] { Level(1, new[] { 30f }) }), quietEnemies: true, boot: c => c.options = options);
            var bullet = Place(0, MyColor.Red, 3f);
            float clock = TheTimer.currentPhaseTime, y = bullet.transform.position.Y;
            host.Step(60);
            measured[speed] = (y - bullet.transform.position.Y, TheTimer.currentPhaseTime - clock, bullet.border.transform.localScale.X);
            // The slow skill still works on top of it, as its own factor.
            if (speed < 100)
            {
                Time.timeScale = 0.5f;
                float before = bullet.transform.position.Y;
                host.Step(60);
                Assert.Equal(measured[speed].fall * 0.5f, before - bullet.transform.position.Y, 2);
                Time.timeScale = 1f;

                ThePlayer.shot(MyColor.Red);
                host.Step();
                int score = ThePlayer.score.Value;
                Assert.True(score > 0);
                var gc = Gc;
                Assert.True(gc.tryBeginEnding(Game.Play.LevelEnding.Won));
                gc.StartCoroutine(gc.recordResultAndLeave(true));
                Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<LevelFeedback>() is { isShowed: true }, 20f));
                var result = EngineObject.FindObjectOfType<LevelFeedback>()!;
                Assert.True(result.assistMark!.activeSelf && result.watchButton!.gameObject.activeSelf);
                Assert.True(Replays.last is { speedPercent: 70, wideRing: true, assisted: true });
                // Its score still counts.
                Assert.Equal(score, Prefs.instance!.score.Value);
            }
            TestState.Reset();
        }
        Assert.Equal(measured[100].fall * 0.7f, measured[70].fall, 2);
        Assert.Equal(measured[100].clock * 0.7f, measured[70].clock, 2);
        Assert.Equal(measured[100].ring * Assists.WideRingScale, measured[70].ring, 3);
    }
}
