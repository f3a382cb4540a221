namespace PrismSiege.Game.Play;

/// <summary>Calls the level makes into the advertising front at its start and at its two endings.</summary>
public static class LevelHooks
{
    public static Action? requestInterstitial;
    public static Action? showInterstitial;
}
