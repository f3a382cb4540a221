using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>A kind of timeline phase: how much faster everything runs, and its colour on the time bar.</summary>
public sealed class LevelPhaseType
{
    public readonly string name;
    public readonly float speedMultiplier;
    public readonly Color color;

    public LevelPhaseType(string name, float speedMultiplier, Color color)
    {
        this.name = name;
        this.speedMultiplier = speedMultiplier;
        this.color = color;
    }

    public override string ToString() => name;
}
