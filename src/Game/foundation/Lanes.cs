namespace PrismSiege.Game.Foundation;

/// <summary>How many lanes the board has: one per colour, each with its turret above and its button below.</summary>
public static class Lanes
{
    /// <summary>The lane colours, the members of <see cref="MyColor"/> (a test holds the two together).</summary>
    public const int Colours = 4;

    /// <summary>The board's lanes, one turret above each: as many as the colours.</summary>
    public const int Count = Colours;
}
