using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Play;

/// <summary>
/// Where the recording of runs (replays, practice) hangs on the level and the menu, which come
/// below it: the level says when it is built, when it has its result and when it is gone; the
/// result dialog asks whether its run can be watched. The boot fills one for each run and the run
/// owns it (see <see cref="RunHooks"/>).
/// </summary>
public sealed class LevelHooks
{
    /// <summary>The level scene is about to be built (its random source seeded, its tape started).</summary>
    public Action? levelBuilding;
    /// <summary>The level scene is built: what goes over it (a replay's or practice's banner).</summary>
    public Action? levelBuilt;
    /// <summary>The level scene is gone, whichever way it was left.</summary>
    public Action? levelGone;
    /// <summary>The level has its result (won or not).</summary>
    public Action<GameController, Player, bool>? levelResult;
    /// <summary>For the result of the given score: whether its run can be watched, and whether it was played with an assist.</summary>
    public Func<int, (bool watchable, bool assisted)>? resultMarks;
    /// <summary>Watches the last run played.</summary>
    public Action? watchLast;
    /// <summary>Starts the level being played again from its beginning (a practice from its start point); null loads the level scene again.</summary>
    public Action? restartLevel;
    /// <summary>Whether the level being played can be started again (not a replay being watched); null: it can.</summary>
    public Func<bool>? canRestart;
    /// <summary>Starts a practice run: the level's index, the speed in percent, the start and the end in seconds (end 0: the level's end).</summary>
    public Action<int, int, int, int>? startPractice;
    /// <summary>Opens the list of kept runs (the menu's REPLAYS).</summary>
    public Action? openReplays;
    /// <summary>Plays the kept run at this path back in place of the game.</summary>
    public Action<string>? watchFile;
}

/// <summary>The running run's level hooks, by the names the level and the result dialog call them; none before a run connects its own.</summary>
public static class RunHooks
{
    static readonly RunLocal<LevelHooks> ofRun = new(static () => new LevelHooks());

    /// <summary>Makes the hooks the run's own (the boot, for the run it starts).</summary>
    public static void Use(LevelHooks hooks) => ofRun.value = hooks ?? throw new ArgumentNullException(nameof(hooks));

    public static Action? levelBuilding => ofRun.value.levelBuilding;
    public static Action? levelBuilt => ofRun.value.levelBuilt;
    public static Action? levelGone => ofRun.value.levelGone;
    public static Action<GameController, Player, bool>? levelResult => ofRun.value.levelResult;
    public static Func<int, (bool watchable, bool assisted)>? resultMarks => ofRun.value.resultMarks;
    public static Action? watchLast => ofRun.value.watchLast;
    public static Action? restartLevel => ofRun.value.restartLevel;
    public static Func<bool>? canRestart => ofRun.value.canRestart;
    public static Action<int, int, int, int>? startPractice => ofRun.value.startPractice;
    public static Action? openReplays => ofRun.value.openReplays;
    public static Action<string>? watchFile => ofRun.value.watchFile;
}

/// <summary>Tells <see cref="RunHooks.levelGone"/> when the level scene goes.</summary>
public sealed class LevelGone : Component
{
    protected override void OnDestroy() => RunHooks.levelGone?.Invoke();
}
