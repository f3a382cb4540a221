using PrismSiege.Game.Replay;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Boot;

/// <summary>
/// Leaves the game's run for a run of its own, kept in memory (a replay watched, a practice
/// level), and comes back to the game's menu afterwards. The switch happens between two frames;
/// the game's files are saved before it and read again after it, so nothing of it is lost.
/// </summary>
public static class RunSwitch
{
    /// <summary>
    /// Starts a run that plays the replay back, in place of the current one. <paramref name="like"/>
    /// gives what stays the same (headless or not, the content, the sound, the log).
    /// </summary>
    public static ReplayPlayback StartPlayback(ReplayFile file, BootConfig like, bool controls, Action? onLeave = null)
    {
        var progress = PersistentStore.FromSnapshot(file.progress)
            ?? throw new ReplayException("The replay is damaged (its saved progress cannot be read).");
        var options = PersistentStore.FromSnapshot(file.options)
            ?? throw new ReplayException("The replay is damaged (its options cannot be read).");
        var run = GameBoot.Start(Sandbox(like, progress, options, file.width, file.height));
        var playback = new ReplayPlayback(file, controls) { onLeave = onLeave };
        Replays.practice = null;
        Replays.playback = playback;
        GameSetup.EnsureStartupObjects();
        LevelsContainer.instance!.endless = file.endless;
        Time.SetClock(file.clockTime, file.clockUnscaled, file.clockFrame);
        if (file.loadedInFrame) run.world.LoadSceneAsFrameEnds(Global.levelSceneName);
        else run.world.LoadSceneNow(Global.levelSceneName);
        // The taped input starts from empty hands, whatever the window holds.
        Input.SwapBanks();
        Input.Clear();
        Input.SwapBanks();
        GameLoop.driver = playback;
        return playback;
    }

    /// <summary>A run like the given one but kept in memory: nothing it does reaches the data folder or a service's record.</summary>
    internal static BootConfig Sandbox(BootConfig like, PersistentStore progress, PersistentStore options, int width, int height) => new()
    {
        headless = like.headless,
        width = width,
        height = height,
        frameTime = like.frameTime,
        content = GameBoot.current?.content ?? like.content,
        contentDir = like.contentDir,
        rewards = GameBoot.current?.rewards ?? like.rewards,
        store = progress,
        options = options,
        dataDir = null,
        serverUrl = "",
        logFile = like.logFile ?? (GameBoot.current?.dataDir is string d && !like.readOnly ? Path.Combine(d, "game.log") : null),
        seed = like.seed,
        // Nobody reads a sandbox's records, and a practised section can repeat for hours.
        analytics = new RecordingAnalytics(limit: 0),
        gdprAnswer = false,
        audio = like.audio ?? (GameBoot.current != null ? GameBoot.current.audio : null),
        audioBackend = like.audioBackend,
        placeholderSounds = like.placeholderSounds,
        urlOpener = like.urlOpener,
        device = like.device,
        logToConsole = like.logToConsole,
    };

    /// <summary>Plays the replay back in place of the game; leaving it comes back to the menu.</summary>
    public static void Watch(ReplayFile file)
    {
        var home = GameBoot.current?.config;
        if (home == null) return;
        GameLoop.AfterStep(() =>
        {
            Leave(home);
            try
            {
                // Watched from the game, the player steers it and leaves it, headless too: without
                // its keys a playback that is over would hold the game for good.
                StartPlayback(file, home, controls: true, onLeave: () => Back(home));
            }
            catch (ReplayException e)
            {
                Log.Warning(e.Message);
                Back(home);
            }
        });
    }

    /// <summary>
    /// Plays a level for practice in place of the game: on a copy of the saved progress with the
    /// skills free, kept in memory with services that record nothing and no advertisements; the
    /// level's end, or leaving it, comes back to the game's menu.
    /// </summary>
    public static void Practice(PracticeRun practice)
    {
        var home = GameBoot.current?.config;
        if (home == null) return;
        GameLoop.AfterStep(() =>
        {
            var progress = PersistentStore.FromSnapshot(PersistentStore.instance.Snapshot())!;
            var options = PersistentStore.FromSnapshot(UserSettings.Store.Snapshot())!;
            progress.SetInt(Prefs.NEXT_LEVEL_INDEX, practice.level);
            progress.SetInt(Prefs.SLOW_COUNT, PracticeRun.FreeSkills);
            progress.SetInt(Prefs.CLEAR_COUNT, PracticeRun.FreeSkills);
            progress.SetInt(Prefs.DISABLE_COUNT, PracticeRun.FreeSkills);
            Leave(home);
            var run = GameBoot.Start(Sandbox(home, progress, options, Screen.width, Screen.height));
            Global.turnOffAds = true;
            Replays.practice = practice;
            practice.home = () => Back(home);
            GameSetup.EnsureStartupObjects();
            LevelsContainer.instance!.endless = false;
            run.world.LoadSceneNow(Global.levelSceneName);
            if (practice.startSeconds > 0) practice.SkipTo(run.world);
        });
    }

    /// <summary>The game's run as it is now is kept, its sounds too, for the way back.</summary>
    internal static void Leave(BootConfig home)
    {
        KeptStores.SaveAll();
        home.audio = AudioManager.instance;
    }

    /// <summary>Back to the game's own run, at its menu.</summary>
    public static void Back(BootConfig home)
    {
        home.firstScene = Global.menuSceneName;
        GameBoot.Start(home);
    }
}
