using System.Globalization;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Replay;

/// <summary>
/// Every level and endless run is recorded from its first frame to its result: the seed it was
/// played with, the saved progress and options at its start, and the input and length of each
/// frame. The best run of each level and the last few are kept in the data folder's "replays".
/// </summary>
public static class Replays
{
    public const string FolderName = "replays";
    /// <summary>How many of the latest runs are kept beside the best ones.</summary>
    public const int LastKept = 5;

    /// <summary>The game's version, written in every replay; a replay of another is not played.</summary>
    public static string gameVersion = VersionOf(typeof(Replays).Assembly);

    /// <summary>What one run records and plays: each run starts with none of it.</summary>
    sealed class OfRun
    {
        public ReplayPlayback? playback;
        public PracticeRun? practice;
        public ReplayFile? last;
        public string? lastPath;
        public ReplayFile? recording;
        // A run with its result, written to the folder once the level is gone and its progress saved.
        public ReplayFile? unkept;
        public string? dataDir;
        public bool warnedFolder;
        // The recording run's score at the start of each whole second of its clock.
        public readonly List<int> recordingScores = new(256);
        public int[]? bestScores;
    }

    static readonly RunLocal<OfRun> run = new(static () => new OfRun());

    /// <summary>The replay being played back, or null in a played run.</summary>
    public static ReplayPlayback? playback { get => run.value.playback; internal set => run.value.playback = value; }

    /// <summary>The practice run being played, or null.</summary>
    public static PracticeRun? practice { get => run.value.practice; internal set => run.value.practice = value; }

    /// <summary>The last run recorded in this run of the game, its file and, when it was kept, where.</summary>
    public static ReplayFile? last { get => run.value.last; private set => run.value.last = value; }
    public static string? lastPath { get => run.value.lastPath; private set => run.value.lastPath = value; }

    static ReplayFile? recording { get => run.value.recording; set => run.value.recording = value; }
    static ReplayFile? unkept { get => run.value.unkept; set => run.value.unkept = value; }
    static List<int> recordingScores => run.value.recordingScores;

    /// <summary>The best run's score by second for the level being played, when the pace line has one to show.</summary>
    public static int[]? bestScores { get => run.value.bestScores; private set => run.value.bestScores = value; }

    /// <summary>The run's data folder, where the replays are kept; null keeps them in memory only.</summary>
    public static string? dataDir { get => run.value.dataDir; set => run.value.dataDir = value; }

    /// <summary>The hooks that hang the recording on the level and the result dialog, for the boot to give its run.</summary>
    public static LevelHooks Hooks(Action watchLast, Action<int, int, int, int> startPractice) => new()
    {
        startPractice = startPractice,
        openReplays = static () => ReplaysCard.Open(),
        levelBuilding = BeginLevel,
        levelGone = EndLevel,
        levelResult = LevelResult,
        levelBuilt = static () =>
        {
            if (playback != null) playback.banner = ReplayBanner.Build(playback.file);
            else if (practice != null) PracticeRun.BuildBanner();
            else PaceLine.Build(bestScores);
        },
        resultMarks = static score =>
        {
            // Only the run just played: a result of a run that was not recorded has nothing to watch.
            bool watchable = last != null && last.result.score == score && playback == null;
            return (watchable, watchable && last!.assisted);
        },
        watchLast = watchLast,
        // A replay plays what was taped; starting it again is its own keys' business.
        canRestart = static () => playback == null,
        restartLevel = static () =>
        {
            if (practice != null) practice.Restart();
            else World.current.LoadScene(Global.levelSceneName);
        },
    };

    static string VersionOf(System.Reflection.Assembly assembly)
    {
        var a = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(assembly,
            typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        string v = a?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>
    /// The level scene is being built: the random source is seeded for it (from the replay when one
    /// plays back) and, in a played run, the tape starts. The game speed of the run is set too.
    /// </summary>
    public static void BeginLevel()
    {
        recordingScores.Clear();
        bestScores = null;
        if (playback != null)
        {
            Rand.Seed(playback.file.seed);
            Time.simulationScale = playback.file.speedPercent / 100f;
            Assists.wideRingInPlay = playback.file.wideRing;
            recording = null;
            return;
        }
        int seed = Rand.Range(int.MinValue, int.MaxValue);
        Rand.Seed(seed);
        int speed = practice != null ? Math.Clamp(practice.speedPercent, PracticeRun.MinSpeedPercent, 100) : Assists.gameSpeedPercent;
        Time.simulationScale = speed / 100f;
        Assists.wideRingInPlay = Assists.wideRing;
        recording = new ReplayFile
        {
            version = gameVersion,
            seed = seed,
            // The level played, not the saved index: once the campaign is won that index is one past
            // the last level, which is played again (and which the score server has to find).
            level = LevelsContainer.instance?.NextLevelIndex() ?? PersistentStore.instance.GetInt(Prefs.NEXT_LEVEL_INDEX),
            endless = LevelsContainer.instance?.endless ?? false,
            width = Screen.width,
            height = Screen.height,
            speedPercent = speed,
            wideRing = Assists.wideRing,
            practice = practice != null,
            practiceStart = practice?.startSeconds ?? 0f,
            clockTime = Time.timeAsDouble,
            clockUnscaled = Time.unscaledTimeAsDouble,
            clockFrame = Time.frameCount,
            loadedInFrame = World.current.stepping,
            progress = PersistentStore.instance.Snapshot(),
            options = UserSettings.Store.Snapshot(),
        };
        InputTape.Start();
        Input.TapeHeld();
        if (practice == null && !recording.endless && UserSettings.paceLine) bestScores = BestScores(recording.level);
    }

    /// <summary>The level's best run's scores by second, from its replay; null when there is none to race.</summary>
    static int[]? BestScores(int level)
    {
        if (dataDir == null) return null;
        string path = Path.Combine(dataDir, FolderName, BestName(endless: false, level));
        if (!File.Exists(path)) return null;
        try
        {
            var best = ReplayFile.Read(path, gameVersion);
            // A best played slower, or by another level, is no pace for this one.
            return best.level == level && !best.endless && best.speedPercent == 100 && best.scoreBySecond.Length > 0 ? best.scoreBySecond : null;
        }
        catch (ReplayException)
        {
            return null;
        }
    }

    /// <summary>The level's clock reached a new whole second: the recording notes the score there.</summary>
    public static void NoteSecond(int second, int score)
    {
        // Endless restarts its clock with every phase set: its seconds are no level's.
        if (recording == null || recording.endless) return;
        while (recordingScores.Count <= second && recordingScores.Count < 1 << 20) recordingScores.Add(score);
    }

    /// <summary>The level's tape is dropped: what follows cannot be played again from its start.</summary>
    public static void StopRecording()
    {
        InputTape.Stop();
        recording = null;
    }

    /// <summary>The level scene is gone: a tape without a result (a level left from its pause card) is dropped.</summary>
    public static void EndLevel()
    {
        // A practice level ends back in the game's menu, once: the way back ends this run, and its level with it.
        if (practice is { home: { } home, leaving: false, restarting: false })
        {
            practice.leaving = true;
            GameLoop.AfterStep(home);
        }
        InputTape.Stop();
        recording = null;
        Time.simulationScale = 1f;
        Assists.wideRingInPlay = false;
        KeepUnkept();
    }

    /// <summary>
    /// Writes the run that came to its result. The level's progress (a won level's next level)
    /// is on disk first: a crash among the replay's files must never cost the win.
    /// </summary>
    static void KeepUnkept()
    {
        if (unkept == null) return;
        var file = unkept;
        unkept = null;
        KeptStores.SaveAll();
        lastPath = Keep(file, dataDir, PersistentStore.instance.readOnly);
        // A practice run is not a score: its speed and start were chosen.
        if (!file.practice && Platform.Sdk.Services.gameServices is Platform.Sdk.Online.OnlineGameServices online) online.SubmitRun(file.ToBytes());
    }

    /// <summary>How the level stands now, as a replay's result.</summary>
    public static ReplayResult Summary(GameController gc, Player player, bool won, int frames)
    {
        ulong h = 14695981039346656037UL;
        void mix(long v)
        {
            for (int i = 0; i < 8; i++) { h ^= (byte)(v >> (i * 8)); h *= 1099511628211UL; }
        }
        mix(player.score.Value); mix(player.combo.Value); mix(player.maxCombo); mix(player.health.Value);
        var timer = EngineObject.FindObjectOfType<Play.Timer>();
        if (timer != null) { mix(timer.phaseNumber); mix(timer.timer); mix(BitConverter.SingleToInt32Bits(timer.currentPhaseTime)); }
        foreach (var enemy in gc.enemies)
        {
            mix(enemy.line.bullets.Count);
            foreach (var b in enemy.line.bullets)
            {
                var p = b.transform.position;
                mix((int)b.color);
                mix(BitConverter.SingleToInt32Bits(p.X));
                mix(BitConverter.SingleToInt32Bits(p.Y));
            }
        }
        return new ReplayResult
        {
            won = won,
            score = player.score.Value,
            combo = player.combo.Value,
            maxCombo = player.maxCombo,
            health = player.health.Value,
            frames = frames,
            check = h.ToString("x16", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// The level has its result. A played run's tape ends here and is kept; a replay playing back
    /// compares it with the recorded one.
    /// </summary>
    public static void LevelResult(GameController gc, Player player, bool won)
    {
        if (playback != null)
        {
            playback.Reached(Summary(gc, player, won, playback.currentFrame));
            return;
        }
        if (recording == null || !InputTape.recording) return;
        var file = recording;
        recording = null;
        file.result = Summary(gc, player, won, InputTape.frames);
        file.scoreBySecond = recordingScores.ToArray();
        InputTape.Stop();
        (file.frameTimes, file.frameEnds, file.events) = InputTape.Copy();
        file.recordedUtc = DateTime.UtcNow;
        last = file;
        // The won level's progress moves on after the result's fade: the files wait for it.
        unkept = file;
    }

    /// <summary>
    /// Writes the run to the replays folder as the latest (the oldest beyond <see cref="LastKept"/>
    /// go) and as its level's best when it scored more. Returns the latest's path; null when there
    /// is no folder to keep it in or the disk refused (logged, the run's progress is unharmed).
    /// </summary>
    public static string? Keep(ReplayFile file, string? dataDir, bool readOnly)
    {
        if (dataDir == null || readOnly) return null;
        string folder = Path.Combine(dataDir, FolderName);
        try
        {
            // The game's own folder or none: a link there would take the replays (and the pruning) elsewhere.
            var kind = SafeFiles.KindOf(folder, followLinks: false);
            if (kind is not (SafeFiles.Kind.Directory or SafeFiles.Kind.Missing))
            {
                if (!warnedFolder)
                    Log.Warning("Cannot keep replays in " + folder + ": it is " + (kind == SafeFiles.Kind.Link ? "a symbolic link, which is not followed" : "not a folder")
                        + "; runs are kept in memory until the game ends.");
                warnedFolder = true;
                return null;
            }
            byte[] bytes = file.ToBytes();
            string stamp = file.recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, "last-" + stamp + ".replay");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, "last-" + stamp + "-" + n + ".replay");
            PersistentStore.WriteWhole(path, bytes);
            Prune(folder);
            // A practice run is not the level's best: its speed and start were chosen.
            if (!file.practice)
            {
                string best = Path.Combine(folder, BestName(file));
                if (Better(file, best)) PersistentStore.WriteWhole(best, bytes);
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Cannot keep the replay in " + folder + " (" + e.Message + "); the run is still kept in memory until the game ends.");
            return null;
        }
    }

    static bool warnedFolder { get => run.value.warnedFolder; set => run.value.warnedFolder = value; }

    public static string BestName(ReplayFile file) => BestName(file.endless, file.level);

    static string BestName(bool endless, int level) =>
        endless ? "best-endless.replay" : "best-level-" + (level + 1).ToString(CultureInfo.InvariantCulture) + ".replay";

    static bool Better(ReplayFile file, string bestPath)
    {
        if (!File.Exists(bestPath)) return true;
        try
        {
            var old = ReplayFile.Read(bestPath, gameVersion);
            return file.result.score > old.result.score || (file.result.score == old.result.score && file.result.won && !old.result.won);
        }
        catch (ReplayException)
        {
            // A damaged best, or one of another version, cannot be watched here: the new one takes its place.
            return true;
        }
    }

    /// <summary>Only the newest latest runs stay (with their backups).</summary>
    static void Prune(string folder)
    {
        var lasts = Directory.GetFiles(folder, "last-*.replay");
        if (lasts.Length <= LastKept) return;
        Array.Sort(lasts, StringComparer.Ordinal);
        for (int i = 0; i < lasts.Length - LastKept; i++)
        {
            if (SafeFiles.KindOf(lasts[i], followLinks: false) != SafeFiles.Kind.Regular) continue;
            File.Delete(lasts[i]);
            if (File.Exists(lasts[i] + ".bak")) File.Delete(lasts[i] + ".bak");
        }
    }
}

