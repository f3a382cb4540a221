using PrismSiege.Platform.Rendering;

namespace PrismSiege.Desktop;

/// <summary>
/// Measures texts as the window lays them out: the same TrueType faces, read at the same metrics
/// size, broken into lines by the same code. Needs no window, so headless checks can ask whether a
/// label fits its box.
/// </summary>
public sealed class TextMeasure : IDisposable
{
    readonly RaylibRenderer.PreparedFonts fonts;
    readonly TextLines lines = new();

    TextMeasure(RaylibRenderer.PreparedFonts fonts) => this.fonts = fonts;

    /// <summary>The window's fonts, or null when the machine has no TrueType font (the window then uses a bitmap one).</summary>
    public static TextMeasure? Load()
    {
        var fonts = RaylibRenderer.PrepareFonts();
        if (fonts.regular == null)
        {
            RaylibRenderer.Discard(fonts);
            return null;
        }
        return new TextMeasure(fonts);
    }

    /// <summary>A text block's size in the units of its font size, wrapped to <paramref name="maxWidth"/> (0: no wrapping).</summary>
    public (float width, float height, int lines) Measure(ReadOnlySpan<char> text, float fontSize, bool bold, float maxWidth)
    {
        var face = (bold && fonts.bold != null ? fonts.bold : fonts.regular)!.metrics;
        float k = fontSize / face.baseSize;
        int n = lines.Break(text, face, k, maxWidth > 0f ? maxWidth : float.MaxValue);
        float widest = 0f;
        for (int i = 0; i < n; i++) widest = Math.Max(widest, lines.width[i]);
        return (widest, fontSize + (n - 1) * fontSize * RaylibRenderer.LineSpacing, n);
    }

    /// <summary>The drawn block of a text command in its object space, placed in its rectangle as the window places it.</summary>
    public Platform.Core.Rect Block(in DrawCommand c)
    {
        var r = c.rect;
        var (w, h, _) = Measure(c.chars.Span, c.fontSize, c.bold, r.width);
        float x = c.align switch
        {
            TextAlign.Left => r.xMin,
            TextAlign.Right => r.xMax - w,
            _ => r.center.X - w * 0.5f,
        };
        float top = c.valign switch
        {
            TextVAlign.Top => r.yMax,
            TextVAlign.Bottom => r.yMin + h,
            _ => r.center.Y + h * 0.5f,
        };
        return new Platform.Core.Rect(x, top - h, w, h);
    }

    public void Dispose() => RaylibRenderer.Discard(fonts);
}
