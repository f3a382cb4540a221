using PrismSiege.Desktop;

namespace PrismSiege.Tests;

public class GlyphSourceTests
{
    [SkippableTheory]
    [InlineData(11f)]
    [InlineData(24f)]
    [InlineData(57f)]
    public void GlyphsAreMadeAtTheSizeTheyAreDrawnAtAndOnlyOnce(float drawnPixels)
    {
        string? path = RaylibRenderer.FindFontFile(bold: false);
        Skip.If(path == null, "no TrueType font on this machine (install fontconfig and fonts-dejavu-core)");
        using var source = GlyphSource.Load(path!, 64, "")!;
        Assert.NotNull(source);
        int step = SizeSteps.Of(drawnPixels);
        int size = SizeSteps.Pixels(step);

        const string text = "HgŻ★ H\uE000";
        source.Make(step, text);
        var h = source.Find(step, 'H')!;
        var g = source.Find(step, 'g')!;
        Assert.False(h.empty);
        // A capital is about three quarters of the font size high, at this size, not at the metrics' size.
        Assert.InRange(h.h, size * 0.6f, size * 0.85f);
        Assert.Equal((int)h.w * (int)h.h, h.coverage!.Length);
        Assert.Contains(h.coverage!, a => a > 200); // solid strokes
        // A descender reaches below the capital's baseline.
        Assert.True(g.y + g.h > h.y + h.h, "g hangs below the line");
        Assert.NotNull(source.Find(step, 'Ż'));
        // The digits come with a size's first text, so a counting label finds them made.
        Assert.NotNull(source.Find(step, '7'));
        Assert.NotNull(source.Find(step, '★'));
        // A character the face lacks is not made; the next step up has nothing yet.
        Assert.Null(source.Find(step, '\uE000'));
        Assert.Null(source.Find(step + 1, 'H'));
        // Asking again keeps the glyph already made.
        source.Make(step, "H");
        Assert.Same(h, source.Find(step, 'H'));
        // Layout uses the face's metrics: the advance of H at the metrics' size is a real width.
        int gi = source.metrics.Glyph('H');
        Assert.InRange(source.metrics.Advance(gi) / source.metrics.baseSize, 0.5f, 0.9f);
    }
}
