using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// A loaded font with its glyph metrics copied into managed arrays, so laying out a text each
/// frame is array look-ups and no native calls or allocations.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Every character the game's texts use: ASCII, Latin-1, Polish letters and the symbols.</summary>
    public const string builtInCharacters =
        "ĄĆĘŁŃÓŚŹŻąćęłńóśźż" +
        "×•▲▼◀▶■□◆◇●○★☆♥♦♠♣⏸✓✔✕✖←↑→↓…–—‘’“”„€™∞⚡❤";

    Font font;
    public readonly float baseSize;
    /// <summary>Extra advance between glyphs, in font pixels (the bitmap fallback font needs one).</summary>
    public readonly float spacing;
    /// <summary>The built-in font's texture; 0 for a face read for its metrics.</summary>
    public uint textureId { get; private set; }
    public readonly float textureWidth, textureHeight;
    readonly bool owned;
    bool disposed;

    readonly int[] glyphOf;       // codepoint -> glyph index, -1 when the font lacks it
    readonly float[] advance;     // font pixels
    readonly float[] offsetX, offsetY;
    readonly float[] recX, recY, recW, recH;
    readonly float padding;
    readonly int fallback;

    FontFace(Font font, bool owned, float spacing, int atlasWidth = 0, int atlasHeight = 0)
    {
        this.font = font;
        this.owned = owned;
        this.spacing = spacing;
        baseSize = Math.Max(1, font.BaseSize);
        textureId = font.Texture.Id;
        textureWidth = Math.Max(1, atlasWidth > 0 ? atlasWidth : font.Texture.Width);
        textureHeight = Math.Max(1, atlasHeight > 0 ? atlasHeight : font.Texture.Height);
        padding = font.GlyphPadding;

        int n = Math.Max(0, font.GlyphCount);
        advance = new float[n];
        offsetX = new float[n];
        offsetY = new float[n];
        recX = new float[n]; recY = new float[n]; recW = new float[n]; recH = new float[n];
        int maxCp = 0;
        for (int i = 0; i < n; i++) maxCp = Math.Max(maxCp, font.Glyphs[i].Value);
        glyphOf = new int[Math.Min(maxCp, 0x10FFFF) + 1];
        Array.Fill(glyphOf, -1);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            offsetX[i] = g.OffsetX;
            offsetY[i] = g.OffsetY;
            recX[i] = r.X; recY[i] = r.Y; recW[i] = r.Width; recH[i] = r.Height;
            bool present = r.Width > 0 || g.AdvanceX > 0;
            if (present && g.Value >= 0 && g.Value < glyphOf.Length && glyphOf[g.Value] < 0) glyphOf[g.Value] = i;
        }
        fallback = Glyph('?');
    }

    /// <summary>The glyph index of a character, or -1 when the font lacks it.</summary>
    public int Glyph(int codepoint) => (uint)codepoint < (uint)glyphOf.Length ? glyphOf[codepoint] : -1;

    public int fallbackGlyph => fallback;

    public float Advance(int glyph) => glyph >= 0 ? advance[glyph] + spacing : 0f;

    /// <summary>Glyph box relative to the pen (x right, y down from the line's top) and its atlas rectangle, padding included.</summary>
    public void Quad(int glyph, out float x, out float y, out float w, out float h, out float u0, out float v0, out float u1, out float v1)
    {
        float p = padding;
        x = offsetX[glyph] - p;
        y = offsetY[glyph] - p;
        w = recW[glyph] + 2f * p;
        h = recH[glyph] + 2f * p;
        u0 = (recX[glyph] - p) / textureWidth;
        v0 = (recY[glyph] - p) / textureHeight;
        u1 = (recX[glyph] + recW[glyph] + p) / textureWidth;
        v1 = (recY[glyph] + recH[glyph] + p) / textureHeight;
    }

    public bool HasImage(int glyph) => glyph >= 0 && recW[glyph] > 0 && recH[glyph] > 0;

    public void Dispose()
    {
        if (!owned || disposed) return;
        disposed = true;
        // Freed part by part: a face never drawn has no texture, and may go when no window ever opened.
        if (font.Glyphs != null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        if (font.Recs != null) Raylib.MemFree(font.Recs);
        if (textureId != 0) Raylib.UnloadTexture(font.Texture);
    }

    /// <summary>Raylib's own small bitmap font: always there, ASCII only.</summary>
    public static FontFace BuiltIn() => new(Raylib.GetFontDefault(), false, 1f);

    /// <summary>
    /// The face's metrics only (advances, offsets and glyph boxes at <paramref name="pixelSize"/>),
    /// for laying texts out; its glyphs' pictures are dropped and no atlas is made. Null (and a
    /// warning) when the data is not a usable font. With <paramref name="cacheFolder"/>, the
    /// numbers are kept there and read back while the font file is the same: measuring them
    /// rasterises every character, a good part of a start's work beside the window's opening.
    /// </summary>
    public static FontFace? LoadMetrics(ReadOnlySpan<byte> data, string path, int pixelSize, string extraCharacters, string? cacheFolder = null)
    {
        var codepoints = Codepoints(extraCharacters);
        var metrics = FontMetricsCache.Read(cacheFolder, path, pixelSize, codepoints);
        if (metrics == null)
        {
            metrics = Measure(data, pixelSize, codepoints);
            if (metrics == null)
            {
                Log.Warning("Cannot load the font " + path + "; using another one.");
                return null;
            }
            FontMetricsCache.Write(cacheFolder, path, metrics);
        }
        return new FontFace(metrics);
    }

    /// <summary>Every codepoint's numbers as the rasteriser gives them at that size; null when the data is not a font.</summary>
    static FontMetrics? Measure(ReadOnlySpan<byte> data, int pixelSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var m = new FontMetrics(pixelSize, codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
        {
            ref var g = ref glyphs[i];
            m.codepoint[i] = g.Value;
            m.advance[i] = g.AdvanceX;
            m.offsetX[i] = g.OffsetX;
            m.offsetY[i] = g.OffsetY;
            m.width[i] = g.Image.Width;
            m.height[i] = g.Image.Height;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return m;
    }

    /// <summary>A face for laying texts out, from its numbers; it holds nothing native.</summary>
    FontFace(FontMetrics m)
    {
        baseSize = Math.Max(1, m.size);
        textureWidth = textureHeight = 1;
        int n = m.count;
        advance = new float[n];
        offsetX = new float[n];
        offsetY = new float[n];
        recX = new float[n]; recY = new float[n]; recW = new float[n]; recH = new float[n];
        int maxCp = 0;
        for (int i = 0; i < n; i++) maxCp = Math.Max(maxCp, m.codepoint[i]);
        glyphOf = new int[Math.Min(maxCp, 0x10FFFF) + 1];
        Array.Fill(glyphOf, -1);
        for (int i = 0; i < n; i++)
        {
            advance[i] = m.advance[i] != 0 ? m.advance[i] : m.width[i];
            offsetX[i] = m.offsetX[i];
            offsetY[i] = m.offsetY[i];
            recW[i] = m.width[i]; recH[i] = m.height[i];
            int cp = m.codepoint[i];
            bool present = m.width[i] > 0 || m.advance[i] > 0;
            if (present && cp >= 0 && cp < glyphOf.Length && glyphOf[cp] < 0) glyphOf[cp] = i;
        }
        fallback = Glyph('?');
    }

    /// <summary>Whether the face has a texture to draw from (the built-in font's; a TrueType face's glyphs are drawn from the renderer's atlas).</summary>
    public bool EnsureTexture() => textureId != 0;

    static int[] Codepoints(string extra)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        AddAll(set, builtInCharacters);
        AddAll(set, extra ?? "");
        return set.ToArray();
    }

    static void AddAll(SortedSet<int> set, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsSurrogate(s[i]))
            {
                if (i + 1 < s.Length && char.IsSurrogatePair(s[i], s[i + 1])) { set.Add(char.ConvertToUtf32(s[i], s[i + 1])); i++; }
                continue;
            }
            if (s[i] >= 32) set.Add(s[i]);
        }
    }
}
