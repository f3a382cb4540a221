using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;
using Sdk = PrismSiege.Platform.Sdk;

namespace PrismSiege.Tools.Monkey;

/// <summary>
/// A long random play of the real scenes, headless: seeded key presses, clicks on whatever can be
/// clicked and anywhere, pauses, window resizes and scene changes, with frames between them. After
/// every event the saved values and the board must still make sense. Same seed, same final save.
/// </summary>
public sealed class MonkeyRun
{
    public int seed = 1;
    /// <summary>Game seconds (unscaled frame time) to play; the run also stops at <see cref="maxEvents"/>.</summary>
    public double seconds = 600;
    public long maxEvents = long.MaxValue;
    /// <summary>
    /// The fewest events for which memory growth is judged. The first time a run meets some parts
    /// of the game (a replay watched: a second world with its draw buffers; a practice run; a
    /// card) the heap takes a step of some hundreds of KiB that it keeps however often they come
    /// back, and a run of a few thousand events is still taking those steps between its start and
    /// its end (seeds 1 to 15 of 600 s: nine of them +6 to +30 %). From some ten thousand events
    /// on the start's moments find the heap level (seeds 1 to 15 of 50,000 events: -0.1 to +3.9 %).
    /// </summary>
    public long memoryJudgedFrom = 50_000;
    /// <summary>The stored answer to the age question: "NO" keeps every analytics record out.</summary>
    public string ageAnswer = "NO";
    public readonly RecordingAnalytics analytics = new();
    /// <summary>The player never changes the age answer: the monkey leaves that toggle alone.</summary>
    public bool keepAgeAnswer = true;
    /// <summary>A text that must never reach the log or the analytics (the analytics key).</summary>
    public string? secret;

    readonly GameContent content;
    readonly List<MyReward> rewards;
    /// <summary>The run's own host; a replay or a practice level is a run of its own with another.</summary>
    HeadlessHost homeHost = null!;
    HeadlessHost host => GameBoot.current?.host ?? homeHost;
    Random random = null!;
    MonkeyResult result = null!;
    readonly List<Graphic> targets = new();
    readonly List<Graphic> topTargets = new();
    readonly HashSet<Bullet> seenBullets = new();
    GameController? controller;
    int controllerScene = -1;
    World? controllerWorld;
    int consentScene = -1;
    World? consentWorld;
    // Scene loads of the worlds left behind (the game's run, replays, practice runs), and the world counted now.
    int loadsOfEarlierWorlds;
    World? countedWorld;
    // What the run has come to, for the stall check and the summary.
    GameController? endingSeen;
    MenuNavigationController? pages;
    World? pagesWorld;
    int pagesScene = -1;
    MenuType pageShown = MenuType.HOME;
    long lastProgressEvent;
    int progressLoads = -1, progressFrame = -1;
    long progressLevels = -1;

    static readonly KeyCode[] keys =
    {
        KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K, KeyCode.Q, KeyCode.W, KeyCode.E,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.Escape, KeyCode.Enter, KeyCode.Space, KeyCode.A, KeyCode.Alpha0,
    };

    public MonkeyRun(GameContent content, List<MyReward> rewards)
    {
        this.content = content;
        this.rewards = rewards;
    }

    public MonkeyResult Run()
    {
        result = new MonkeyResult();
        random = new Random(seed);
        Setup();
        var clock = Stopwatch.StartNew();
        long startExceptions = Log.exceptionCount;
        var first = new List<long>(Moments);
        var last = new List<long>(Moments);
        while (result.events < maxEvents && result.gameSeconds < seconds)
        {
            int loadsBefore = SceneLoads();
            Event();
            result.events++;
            Check();
            afterEvent?.Invoke(result.events);
            Follow();
            if (Stalled()) break;
            if (result.events % DrainEvery == 0) Drain();
            double progress = Math.Max(maxEvents == long.MaxValue ? 0 : (double)result.events / maxEvents, result.gameSeconds / seconds);
            // Memory is compared at like moments: just after the menu has loaded. Mid-level it
            // depends on how busy the board happens to be, which says nothing about growth. One
            // such moment still swings with what the last level left, so each end of the run takes
            // several, spread over a tenth of it, and their median stands for it.
            bool home = SceneLoads() != loadsBefore && World.current.activeScene?.name == Global.menuSceneName;
            Sample(first, FirstFrom, progress, home);
            Sample(last, LastFrom, progress, home);
        }
        while (first.Count < Moments) first.Add(Measure());
        while (last.Count < Moments) last.Add(Measure());
        result.memoryFirstSamples.AddRange(first);
        result.memoryLastSamples.AddRange(last);
        result.memoryJudged = result.events >= memoryJudgedFrom;
        result.memoryFirstTenth = Median(first);
        result.memoryLastTenth = Median(last);
        result.realSeconds = clock.Elapsed.TotalSeconds;
        Scan();
        result.exceptions += Log.exceptionCount - startExceptions;
        result.sceneLoads = SceneLoads();
        if (Environment.GetEnvironmentVariable("MONKEY_DEBUG") != null)
        {
            Console.Error.WriteLine("ads requests " + ((LocalAds)Sdk.Services.ads).requests.Count);
            foreach (var (k, v) in EventManager.eventDictionary) Console.Error.WriteLine("event " + k + " " + (v?.GetInvocationList().Length ?? 0));
            Console.Error.WriteLine("objects " + EngineObject.FindObjectsOfType<Component>().Count);
        }
        result.stateHash = StateHash(PersistentStore.instance);
        return result;
    }

    /// <summary>Like moments measured at each end of the run, spread from these fractions of it over a tenth.</summary>
    const int Moments = 9;
    const double FirstFrom = 0.1, LastFrom = 0.8, Spread = 0.1;

    /// <summary>
    /// Takes the group's next measure at the first menu load after its moment (or a little after
    /// the moment when no menu loads, so a run in one long level still measures).
    /// </summary>
    void Sample(List<long> group, double from, double progress, bool home)
    {
        if (group.Count >= Moments) return;
        double moment = from + Spread * group.Count / Moments;
        if (progress < moment || (!home && progress < moment + Spread / Moments)) return;
        long bytes = Measure();
        group.Add(bytes);
        if (Environment.GetEnvironmentVariable("MONKEY_GCDUMP") is { Length: > 0 } dumps)
        {
            // A heap dump by type at each like moment, to compare what the two ends keep.
            using var p = Process.Start(new ProcessStartInfo("dotnet-gcdump", "collect -p " + Environment.ProcessId + " -o " + Path.Combine(dumps, result.events + ".gcdump")) { UseShellExecute = false, RedirectStandardOutput = true });
            p?.StandardOutput.ReadToEnd();
            p?.WaitForExit();
        }
        if (Environment.GetEnvironmentVariable("MONKEY_DEBUG") != null)
            Console.Error.WriteLine("memory at event " + result.events + " (" + host.world.activeScene.name + "): " + bytes / 1024 + " KiB, "
                + EngineObject.FindObjectsOfType<Component>().Count + " components");
    }

    static long Median(List<long> values)
    {
        var sorted = new List<long>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>How often the log and the recorded analytics are checked and emptied.</summary>
    const int DrainEvery = 2000;

    /// <summary>
    /// Checks the log and the recorded analytics, then empties them. They are the run's own
    /// records, not the game's memory: the game writes its analytics to a file, and a long run
    /// would otherwise hold every record it made.
    /// </summary>
    void Drain()
    {
        Scan();
        Log.Clear();
        analytics.Clear();
    }

    /// <summary>The memory in use after a full collection, the run's own records emptied first.</summary>
    long Measure()
    {
        Drain();
        return Memory();
    }

    /// <summary>Exceptions in the log, records that should not exist, the secret anywhere.</summary>
    void Scan()
    {
        foreach (var e in Log.Entries)
        {
            if (e.level == LogLevel.Exception) Problem("logged: " + FirstLine(e.message));
            if (Leaks(e.message)) Leak("the log");
        }
        foreach (var r in analytics.records)
        {
            if (r.service == RecordingAnalytics.General && ageAnswer == "NO" && keepAgeAnswer)
            {
                result.generalRecords++;
                Problem("an analytics record under the age answer NO: " + r.operation + " " + r.name);
            }
            if (Leaks(r.name) || Leaks(r.operation)) Leak("an analytics record");
            if (r.parameters != null)
                foreach (var (k, v) in r.parameters)
                    if (Leaks(k) || Leaks(v)) Leak("an analytics record");
        }
    }

    bool Leaks(string? text) => !string.IsNullOrEmpty(secret) && text != null && text.Contains(secret, StringComparison.Ordinal);

    void Leak(string where)
    {
        result.secretLeaks++;
        Problem("the analytics key is in " + where);
    }

    /// <summary>Scene loads over every world the run has had.</summary>
    int SceneLoads()
    {
        var world = World.current;
        if (world != countedWorld)
        {
            if (countedWorld != null) loadsOfEarlierWorlds += countedWorld.sceneLoadCount;
            countedWorld = world;
        }
        return loadsOfEarlierWorlds + world.sceneLoadCount;
    }

    /// <summary>
    /// Counts what the play came to: levels started (played, practised or watched), their
    /// endings, and the menu's pages opened.
    /// </summary>
    void Follow()
    {
        var world = World.current;
        if (world.activeScene?.name == Global.levelSceneName && controller is { isDestroyed: false } gc && gc != endingSeen
            && gc.ending is LevelEnding.Won or LevelEnding.Lost && Replays.playback == null)
        {
            endingSeen = gc;
            bool won = gc.ending == LevelEnding.Won;
            if (Replays.practice != null) { if (won) result.practiceWon++; }
            else if (won) result.levelsWon++;
            else result.levelsLost++;
        }
        if (pagesWorld != world || pagesScene != world.sceneLoadCount)
        {
            pagesWorld = world;
            pagesScene = world.sceneLoadCount;
            pages = world.activeScene?.name == Global.menuSceneName ? EngineObject.FindObjectOfType<MenuNavigationController>() : null;
            pageShown = MenuType.HOME;
        }
        if (pages is { isDestroyed: false } && pages.current != pageShown)
        {
            pageShown = pages.current;
            if (pageShown != MenuType.HOME) result.pagesOpened++;
        }
    }

    /// <summary>
    /// Play that has stopped moving: no scene changed and no level started for
    /// <see cref="stallEvents"/> events, or no frame of the game advanced for
    /// <see cref="frozenEvents"/>. A stuck run must not pass for a clean one.
    /// </summary>
    bool Stalled()
    {
        int loads = SceneLoads();
        long levels = result.levelsStarted + result.practiceRuns + result.replaysWatched;
        if (loads != progressLoads || levels != progressLevels)
        {
            progressLoads = loads;
            progressLevels = levels;
            lastProgressEvent = result.events;
        }
        if (Time.frameCount != progressFrame)
        {
            progressFrame = Time.frameCount;
            frozenSince = result.events;
        }
        string? why = result.events - lastProgressEvent >= stallEvents ? "no scene changed and no level started for " + stallEvents + " events"
            : result.events - frozenSince >= frozenEvents ? "no frame of the game advanced for " + frozenEvents + " events"
            : null;
        if (why == null) return false;
        result.stalled = true;
        result.problems.Insert(0, "stalled at event " + result.events + " in " + (World.current.activeScene?.name ?? "no scene")
            + (Replays.playback != null ? " (a replay)" : Replays.practice != null ? " (a practice run)" : "") + ": " + why);
        return true;
    }

    long frozenSince;

    /// <summary>Runs after each event, before the checks of progress (a test breaks the game there).</summary>
    internal Action<long>? afterEvent;

    /// <summary>
    /// Events without a scene change or a level started before the run counts as stuck: a few
    /// times the longest level or menu visit the monkey makes.
    /// </summary>
    public int stallEvents = 6000;
    /// <summary>
    /// Events without a single frame of the game before it counts as frozen. A replay that is over
    /// (or paused) runs no frame until its key comes, which the monkey presses about once in 45 events.
    /// </summary>
    public int frozenEvents = 2000;

    void Setup()
    {
        var store = PersistentStore.InMemory();
        // The consent is answered already, so play goes on past the first screen.
        store.SetString(Consent.YEARS_OLD_16, ageAnswer);
        store.SetString(Consent.ADS_PERSONALIZATION_CONSENT, "YES");
        store.SetString(Consent.PRIVACY_POLICY_ACCEPTED, "YES");
        store.SetString(PlayServicesHandler.AUTO_SIGN_IN, "NO");
        var games = LocalGameServices.InMemory();
        games.signInSeconds = 0.1f;
        homeHost = GameBoot.Start(new BootConfig
        {
            seed = seed,
            content = content,
            rewards = rewards,
            store = store,
            placeholderSounds = true,
            gdprAnswer = false,
            analytics = analytics,
            // The stand-ins answer quickly, so more of the run is play.
            ads = new LocalAds { loadSeconds = 0.1f, interstitialCountdown = 0.5f, rewardedCountdown = 1f },
            gameServices = games,
            gameEvents = new RecordingGameEvents(),
            purchases = new DesktopPurchaseService(GameBoot.StoreCatalogue(content.settings)) { processingSeconds = 0.2f },
            // Addresses the monkey opens go to a program that does nothing, not to a browser.
            urlOpener = OperatingSystem.IsWindows() ? "cmd.exe" : "true",
            logToConsole = false,
            firstScene = Global.loaderSceneName,
        }).host!;
    }

    void Event()
    {
        int roll = random.Next(1000);
        try
        {
            if (keepAgeAnswer) HoldAgeAnswer();
            if (roll < 350) Key(keys[random.Next(keys.Length)]);
            else if (roll < 400) Key(KeyBindings.Get(KeyBindings.actions[random.Next(KeyBindings.actions.Length)]));
            else if (roll < 700) ClickTarget();
            else if (roll < 780) Click(new Vector2(random.Next(Screen.width), random.Next(Screen.height)));
            else if (roll < 820)
            {
                host.SetPaused(true);
                Steps(random.Next(1, 30));
                host.SetPaused(false);
            }
            else if (roll < 850) Resize();
            else if (roll < 852) host.world.LoadScene(random.Next(2) == 0 ? Global.menuSceneName : Global.levelSceneName);
            Steps(roll >= 900 ? random.Next(10, 240) : random.Next(1, 6));
        }
        catch (Exception e)
        {
            result.exceptions++;
            Problem("unhandled: " + e.GetType().Name + ": " + e.Message + " " + FirstFrame(e));
            // Whatever the failed frame left in the input is dropped, as a new frame would.
            Input.BeginFrame();
        }
    }

    void HoldAgeAnswer()
    {
        if (consentWorld == World.current && consentScene == World.current.sceneLoadCount) return;
        consentWorld = World.current;
        consentScene = World.current.sceneLoadCount;
        foreach (var c in EngineObject.FindObjectsOfType<Consent>()) c.yearsToggle.interactable = false;
    }

    void Steps(int n)
    {
        host.Step(n);
        result.frames += n;
        result.gameSeconds += n * host.frameTime;
    }

    void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Steps(1);
        Input.SetKey(key, false);
        Steps(1);
    }

    void Click(Vector2 point)
    {
        Input.SetMouse(point);
        Input.SetMouseButton(0, true);
        Steps(1);
        Input.SetMouse(point);
        Input.SetMouseButton(0, false);
        Steps(1);
    }

    /// <summary>The centre of a graphic that takes pointer hits, half the time from the topmost layer (an open card's buttons).</summary>
    void ClickTarget()
    {
        var list = host.lastDrawList;
        if (list == null) return;
        targets.Clear();
        topTargets.Clear();
        int top = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (!c.raycastTarget || c.source is not Graphic g || g.isDestroyed) continue;
            targets.Add(g);
            if (c.layer > top)
            {
                top = c.layer;
                topTargets.Clear();
            }
            if (c.layer == top) topTargets.Add(g);
        }
        if (targets.Count == 0) return;
        var from = random.Next(2) == 0 ? topTargets : targets;
        var point = EventSystem.ScreenPointOf(from[random.Next(from.Count)]);
        targets.Clear();
        topTargets.Clear();
        if (point is Vector2 p) Click(p);
    }

    void Resize()
    {
        int a = random.Next(320, 2200), b = random.Next(320, 2200);
        bool portrait = random.Next(2) == 0;
        host.Resize(portrait ? Math.Min(a, b) : Math.Max(a, b), portrait ? Math.Max(a, b) : Math.Min(a, b));
    }

    void Check()
    {
        var store = PersistentStore.instance;
        NotNegative(store.GetInt(Prefs.MONEY), "coins");
        NotNegative(store.GetInt(Prefs.SLOW_COUNT), "slow skill count");
        NotNegative(store.GetInt(Prefs.CLEAR_COUNT), "clear skill count");
        NotNegative(store.GetInt(Prefs.DISABLE_COUNT), "disable skill count");
        var prefs = Prefs.instance;
        if (prefs != null && !prefs.isDestroyed)
        {
            NotNegative(prefs.money.Value, "coins in play");
            NotNegative(prefs.slowCount.Value, "slow skill count in play");
            NotNegative(prefs.clearCount.Value, "clear skill count in play");
            NotNegative(prefs.disableCount.Value, "disable skill count in play");
        }
        int level = store.GetInt(Prefs.NEXT_LEVEL_INDEX);
        if (level < 0 || level > content.levels.Length) Violation("saved level index " + level + " outside 0.." + content.levels.Length);
        float scale = Time.timeScale;
        if (scale != 0f && scale != 1f) Violation("time scale " + scale);
        CheckLanes();
    }

    void CheckLanes()
    {
        var world = World.current;
        if (controllerWorld != world || controllerScene != world.sceneLoadCount || controller == null || controller.isDestroyed)
        {
            controllerWorld = world;
            controllerScene = world.sceneLoadCount;
            var found = world.activeScene?.name == Global.levelSceneName ? EngineObject.FindObjectOfType<GameController>() : null;
            if (found != null && found != controller)
            {
                if (Replays.playback != null) result.replaysWatched++;
                else if (Replays.practice != null) result.practiceRuns++;
                else result.levelsStarted++;
            }
            controller = found;
        }
        if (controller == null || controller.isDestroyed) return;
        seenBullets.Clear();
        var enemies = controller.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var line = enemies[i].line;
            if (line == null) continue;
            foreach (var bullet in line.bullets)
            {
                if (bullet.isDestroyed) Violation("a destroyed bullet is still in lane " + i);
                if (!seenBullets.Add(bullet)) Violation("a bullet is in two lane queues");
            }
        }
        seenBullets.Clear();
    }

    void NotNegative(int value, string what)
    {
        if (value < 0) Violation(what + " below zero: " + value);
    }

    void Violation(string what)
    {
        result.violations++;
        Problem("event " + result.events + ": " + what);
    }

    void Problem(string text)
    {
        if (result.problems.Count >= 12) return;
        foreach (var p in result.problems)
            if (p.EndsWith(text[(text.IndexOf(": ", StringComparison.Ordinal) + 2)..], StringComparison.Ordinal)) return;
        result.problems.Add(text);
    }

    static long Memory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl].TrimEnd();
    }

    /// <summary>Where the exception was thrown: the first line of its stack trace, read as text.</summary>
    static string FirstFrame(Exception e)
    {
        string? trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        string first = FirstLine(trace).Trim();
        int paren = first.IndexOf('(');
        return paren > 0 ? "in " + first[..paren].Replace("at ", "", StringComparison.Ordinal) : first;
    }

    /// <summary>A short hash of every saved key and value, in key order.</summary>
    public static string StateHash(PersistentStore store)
    {
        var keys = new List<string>(store.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var k in keys)
        {
            const string none = "\u0000";
            string s = store.GetString(k, none);
            sb.Append(k).Append('=').Append(s == none ? "i" + store.GetInt(k) : "s" + s).Append('\n');
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }
}
