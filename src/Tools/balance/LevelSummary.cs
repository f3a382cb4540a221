using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tools.Balance;

/// <summary>The runs of one level (or of endless mode) and their averages.</summary>
public sealed class LevelSummary
{
    public readonly int level;
    public readonly string name;
    public readonly List<LevelRunResult> runs = new();

    public LevelSummary(int level, string name)
    {
        this.level = level;
        this.name = name;
    }

    public int wins => runs.Count(r => r.won);
    public double meanHealth => runs.Average(r => (double)Math.Max(0, r.healthLeft));
    public int minHealth => runs.Min(r => Math.Max(0, r.healthLeft));
    public double meanSeconds => runs.Average(r => (double)r.seconds);
    public double meanFired => runs.Average(r => (double)r.bulletsFired);
    public int maxOnBoard => runs.Max(r => r.maxOnBoard);
    public double meanPressRate => runs.Average(r => (double)r.meanPressesPerSecond);
    /// <summary>The mean over the runs of each run's peak.</summary>
    public double peakPressRate => runs.Average(r => (double)r.peakPressesPerSecond);
    public double meanScore => runs.Average(r => (double)r.score);
    public double meanCombo => runs.Average(r => (double)r.bestCombo);
    public double meanWrong => runs.Average(r => (double)r.wrongPresses);
    public double meanSkills => runs.Average(r => (double)r.skillsUsed);
    public double meanSets => runs.Average(r => (double)r.setsPlayed);
}
