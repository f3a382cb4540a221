using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using PrismSiege.Tools.Bots;
using Timer = PrismSiege.Game.Play.Timer;

namespace PrismSiege.Tools.Simulation;

/// <summary>
/// Plays levels headless through the real level scene with a bot, from a fresh save at that level
/// (full starting health, the starting skill charges), and measures the run. The game's random source
/// and the bot's are both seeded, so a run repeats exactly.
/// </summary>
public static class LevelSimulation
{
    public const string idle = "idle";
    public const string novice = "novice";
    public const string human = "human";
    public const string perfect = "perfect";
    /// <summary>From the player who never presses a colour to the one who never misses.</summary>
    public static readonly string[] bots = { idle, novice, human, perfect };

    /// <summary>Length in game seconds of the window over which the peak press rate is taken.</summary>
    public const float peakWindow = 2f;

    /// <summary>Real seconds a level may run past its length before it counts as stuck.</summary>
    const float slack = 30f;

    /// <summary>Plays campaign level <paramref name="index"/> (0-based) once.</summary>
    public static LevelRunResult RunLevel(GameContent content, int index, string bot, int seed, float frameTime = 1f / 60f)
    {
        var level = content.levels[index];
        var run = new Run(content, bot, seed, index, false, frameTime);
        var result = run.play(level.seconds + slack);
        result.level = index + 1;
        result.name = level.name;
        return result;
    }

    /// <summary>
    /// Plays endless mode until the health runs out or <paramref name="seconds"/> of game time have passed,
    /// for a player who has won the campaign's first <paramref name="levelsWon"/> levels (endless opens at that pace).
    /// </summary>
    public static LevelRunResult RunEndless(GameContent content, float seconds, string bot, int seed, float frameTime = 1f / 60f, int levelsWon = 0)
    {
        var run = new Run(content, bot, seed, Math.Clamp(levelsWon, 0, content.levels.Length), true, frameTime);
        var result = run.play(seconds);
        result.level = 0;
        result.name = "Endless";
        // Surviving to the limit is the endless run's win.
        if (result.timedOut) result.won = true;
        return result;
    }

    /// <summary>The seed a run of a level plays with: the same for a level whichever levels run before it.</summary>
    public static int LevelSeed(int seed, int index) => unchecked(seed * 7919 + index * 104729 + 17);

    /// <summary>One level played from scene start to the menu, sampling the board every frame.</summary>
    sealed class Run
    {
        readonly HeadlessHost host;
        readonly PerfectBot? perfectBot;
        readonly HumanBot? humanBot;
        readonly bool endless;
        readonly HashSet<Bullet> seen = new();
        readonly List<float> fireTimes = new();
        readonly List<Bullet> nowOnBoard = new();
        readonly LevelRunResult result;
        GameController? gc;
        Player? player;
        Timer? timer;
        float startTime;
        bool endingSeen;

        public Run(GameContent content, string bot, int seed, int index, bool endless, float frameTime)
        {
            this.endless = endless;
            var store = PersistentStore.InMemory();
            store.SetInt(Prefs.NEXT_LEVEL_INDEX, index);
            int s = LevelSeed(seed, endless ? -1 : index);
            host = GameBoot.Start(new BootConfig
            {
                seed = s,
                content = content,
                store = store,
                audio = quietAudio.Value,
                gdprAnswer = false,
                frameTime = frameTime,
                logToConsole = Log.console,
            }).host!;
            GameSetup.EnsureLongLivedObjects();
            LevelsContainer.instance!.endless = endless;
            var go = new GameObject("Bot");
            EngineObject.DontDestroyOnLoad(go);
            if (bot is human or novice)
            {
                humanBot = go.AddComponent<HumanBot>();
                if (bot == novice) humanBot.beNovice();
                humanBot.seed(s ^ 0x5EED);
            }
            else
            {
                perfectBot = go.AddComponent<PerfectBot>();
                // The idle player answers the tutorial's messages and presses nothing else.
                perfectBot.playsColours = bot != idle;
            }
            result = new LevelRunResult { bot = bot, seed = seed };
            host.world.LoadSceneNow(Global.levelSceneName);
        }

        /// <summary>One silent audio manager with the game's sounds for every run: they are made only once.</summary>
        static readonly Lazy<AudioManager> quietAudio = new(static () =>
        {
            var audio = new AudioManager(new SilentAudioBackend());
            GameSounds.Register(audio);
            return audio;
        });

        public LevelRunResult play(float limit)
        {
            startTime = Time.time;
            // Endless runs count game time, and every change of phase set pauses it for a while.
            float realLimit = endless ? limit * 2f + slack : limit;
            int frames = (int)MathF.Ceiling(realLimit / host.frameTime);
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                if (host.world.activeScene.name != Global.levelSceneName)
                {
                    ended = true;
                    break;
                }
                sample();
                // Endless runs stop at their limit of game time, not real time.
                if (endless && Time.time - startTime >= limit) break;
            }
            result.timedOut = !ended;
            if (ended)
            {
                var feedback = EngineObject.FindObjectOfType<PassFeedback>();
                if (feedback != null) result.won = feedback.lastSuccess;
            }
            finish();
            return result;
        }

        void sample()
        {
            if (!EngineObject.IsAlive(gc))
            {
                gc = EngineObject.FindObjectOfType<GameController>();
                player = EngineObject.FindObjectOfType<Player>();
                timer = EngineObject.FindObjectOfType<Timer>();
                if (gc != null && endless) result.setsPlayed = 1;
            }
            if (gc == null || player == null) return;

            var holder = gc.bulletsHolder;
            int onBoard = 0;
            for (int i = 0; i < holder.childCount; i++)
            {
                var b = holder.GetChild(i).gameObject.GetComponent<Bullet>();
                // Bullets are pooled: one waiting in the pool is not on the board, and one taken
                // out again is a new shot, so a bullet counts as fired when it was not there a frame ago.
                if (b == null || !b.gameObject.activeInHierarchy) continue;
                if (!b.isBeingDestroyed) onBoard++;
                nowOnBoard.Add(b);
                if (!seen.Contains(b)) fireTimes.Add(Time.time - startTime);
            }
            if (onBoard > result.maxOnBoard) result.maxOnBoard = onBoard;
            seen.Clear();
            foreach (var b in nowOnBoard) seen.Add(b);
            nowOnBoard.Clear();

            result.healthLeft = player.health.Value;
            result.score = player.score.Value;
            result.bestCombo = Math.Max(result.bestCombo, player.maxCombo);
            bool ending = gc.ending == LevelEnding.Won || gc.ending == LevelEnding.Lost
                          || (timer != null && !timer.finishHelper && !endless);
            if (ending && !endingSeen)
            {
                endingSeen = true;
                result.seconds = Time.time - startTime;
            }
            if (endless && gc.ending == LevelEnding.EndlessChange && !changeCounted)
            {
                changeCounted = true;
                result.setsPlayed++;
            }
            if (gc.ending == LevelEnding.None) changeCounted = false;
        }

        bool changeCounted;

        void finish()
        {
            if (!endingSeen) result.seconds = Time.time - startTime;
            result.bulletsFired = fireTimes.Count;
            result.meanPressesPerSecond = result.seconds > 0f ? fireTimes.Count / result.seconds : 0f;
            result.peakPressesPerSecond = peakRate(fireTimes, peakWindow);
            if (perfectBot != null) result.presses = perfectBot.presses;
            if (humanBot != null)
            {
                result.presses = humanBot.presses;
                result.wrongPresses = humanBot.wrongPresses;
                result.skillsUsed = humanBot.skillsUsed;
            }
        }
    }

    /// <summary>The most events within any window of the given length, per second; times in order.</summary>
    public static float peakRate(IReadOnlyList<float> times, float window)
    {
        int best = 0, from = 0;
        for (int to = 0; to < times.Count; to++)
        {
            while (times[to] - times[from] > window) from++;
            best = Math.Max(best, to - from + 1);
        }
        return best / window;
    }
}
