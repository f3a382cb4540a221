/*
 * Starts the game headless, through GameBoot itself or LevelRig's Start, and checks what a run
 * writes to disk, what GameBoot.End clears, how a start fails and when the bot hook fires. Two
 * tests set store to null and dataDir to dir, so the run keeps its progress in prefs.json there.
 * The current run, its store, sound, preferences and services are all reached through statics, so
 * state would leak from one test into the next; Dispose resets it after each.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Tools.Bots;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public sealed class GameBootTests : IDisposable
{
    /// <summary>
    /// Only a path until a start writes to it. xUnit builds a new instance per test, so the random
    /// part keeps tests from sharing a folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ps-boot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // State is reset before the delete, because a run keeps its store and its log in this
        // folder.
        TestState.Reset();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Opens the file anew instead of asking the live store, so the value is the one really
    /// written. A missing key gives -1, which no caller expects.
    /// </summary>
    static int OnDisk(string dataDir, string key) => PersistentStore.Open(Path.Combine(dataDir, "prefs.json")).GetInt(key, -1);

    [Fact]
    public void TheHeadlessFrameSavesProgressAndPlaysSoundThroughTheDevice()
    {
        var device = new RecordingAudioBackend();
        var host = Start(Content(new[] { Level(1, new[] { 2f }), Level(1) }), quietEnemies: true, boot: c =>
        {
            c.store = null; // the data folder's store, written by the frame
            c.dataDir = dir;
            c.audioBackend = device;
        });
        Assert.Equal(0, Prefs.instance!.nextLevelIndex.Value);
        // Start may already have updated the device, so the check is on the difference: one step,
        // one update.
        int updatesBefore = device.updates;
        host.Step();
        Assert.Equal(updatesBefore + 1, device.updates);

        // The sounds are made on other threads; the frame hands them to the device, no play needed.
        AudioManager.instance.WaitUntilMade();
        host.Step();
        Assert.Equal(GameSounds.groups.Length, device.sounds.Count);
        Assert.Empty(device.plays);

        var bullet = Place(0, MyColor.Red, 1f);
        Gc.processPlayerInput(MyColor.Red);
        var shot = Assert.Single(device.plays);
        // A group can hold several variants, so the handle only has to be one of them.
        Assert.Contains(shot.handle, AudioManager.instance.HandlesOf(Global.sfxPlayerShotGroup));

        // The level is won when its time runs out; the frame that moved the progress on wrote it.
        Assert.True(host.RunUntil(() => PersistentStore.instance.GetInt(Prefs.NEXT_LEVEL_INDEX) == 1, 10f));
        // No step runs in between, so a save put off to a later frame would still show the old
        // value here.
        Assert.Equal(1, OnDisk(dir, Prefs.NEXT_LEVEL_INDEX));
        Assert.False(PersistentStore.instance.dirty);
    }

    [Fact]
    public void AnEndLeavesNothingOfTheRunBefore()
    {
        var ads = new LocalAds();
        var recorder = new RecordingAnalytics();
        var options = PersistentStore.InMemory();
        options.SetInt("palette", 2);
        var config = TestState.Config(Content(new[] { Level(1) }));
        config.store = null;
        config.dataDir = dir;
        config.options = options;
        config.ads = ads;
        config.analytics = recorder;
        config.device = SimDevice.iPhoneX;
        config.width = 720;
        config.height = 1280;
        config.rewards = new List<MyReward> { new(5, MyRewardType.MONEY, 1) };
        var run = GameBoot.Start(config);
        run.Load(Global.menuSceneName);
        run.host!.Step(3);
        // No frame runs between this change and End, so the 77 read from disk in the last check
        // does not rely on a frame's save.
        run.store.SetInt(Prefs.MONEY, 77);
        Global.above16YearsOld = ConsentValue.YES;
        Global.userType = 12;
        EventManager.addListener(MyEvent.DailyRewardedAd, _ => { });
        Log.Info("from the run before");
        // These three checks prove that the run left its mark; without them the checks after End
        // could pass on state that was never changed.
        Assert.Same(run, GameBoot.current);
        Assert.Equal(Palette.all[2], Palette.current);
        Assert.NotNull(Prefs.instance);

        var world = GameBoot.End();

        Assert.Null(GameBoot.current);
        Assert.Same(world, World.current);
        Assert.Empty(world.activeScene.rootObjects);
        Assert.Empty(world.persistentScene.rootObjects);
        Assert.NotSame(run.store, PersistentStore.instance);
        // With no file path, whatever later code stores stays out of the old run's folder.
        Assert.Null(PersistentStore.instance.filePath);
        Assert.False(PersistentStore.instance.HasKey(Prefs.MONEY));
        Assert.NotSame(run.audio, AudioManager.instance);
        Assert.NotSame(ads, Services.ads);
        Assert.NotSame(recorder, Services.analytics);
        Assert.NotSame(recorder, Services.appEvents);
        Assert.Null(GameSetup.content);
        Assert.Empty(GameSetup.rewards);
        Assert.Equal(Palette.standard, Palette.current);
        Assert.Equal(0, UserSettings.palette);
        Assert.Equal(SimDevice.None, SafeAreaGo.Sim);
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.safeArea);
        Assert.Empty(EventManager.eventDictionary);
        Assert.Equal((ConsentValue.UNKNOWN, -1), (Global.above16YearsOld, Global.userType));
        Assert.Null(Prefs.instance);
        Assert.Null(LevelsContainer.instance);
        Assert.Null(Anal.instance);
        Assert.Null(UrlOpener.openerOverride);
        Assert.Empty(Log.Entries);
        // The length is taken after End and again after one more entry; if they are equal, the log
        // has let go of the old run's file.
        long logged = new FileInfo(Path.Combine(dir, "game.log")).Length;
        Log.Info("after the end");
        Assert.Equal(logged, new FileInfo(Path.Combine(dir, "game.log")).Length);
        Assert.Equal(77, OnDisk(dir, Prefs.MONEY));
    }

    [Fact]
    public void ABrokenDataFolderStopsTheStartWithItsNameAndLeavesNoHalfMadeRun()
    {
        // A file at dir's own path makes it impossible to create the data folder below it.
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            var config = TestState.Config(Content(new[] { Level(1) }));
            config.dataDir = Path.Combine(dir, "data");
            var e = Assert.Throws<BootException>(() => GameBoot.Start(config));
            Assert.Contains(config.dataDir, e.Message);
            Assert.Null(GameBoot.current);
            Assert.Null(GameSetup.content);
        }
        finally
        {
            // Dispose deletes dir only if it is a folder, so this file has to go here, even when a
            // check fails.
            File.Delete(dir);
        }
    }

    [Fact]
    public void TheAutoplayHookPutsTheBotInEveryLevelFromOutside()
    {
        var config = TestState.Config(Content(new[] { Level(1, new[] { 6f }), Level(1, new[] { 6f }) }));
        config.sceneLoaded = Autoplay.Attach;
        var run = GameBoot.Start(config);
        var host = run.host!;
        run.Load(Global.levelSceneName);
        Assert.Single(EngineObject.FindObjectsOfType<PerfectBot>());
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 15f));
        Assert.True(PassFeedback.instance!.lastSuccess);
        Assert.Empty(EngineObject.FindObjectsOfType<PerfectBot>());
        // This load goes through the world and not run.Load, which shows that the hook follows
        // scene loads and not just the first one.
        host.world.LoadScene(Global.levelSceneName);
        host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<PerfectBot>());

        // Without the hook the level has no bot of its own.
        run = GameBoot.Start(TestState.Config(Content(new[] { Level(1) })));
        run.Load(Global.levelSceneName);
        Assert.Empty(EngineObject.FindObjectsOfType<PerfectBot>());
    }
}
