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
        Assert.True(path != null, "the game's font is missing from content/fonts");
        using var source = GlyphSource.Load(path!, 64, "")!;
        Assert.NotNull(source);
        int step = SizeSteps.Of(drawnPixels);
        int size = SizeSteps.Pixels(step);

        const string text = "HgŻ★ H\uE000";
        source.Make(step, text);
        int hi = source.Find(step, 'H');
        Assert.True(hi >= 0);
        var h = source.At(hi);
        var g = source.At(source.Find(step, 'g'));
        Assert.False(h.empty);
        // A capital is about three quarters of the font size high, at this size, not at the metrics' size.
        Assert.InRange(h.h, size * 0.6f, size * 0.85f);
        Assert.Equal((int)h.w * (int)h.h, h.coverage!.Length);
        Assert.Contains(h.coverage!, a => a > 200); // solid strokes
        // A descender reaches below the capital's baseline.
        Assert.True(g.y + g.h > h.y + h.h, "g hangs below the line");
        Assert.True(source.Find(step, 'Ż') >= 0);
        // The digits come with a size's first text, so a counting label finds them made.
        Assert.True(source.Find(step, '7') >= 0);
        Assert.True(source.Find(step, '★') >= 0);
        // A character the face lacks is not made; the next step up has nothing yet.
        Assert.Equal(-1, source.Find(step, '\uE000'));
        Assert.Equal(-1, source.Find(step + 1, 'H'));
        // Asking again keeps the glyph already made, and makes nothing.
        int count = source.count;
        source.Make(step, "H");
        Assert.Equal(hi, source.Find(step, 'H'));
        Assert.Equal(count, source.count);
        // Layout uses the face's metrics: the advance of H at the metrics' size is a real width.
        int gi = source.metrics.Glyph('H');
        Assert.InRange(source.metrics.Advance(gi) / source.metrics.baseSize, 0.5f, 0.9f);
    }
}

public sealed class FontMetricsCacheTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("prism-siege-fonts-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Every number layout reads, for every character the game's texts may use.</summary>
    static List<string> Layout(FontFace face)
    {
        var seen = new List<string> { "size " + face.baseSize };
        foreach (char c in " AHWgjyŻźą0123456789?!×★⏸…€" + FontFace.builtInCharacters)
        {
            int g = face.Glyph(c);
            string box = "";
            if (face.HasImage(g))
            {
                face.Quad(g, out float x, out float y, out float w, out float h, out _, out _, out _, out _);
                box = $" {x} {y} {w} {h}";
            }
            seen.Add($"{c}: {(g >= 0 ? "has" : "lacks")} {face.Advance(g)}{box}");
        }
        return seen;
    }

    [SkippableFact]
    public void KeptMetricsLayTextsOutExactlyAsMeasuredOnesAndOnlyWhileTheFontIsTheSame()
    {
        string? system = RaylibRenderer.FindFontFile(bold: false);
        Assert.True(system != null, "the game's font is missing from content/fonts");
        // A copy of the font, so its file can be changed.
        string font = Path.Combine(folder, "face.ttf");
        File.Copy(system!, font);
        string cache = Directory.CreateDirectory(Path.Combine(folder, "cache")).FullName;

        List<string> measured;
        using (var plain = GlyphSource.Load(font, 64, "")!) measured = Layout(plain.metrics);
        using (var first = GlyphSource.Load(font, 64, "", cache)!) Assert.Equal(measured, Layout(first.metrics));
        string kept = Assert.Single(Directory.GetFiles(cache));
        Assert.Equal(FontMetricsCache.FileOf(cache, font, 64), kept);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        var stamp = File.GetLastWriteTimeUtc(kept);

        // Read back, not measured again: the file is left as it was.
        using (var second = GlyphSource.Load(font, 64, "", cache)!) Assert.Equal(measured, Layout(second.metrics));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(kept));
        Assert.NotNull(FontMetricsCache.Read(cache, font, 64, CodepointsOf(cache, font)));

        // Another size, or other characters, are not those kept.
        Assert.Null(FontMetricsCache.Read(cache, font, 48, CodepointsOf(cache, font)));
        using (var more = GlyphSource.Load(font, 64, "ŒœŸ", cache)!)
        {
            Assert.True(more.metrics.Glyph('Œ') >= 0);
            Assert.Equal(measured, Layout(more.metrics));
        }

        // A damaged file is measured again and written over whole.
        var bytes = File.ReadAllBytes(kept);
        foreach (var damage in new Func<byte[], byte[]>[] { b => b[..(b.Length / 2)], b => { var c = (byte[])b.Clone(); c[0] ^= 0xFF; return c; }, _ => Array.Empty<byte>() })
        {
            File.WriteAllBytes(kept, damage(bytes));
            using var again = GlyphSource.Load(font, 64, "", cache)!;
            Assert.Equal(measured, Layout(again.metrics));
        }

        // A changed font file makes the kept numbers stale.
        File.SetLastWriteTimeUtc(font, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(FontMetricsCache.Read(cache, font, 64, CodepointsOf(cache, font)));
        using (var changed = GlyphSource.Load(font, 64, "", cache)!) Assert.Equal(measured, Layout(changed.metrics));
        Assert.NotNull(FontMetricsCache.Read(cache, font, 64, CodepointsOf(cache, font)));
    }

    [SkippableFact]
    public void AFolderThatCannotKeepThemOnlyMeansMeasuring()
    {
        string? font = RaylibRenderer.FindFontFile(bold: false);
        Assert.True(font != null, "the game's font is missing from content/fonts");
        string missing = Path.Combine(folder, "not-there");
        using var source = GlyphSource.Load(font!, 64, "", missing);
        Assert.NotNull(source);
        Assert.True(source!.metrics.Glyph('H') >= 0);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void TheTextsUseTheGamesOwnFontFromItsContentOnEverySystem()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        Assert.Equal(Path.Combine(shipped, RaylibRenderer.RegularFontFile), RaylibRenderer.FindFontFile(bold: false));
        Assert.Equal(Path.Combine(shipped, RaylibRenderer.BoldFontFile), RaylibRenderer.FindFontFile(bold: true));
        Assert.True(File.Exists(Path.Combine(shipped, "LICENSE-DejaVu.txt")), "the font's licence ships with it");
        using (var regular = GlyphSource.Load(RaylibRenderer.FindFontFile(bold: false)!, 64, "")!)
            foreach (char c in "AŻ€★")
                Assert.True(regular.metrics.Glyph(c) >= 0, "the font lacks '" + c + "'");

        string old = PrismSiege.Platform.Core.Application.contentPath;
        try
        {
            // Levels read from a folder of their own: the text keeps the shipped font...
            PrismSiege.Platform.Core.Application.contentPath = folder;
            Assert.Equal(Path.Combine(shipped, RaylibRenderer.RegularFontFile), RaylibRenderer.FindFontFile(bold: false));
            // ...unless that folder brings one.
            string own = Directory.CreateDirectory(Path.Combine(folder, "fonts")).FullName;
            File.Copy(Path.Combine(shipped, RaylibRenderer.BoldFontFile), Path.Combine(own, RaylibRenderer.BoldFontFile));
            Assert.Equal(Path.Combine(own, RaylibRenderer.BoldFontFile), RaylibRenderer.FindFontFile(bold: true));
        }
        finally { PrismSiege.Platform.Core.Application.contentPath = old; }
    }

    /// <summary>The characters the kept file was written for, as the loader asks for them.</summary>
    static int[] CodepointsOf(string cache, string font)
    {
        using var r = new BinaryReader(File.OpenRead(FontMetricsCache.FileOf(cache, font, 64)));
        r.ReadInt32(); r.ReadInt32(); r.ReadString(); r.ReadInt64(); r.ReadInt64(); r.ReadInt32();
        int n = r.ReadInt32();
        var cps = new int[n];
        for (int i = 0; i < n; i++)
        {
            cps[i] = r.ReadInt32();
            for (int k = 0; k < 5; k++) r.ReadInt32();
        }
        return cps;
    }
}
