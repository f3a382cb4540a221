namespace PrismSiege.Platform.Core;

/// <summary>
/// Where the portrait game sits in a window. Between 9:21 and 9:16 (width over height) it takes the
/// whole window; a wider window gets 9:16 at full height, a taller one 9:21 at full width, centred,
/// with bars beside or above and below.
/// </summary>
public static class GameArea
{
    /// <summary>The widest shape the game fills: 9:16.</summary>
    public const int widestW = 9, widestH = 16;

    /// <summary>The tallest shape the game fills: 9:21.</summary>
    public const int tallestW = 9, tallestH = 21;

    /// <summary>
    /// The game's rectangle in window pixels, x and y from the window's top-left corner, whole
    /// pixels. An empty window (minimised) gives an empty rectangle.
    /// </summary>
    public static Rect Fit(int windowW, int windowH)
    {
        if (windowW <= 0 || windowH <= 0) return new Rect(0, 0, 0, 0);
        long w = windowW, h = windowH;
        if (w * widestH > h * widestW)
        {
            // Wider than 9:16: full height, width from the height.
            int gw = (int)Math.Clamp((h * widestW + widestH / 2) / widestH, 1, w);
            return new Rect((windowW - gw) / 2, 0, gw, windowH);
        }
        if (w * tallestH < h * tallestW)
        {
            // Taller than 9:21: full width, height from the width.
            int gh = (int)Math.Clamp((w * tallestH + tallestW / 2) / tallestW, 1, h);
            return new Rect(0, (windowH - gh) / 2, windowW, gh);
        }
        return new Rect(0, 0, windowW, windowH);
    }
}
