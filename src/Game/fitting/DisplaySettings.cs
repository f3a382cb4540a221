using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// The display as the player set it on the options page: vertical sync, a frame cap, full screen,
/// and less flashing and shaking. Where the player chose nothing the frame rate is the game's own
/// first choice (no vertical sync, 60 frames per second); a desktop player may turn vertical sync
/// on against tearing, or lift the cap for a faster display.
/// </summary>
public static class DisplaySettings
{
    /// <summary>The caps offered, in the order the option steps through them; 0 is no cap.</summary>
    public static readonly int[] caps = { 60, 120, 144, 0 };

    /// <summary>
    /// The target handed on for "none": more frames than any display shows, so the window never
    /// waits. (A target of 0 the window takes for a game that set none, and caps at 60.)
    /// </summary>
    public const int NoCap = 10_000;

    public const bool DefaultVsync = false;
    public const int DefaultCap = 60;

    public static bool vsync => UserSettings.vsync ?? DefaultVsync;

    public static int frameCap => UserSettings.frameCap is int cap && Array.IndexOf(caps, cap) >= 0 ? cap : DefaultCap;

    /// <summary>"60 fps", "unlimited".</summary>
    public static string CapName(int cap) => cap > 0 ? cap + " fps" : "unlimited";

    /// <summary>The cap after the one in force, round to the first.</summary>
    public static int NextCap() => caps[(Array.IndexOf(caps, frameCap) + 1) % caps.Length];

    /// <summary>Hands the frame rate to the engine; the window follows before its next frame.</summary>
    public static void Apply()
    {
        Application.vSyncCount = vsync ? 1 : 0;
        Application.targetFrameRate = frameCap > 0 ? frameCap : NoCap;
    }
}
