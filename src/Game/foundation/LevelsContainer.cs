using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The level catalogue and the two flags of the current run. The live instance keeps its
/// object across scene loads; a copy that a later scene brings removes itself.
/// </summary>
public sealed class LevelsContainer : Component
{
    public static LevelsContainer? instance;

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
        if (!ClaimSingleInstance(ref instance, this)) return;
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
    public LevelEntity getNextLevel()
    {
        int index = Prefs.instance?.nextLevelIndex.Value ?? 0;
        if (index >= allLevels.Count) index = allLevels.Count - 1;
        if (index < 0) index = 0;
        return allLevels[index];
    }

    public LevelEntity getRandomEndlessPhase() => endlessLevels[Rand.Range(0, endlessLevels.Count)];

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
