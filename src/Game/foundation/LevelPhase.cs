namespace PrismSiege.Game.Foundation;

/// <summary>One stretch of a level's timeline.</summary>
public sealed class LevelPhase
{
    /// <summary>Length in game seconds.</summary>
    public readonly float seconds;
    public readonly LevelPhaseType type;

    public LevelPhase(float seconds, LevelPhaseType type)
    {
        this.seconds = seconds;
        this.type = type;
    }

    public override string ToString() => type.name + " " + seconds + " s";
}
