using PrismSiege.Platform.Core;


namespace PrismSiege.Game.Fitting;

/// <summary>
/// Help a player may turn on for every mode, kept in the options: a slower game (the fall and the
/// firing together, as one factor on the level's time) and a larger marker round each lane's
/// front bullet. A run played with one is marked so; its score still counts.
/// </summary>
public static class Assists
{
    public static int gameSpeedPercent => UserSettings.gameSpeed;
    public static bool wideRing => UserSettings.wideFrontMarker;

    /// <summary>The level in play draws the larger marker (a replay's own setting while it plays back).</summary>
    public static bool wideRingInPlay
    {
        get => wideRingInPlayOfRun.value;
        set => wideRingInPlayOfRun.value = value;
    }

    static readonly RunLocal<bool> wideRingInPlayOfRun = new();

    /// <summary>How much larger the wide marker is drawn.</summary>
    public const float WideRingScale = 1.45f;

    public static bool anyOn => gameSpeedPercent < 100 || wideRing;
}
