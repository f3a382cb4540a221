namespace PrismSiege.Tools.Simulation;

/// <summary>What one bot run of one level (or of endless mode) came to.</summary>
public sealed class LevelRunResult
{
    /// <summary>1-based level number; 0 for an endless run.</summary>
    public int level;
    public string name = "";
    public string bot = "";
    public int seed;
    public bool won;
    /// <summary>Health when the level ended (0 or below when lost).</summary>
    public int healthLeft;
    /// <summary>Game seconds from the start until the level's ending began.</summary>
    public float seconds;
    public int bulletsFired;
    /// <summary>The most bullets on the board at one moment.</summary>
    public int maxOnBoard;
    /// <summary>Bullets fired per game second over the whole run: each needs one press.</summary>
    public float meanPressesPerSecond;
    /// <summary>The busiest stretch: the most bullets fired within any window of <see cref="LevelSimulation.peakWindow"/> seconds, per second.</summary>
    public float peakPressesPerSecond;
    public int score;
    public int bestCombo;
    public int presses;
    /// <summary>Presses the bot meant to go wrong (the human bot's slips).</summary>
    public int wrongPresses;
    public int skillsUsed;
    /// <summary>Endless runs: how many phase sets were started.</summary>
    public int setsPlayed;
    /// <summary>The run hit its time limit before the level ended (a stuck level, or the end of an endless run).</summary>
    public bool timedOut;
}
