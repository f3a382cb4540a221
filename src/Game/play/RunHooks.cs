using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Play;

/// <summary>
/// Where the recording of runs (replays, practice) hangs on the level and the menu, which come
/// below it: the level says when it is built, when it has its result and when it is gone; the
/// result dialog asks whether its run can be watched. The boot connects them.
/// </summary>
public static class RunHooks
{
    /// <summary>The level scene is about to be built (its random source seeded, its tape started).</summary>
    public static Action? levelBuilding;
    /// <summary>The level scene is built: what goes over it (a replay's or practice's banner).</summary>
    public static Action? levelBuilt;
    /// <summary>The level scene is gone, whichever way it was left.</summary>
    public static Action? levelGone;
    /// <summary>The level has its result (won or not).</summary>
    public static Action<GameController, Player, bool>? levelResult;
    /// <summary>For the result of the given score: whether its run can be watched, and whether it was played with an assist.</summary>
    public static Func<int, (bool watchable, bool assisted)>? resultMarks;
    /// <summary>Watches the last run played.</summary>
    public static Action? watchLast;
    /// <summary>Starts the level being played again from its beginning (a practice from its start point); null loads the level scene again.</summary>
    public static Action? restartLevel;
    /// <summary>Whether the level being played can be started again (not a replay being watched); null: it can.</summary>
    public static Func<bool>? canRestart;
    /// <summary>Starts a practice run: the level's index, the speed in percent, the start in seconds.</summary>
    public static Action<int, int, int>? startPractice;
}

/// <summary>Tells <see cref="RunHooks.levelGone"/> when the level scene goes.</summary>
public sealed class LevelGone : Component
{
    protected override void OnDestroy() => RunHooks.levelGone?.Invoke();
}
