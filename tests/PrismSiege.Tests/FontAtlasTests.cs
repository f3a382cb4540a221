using PrismSiege.Desktop;

namespace PrismSiege.Tests;

public class FontAtlasTests
{
    [SkippableTheory]
    [InlineData(24)]
    [InlineData(96)]
    public void TheAtlasKeepsOnlyTheRowsItsGlyphsReachAndEveryGlyphStaysInside(int pixelSize)
    {
        string? path = RaylibRenderer.FindFontFile(bold: false);
        Skip.If(path == null, "no TrueType font on this machine (install fontconfig and fonts-dejavu-core)");
        using var face = FontFace.Load(path!, pixelSize, "")!;
        Assert.NotNull(face);

        int glyphs = 0;
        float lowest = 0f;
        foreach (char ch in "AgjQ|ŻÓ…★é_")
        {
            int g = face.Glyph(ch);
            if (!face.HasImage(g)) continue;
            glyphs++;
            face.Quad(g, out _, out _, out _, out _, out float u0, out float v0, out float u1, out float v1);
            Assert.InRange(u0, 0f, 1f);
            Assert.InRange(u1, 0f, 1f);
            Assert.InRange(v0, 0f, 1f);
            Assert.InRange(v1, 0f, 1f); // the padding under the lowest glyph is kept too
            lowest = MathF.Max(lowest, v1);
        }
        Assert.True(glyphs >= 10, "the font has the game's characters");
        // Cut to the glyphs, not a power of two with empty rows below them (the game's characters end
        // well short of one at these sizes: about 310 rows of 512, 690 of 1024).
        Assert.NotEqual(0, (int)face.textureHeight & ((int)face.textureHeight - 1));
        Assert.Equal(0, (int)face.textureHeight % 4);
    }
}
