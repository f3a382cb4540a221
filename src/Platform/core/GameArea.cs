namespace PrismSiege.Platform.Core;

/// <summary>
/// Where the game sits in a window. Between the tallest and the widest shape the game fills
/// (<see cref="EngineConfig"/>) it takes the whole window; a wider window gets the widest shape at
/// full height, a taller one the tallest at full width, centred, with bars beside or above and below.
/// </summary>
public static class GameArea
{
    /// <summary>
    /// The game's rectangle in window pixels, x and y from the window's top-left corner, whole
    /// pixels. An empty window (minimised) gives an empty rectangle.
    /// </summary>
    public static Rect Fit(int windowW, int windowH) => Fit(windowW, windowH, EngineConfig.current);

    /// <summary>The same, for the shapes of the given configuration.</summary>
    public static Rect Fit(int windowW, int windowH, EngineConfig config)
    {
        if (windowW <= 0 || windowH <= 0) return new Rect(0, 0, 0, 0);
        long w = windowW, h = windowH;
        if (config.widest is EngineConfig.Ratio widest && w * widest.height > h * widest.width)
        {
            // Wider than the widest shape: full height, width from the height.
            int gw = (int)Math.Clamp((h * widest.width + widest.height / 2) / widest.height, 1, w);
            return new Rect((windowW - gw) / 2, 0, gw, windowH);
        }
        if (config.tallest is EngineConfig.Ratio tallest && w * tallest.height < h * tallest.width)
        {
            // Taller than the tallest shape: full width, height from the width.
            int gh = (int)Math.Clamp((w * tallest.height + tallest.width / 2) / tallest.width, 1, h);
            return new Rect(0, (windowH - gh) / 2, windowW, gh);
        }
        return new Rect(0, 0, windowW, windowH);
    }
}
