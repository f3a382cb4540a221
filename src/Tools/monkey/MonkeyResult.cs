namespace PrismSiege.Tools.Monkey;

/// <summary>What a random play found: how long it ran, what went wrong, and where it ended.</summary>
public sealed class MonkeyResult
{
    public long events;
    public double gameSeconds;
    public double realSeconds;
    public long frames;
    /// <summary>Exceptions that escaped a step plus exceptions the engine caught and logged.</summary>
    public long exceptions;
    public long violations;
    /// <summary>General analytics records written although the player said they are under 16.</summary>
    public long generalRecords;
    /// <summary>Log entries or analytics records holding the analytics key.</summary>
    public long secretLeaks;
    /// <summary>The first few distinct problems, for the report.</summary>
    public readonly List<string> problems = new();
    /// <summary>Managed memory after a full collection: the median of several like moments near the start, and near the end.</summary>
    public long memoryFirstTenth;
    public long memoryLastTenth;
    public readonly List<long> memoryFirstSamples = new();
    public readonly List<long> memoryLastSamples = new();
    /// <summary>False for a run too short to tell a leak from the steps of meeting the game for the first time; the summary says so.</summary>
    public bool memoryJudged = true;
    public string stateHash = "";
    public int sceneLoads;
    /// <summary>Levels played from the menu (campaign or endless), and how the played ones ended.</summary>
    public long levelsStarted, levelsWon, levelsLost;
    public long replaysWatched, practiceRuns, practiceWon;
    /// <summary>Menu pages (the shop, the options) opened.</summary>
    public long pagesOpened;
    /// <summary>Play stopped moving: the run ended early, and it is not clean.</summary>
    public bool stalled;

    public double memoryGrowth => memoryFirstTenth <= 0 ? 0 : (double)(memoryLastTenth - memoryFirstTenth) / memoryFirstTenth;
    public bool memoryOk => !memoryJudged || memoryGrowth <= 0.05;
    public bool clean => !stalled && exceptions == 0 && violations == 0 && generalRecords == 0 && secretLeaks == 0 && memoryOk;
}
