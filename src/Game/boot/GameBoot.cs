using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Boot;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Sdk.Online;
using PrismSiege.Platform.Storage;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Boot;

/// <summary>
/// The one place a run is put together. <see cref="Start"/> makes every long-lived piece of the
/// engine and the game from a <see cref="BootConfig"/>; the names the game reads them by
/// (<c>PersistentStore.instance</c>, <c>AudioManager.instance</c>, <c>GameSettings.current</c>,
/// the services, ...) are views onto what it made, which the run owns. <see cref="End"/> ends the
/// run and leaves nothing of it behind. The window, the tools and every test start here.
/// </summary>
public static class GameBoot
{
    /// <summary>The running run, or null before the first start and after the end of one.</summary>
    public static GameRun? current
    {
        get => currentOfRun.value;
        private set => currentOfRun.value = value;
    }

    static readonly RunLocal<GameRun?> currentOfRun = new();

    /// <summary>
    /// Starts a run: ends the one in play, then sets up the log, the random source, the content,
    /// the store, the player's settings, the services, the audio, the screen and the world with
    /// its scenes and frame systems. A fault the player can mend (data folder, content) throws a
    /// <see cref="BootException"/>, with the run ended.
    /// </summary>
    public static GameRun Start(BootConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ConfigureEngine();
        // A window's host has sized the screen to the window already.
        int width = config.headless ? config.width : Screen.width, height = config.headless ? config.height : Screen.height;
        var world = EngineBoot.Begin();
        try
        {
            return Make(config, world, width, height);
        }
        catch
        {
            End();
            throw;
        }
    }

    static GameRun Make(BootConfig c, World world, int width, int height)
    {
        Log.console = c.logToConsole;
        string? dataDir = c.dataDir == null ? null : PrepareFolder(c.dataDir);
        string? optionsDir = c.optionsDir == null ? dataDir : PrepareFolder(c.optionsDir);
        if (dataDir != null) Application.dataPath = dataDir;
        string? logFile = c.logFile ?? (dataDir == null || c.readOnly ? null : Path.Combine(dataDir, "game.log"));
        if (logFile != null) Log.SetFile(logFile);
        if (c.seed is int seed) Rand.Seed(seed);
        else Rand.Randomize();

        string contentDir = c.contentDir ?? Application.contentPath;
        GameContent content;
        List<MyReward> rewards;
        if (c.content != null)
        {
            content = c.content;
            rewards = c.rewards ?? new List<MyReward>();
        }
        else
        {
            (content, var loaded) = LoadContent(contentDir);
            rewards = c.rewards ?? loaded;
        }
        StartupTrace.Note("boot: content");
        GameSettings.current = content.settings;
        GameSetup.content = content;
        GameSetup.rewards = rewards;

        var store = c.store ?? (dataDir == null ? PersistentStore.InMemory() : OpenStore(Path.Combine(dataDir, "prefs.json"), c.readOnly));
        PersistentStore.instance = store;
        if (c.options != null) UserSettings.Use(c.options);
        else if (optionsDir != null) UserSettings.Open(optionsDir, c.readOnly);
        StartupTrace.Note("boot: store and settings");
        Palette.current = Palette.Of(UserSettings.palette);
        SafeAreaGo.Sim = c.device;
        UrlOpener.openerOverride = c.urlOpener;

        var analytics = ConnectServices(c, content.settings, dataDir);
        GameReports.to = c.reports ?? new ServiceReports();
        // Every file the run keeps is written by each frame's save: a change a full disk refused
        // is written once there is room, whichever file it was in.
        KeptStores.Keep(store);
        if (c.options == null) KeptStores.Keep(UserSettings.Store);
        if (SdkServices.gameServices is LocalGameServices games) KeptStores.Keep(games.data);

        StartupTrace.Note("boot: services");
        AudioManager audio;
        if (c.audio != null) audio = c.audio;
        else
        {
            audio = new AudioManager(c.audioBackend ?? new SilentAudioBackend());
            if (c.placeholderSounds) GameSounds.RegisterSilent(audio);
            else GameSounds.Register(audio);
        }
        AudioManager.instance = audio;
        StartupTrace.Note("boot: sounds registered");

        HeadlessHost? host = null;
        if (c.headless) host = new HeadlessHost(world, width, height, c.frameTime);
        else Screen.SetSize(width, height);
        EngineBoot.AddFrameSystems(world);
        GameSetup.RegisterScenes(world);
        if (c.sceneLoaded != null) world.sceneLoaded += c.sceneLoaded;
        new GameObject("Background audio").AddComponent<BackgroundAudio>();
        StartupTrace.Note("boot: scenes registered");

        Replays.dataDir = c.readOnly ? null : dataDir;
        var hooks = Replays.Hooks(() => { if (Replays.last != null) RunSwitch.Watch(Replays.last); },
            (level, speed, start, end) => RunSwitch.Practice(new PracticeRun { level = level, speedPercent = speed, startSeconds = start, endSeconds = end }));
        hooks.watchFile = static path =>
        {
            try { RunSwitch.Watch(ReplayFile.Read(path, Replays.gameVersion)); }
            catch (ReplayException e) { Log.Warning(e.Message); }
        };
        RunHooks.Use(hooks);
        TutorialManager.doneTutorialReport = Anal.doneTutorial;
        var run = new GameRun(RunState.current, world, host, content, rewards, store, audio, analytics, hooks, dataDir) { config = c };
        current = run;
        if (c.firstScene != null) run.Load(c.firstScene);
        StartupTrace.Note("boot: first scene loaded");
        return run;
    }

    /// <summary>
    /// Tells the engine the screen the game is made for. Every start does it; the executable does it
    /// first of all, since a window's host plans the window before the run starts.
    /// </summary>
    public static void ConfigureEngine() => EngineConfig.Use(GameScreen.engine);

    /// <summary>
    /// Ends the run in play: its world goes (the objects' OnDestroy still see the run they
    /// belonged to), what it changed is written, and the run, which owns every value it had, is
    /// dropped. What comes after sees a fresh one. Returns the fresh empty world.
    /// </summary>
    public static World End() => EngineBoot.End();

    /// <summary>Reads and checks content and the daily reward table; a fault names the file, the place and the reason.</summary>
    public static (GameContent content, List<MyReward> rewards) LoadContent(string? dir = null)
    {
        string contentDir = dir ?? Application.contentPath;
        var result = ContentLoader.Load(contentDir, Templates.registry);
        if (!result.ok || result.content == null)
            throw new BootException("The game's content is broken: " + result.error);
        var fault = ContentValidator.Validate(result.content);
        if (fault != null) throw new BootException("The game's content is broken: " + fault);
        var (rewards, rewardsError) = RewardTable.Load(contentDir);
        if (rewards == null) throw new BootException("The game's content is broken: " + rewardsError);
        return (result.content, rewards);
    }

    /// <summary>The progress store of the data folder; in a folder another game holds, read and never written.</summary>
    static PersistentStore OpenStore(string path, bool readOnly) =>
        readOnly ? PersistentStore.OpenReadOnly(path) : PersistentStore.Open(path);

    /// <summary>Makes a folder of the run, readable by the user only, when it is missing.</summary>
    static string PrepareFolder(string dir)
    {
        try
        {
            dir = Path.GetFullPath(dir);
            if (!Directory.Exists(dir))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BootException("Cannot use the folder " + dir + ": " + e.Message);
        }
        return dir;
    }

    /// <summary>The outside services' local stand-ins, set up from the settings, their records in the data folder.</summary>
    static RecordingAnalytics ConnectServices(BootConfig c, GameSettings settings, string? dataDir)
    {
        var analytics = c.analytics ?? (dataDir == null || c.readOnly ? new RecordingAnalytics() : new LocalAnalytics(Path.Combine(dataDir, "analytics.jsonl")));
        SdkServices.UseAnalytics(analytics);
        SdkServices.ads = c.ads ?? AdsStandIn(settings, dataDir, c.readOnly);
        SdkServices.gdpr = new LocalGdprCheck(c.gdprAnswer);
        SdkServices.UseGameServices(c.gameServices ?? Online(c, settings, dataDir) ?? (IGameServices)GameServices(settings, dataDir, c.readOnly));
        if (c.gameEvents != null) SdkServices.gameEvents = c.gameEvents;
        if (c.purchases != null) SdkServices.purchases = c.purchases;
        else SdkServices.purchases = new DesktopPurchaseService(StoreCatalogue(settings)) { fail = c.failPurchases || settings.purchasesDeclined };
        return analytics;
    }

    /// <summary>The store's products as the settings name them, for a purchase stand-in.</summary>
    public static List<StoreProduct> StoreCatalogue(GameSettings settings)
    {
        var catalogue = new List<StoreProduct>();
        foreach (var s in settings.storeProducts)
            catalogue.Add(new StoreProduct { definitionId = s.id, title = s.title, localizedPrice = s.price, isoCurrencyCode = s.currency });
        return catalogue;
    }

    static LocalAds AdsStandIn(GameSettings settings, string? dataDir, bool readOnly)
    {
        var ads = dataDir == null || readOnly ? new LocalAds() : new LocalAds(Path.Combine(dataDir, "ads.jsonl"));
        ads.loadSeconds = settings.adLoadSeconds;
        ads.failInterstitials = settings.interstitialFails;
        ads.failRewarded = settings.rewardedFails;
        ads.interstitialCountdown = settings.interstitialCountdownSeconds;
        ads.rewardedCountdown = settings.rewardedCountdownSeconds;
        ads.rewardType = Ads.videoRewardType;
        ads.rewardAmount = Ads.videoRewardAmount;
        return ads;
    }

    /// <summary>The score server's client, one per server and data folder for the whole process: its outbox keeps sending across runs.</summary>
    static OnlineGameServices? online;

    /// <summary>The score server's client when one is configured (--server, else the settings); null plays with the local stand-in.</summary>
    static OnlineGameServices? Online(BootConfig c, GameSettings settings, string? dataDir)
    {
        string url = c.serverUrl ?? settings.scoreServer;
        // A run kept in memory (a replay watched, practice) posts nothing anywhere.
        if (url.Length == 0 || dataDir == null) return null;
        var server = ScoreServerApi.ParseUrl(url, out var why) ?? throw new BootException("The score server's address cannot be used: " + why + ".");
        if (online == null || online.server != server || online.dataPath != dataDir)
        {
            online?.Dispose();
            var file = Path.Combine(dataDir, "services.json");
            var store = c.readOnly ? PersistentStore.OpenReadOnly(file) : PersistentStore.Open(file);
            online = new OnlineGameServices(server, store, c.readOnly ? null : dataDir, Replays.gameVersion) { dataPath = dataDir };
        }
        online.levelCount = GameSetup.content?.levels.Length ?? 1;
        online.watch = WatchDownloaded;
        online.Activate();
        return online;
    }

    /// <summary>WATCH of a board's run: its replay, downloaded, is played back like a kept one.</summary>
    static string? WatchDownloaded(byte[] bytes)
    {
        try
        {
            var file = ReplayFile.Parse(bytes, "of the board", Replays.gameVersion);
            RunSwitch.Watch(file);
            return null;
        }
        catch (ReplayException e)
        {
            return e.Message;
        }
    }

    static LocalGameServices GameServices(GameSettings settings, string? dataDir, bool readOnly)
    {
        var games = dataDir == null ? LocalGameServices.InMemory() : LocalGameServices.Open(Path.Combine(dataDir, "services.json"), readOnly);
        games.signInSeconds = settings.signInSeconds;
        games.signInFails = settings.signInFails;
        games.signInThrows = settings.signInThrows;
        games.signInNeverAnswers = settings.signInNeverAnswers;
        games.reportsFail = settings.leaderboardPostsFail;
        games.availableOnDevice = settings.gameServicesAvailable;
        // No invented rivals: without a score server the boards hold this computer's own scores only.
        games.SetBoard(settings.scoreLeaderboardId, "Total score");
        games.SetBoard(settings.comboLeaderboardId, "Best combo");
        return games;
    }
}
