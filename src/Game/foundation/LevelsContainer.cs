using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The level catalogue and the two flags of the current run. The live instance keeps its
/// object across scene loads; a copy that a later scene brings removes itself.
/// </summary>
public sealed class LevelsContainer : Component
{
    public static LevelsContainer? instance
    {
        get => instanceOfRun.value;
        set => instanceOfRun.value = value;
    }

    static readonly RunLocal<LevelsContainer?> instanceOfRun = new();

    /// <summary>The campaign in play order.</summary>
    public List<LevelEntity> allLevels = new();
    /// <summary>1-based level numbers from which each skill may be used.</summary>
    public int slowAvailabilityLevel;
    public int clearAvailabilityLevel;
    public int disableAvailabilityLevel;
    /// <summary>The phase sets that endless mode strings together.</summary>
    public List<LevelEntity> endlessLevels = new();
    /// <summary>The current or last level was started in endless mode.</summary>
    public bool endless;
    /// <summary>Some level ended, won or lost, since the application started.</summary>
    public bool didWeFinishedAnyGameInThisSession;

    protected override void Awake()
    {
        if (!ClaimSingleInstance(instanceOfRun, this)) return;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Takes the catalogue from the loaded content; the run's flags are left as they are.</summary>
    public void setContent(GameContent content)
    {
        allLevels = new List<LevelEntity>(content.levels);
        endlessLevels = new List<LevelEntity>(content.endlessLevels);
        slowAvailabilityLevel = content.slowAvailabilityLevel;
        clearAvailabilityLevel = content.clearAvailabilityLevel;
        disableAvailabilityLevel = content.disableAvailabilityLevel;
    }

    /// <summary>
    /// The level at the saved index; once the last level is won, that last level again. A saved
    /// index outside the catalogue (a store written by a longer catalogue, or edited by hand) is
    /// held to it rather than failing.
    /// </summary>
    public LevelEntity getNextLevel() => allLevels[NextLevelIndex()];

    /// <summary>The catalogue index of the level <see cref="getNextLevel"/> gives: the saved index held to the catalogue.</summary>
    public int NextLevelIndex()
    {
        int index = Prefs.instance?.nextLevelIndex.Value ?? 0;
        if (index >= allLevels.Count) index = allLevels.Count - 1;
        if (index < 0) index = 0;
        return index;
    }

    /// <summary>
    /// The next endless phase set. The sets are listed from the gentlest to the hardest, spread over the
    /// campaign's pace: a run opens with the set at the pace of the furthest level the player has won
    /// (a new player's at the first level's), so it neither bores nor floods them, and each later set
    /// is the next one up. Past the hardest, one of the hardest few is drawn at random.
    /// </summary>
    public LevelEntity getRandomEndlessPhase(int setsBefore = 0)
    {
        int count = endlessLevels.Count;
        int at = openingEndlessSet() + Math.Max(0, setsBefore);
        if (at < count) return endlessLevels[at];
        int top = Math.Min(3, count);
        return endlessLevels[count - top + Rand.Range(0, top)];
    }

    /// <summary>Position of the set a run opens with: the furthest level won, on the sets' scale.</summary>
    public int openingEndlessSet()
    {
        int levels = allLevels.Count, count = endlessLevels.Count;
        if (levels == 0 || count == 0) return 0;
        int won = Math.Clamp(Prefs.instance?.nextLevelIndex.Value ?? 0, 0, levels);
        return Math.Clamp(won * count / levels - 1, 0, count - 1);
    }

    public bool isSlowAvailable(LevelEntity level) => isSlowAvailable(allLevels.IndexOf(level));
    public bool isSlowAvailable(int index) => index + 1 >= slowAvailabilityLevel;

    public bool isClearAvailable(LevelEntity level) => isClearAvailable(allLevels.IndexOf(level));
    public bool isClearAvailable(int index) => index + 1 >= clearAvailabilityLevel;

    public bool isDisableAvailable(LevelEntity level) => isDisableAvailable(allLevels.IndexOf(level));
    public bool isDisableAvailable(int index) => index + 1 >= disableAvailabilityLevel;

    public void levelFinished()
    {
        didWeFinishedAnyGameInThisSession = true;
        Prefs.instance?.finishGame();
        GameReports.to.levelFinished();
    }
}
