using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PrismSiege.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    const float LineSpacing = 1.1f;
    const char PauseSymbol = '\u23F8';

    // Each face at the loaded size and at a half and a quarter of it: a glyph drawn much smaller
    // than its atlas would sample neighbouring glyphs through the mipmaps. Smallest first.
    FontFace[] regular = Array.Empty<FontFace>();
    FontFace[] bold = Array.Empty<FontFace>();
    FontFace? builtIn;

    // Line breaks of the text being drawn; grown once, reused every frame.
    int[] lineStart = new int[16];
    int[] lineEnd = new int[16];
    float[] lineWidth = new float[16];

    /// <summary>Whether a TrueType font was found (false: Raylib's small built-in font stands in).</summary>
    public bool hasTrueTypeFont { get; private set; }

    /// <summary>The fonts of a renderer, read and rasterised before the window opens; see <see cref="PrepareFonts"/>.</summary>
    public sealed class PreparedFonts
    {
        internal FontFace[] regular = Array.Empty<FontFace>();
        internal FontFace[] bold = Array.Empty<FontFace>();
        internal bool used;
    }

    /// <summary>
    /// Finds and rasterises the fonts on the processor; needs no window, so it can run on another
    /// thread while the window opens. Hand the result to the renderer's constructor; each face's
    /// texture is uploaded when it is first drawn.
    /// </summary>
    public static PreparedFonts PrepareFonts(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        int size = Math.Clamp(options.fontPixelSize, 8, 256);
        string extra = options.extraCharacters ?? "";
        // The faces are made two at a time (regular beside bold): while the window opens on the
        // main thread, a crowd of busy threads would slow it more than these gain.
        var fonts = new PreparedFonts();
        var boldPath = Task.Run(() => FindFontFile(bold: true));
        string? regularPath = FindFontFile(bold: false);
        if (regularPath == null) return fonts;
        var sizes = new[] { size / 4, size / 2, size }.Where(s => s >= 8).ToArray();
        var bolds = Task.Run(() =>
        {
            string? b = boldPath.Result;
            return b != null && b != regularPath
                ? sizes.Select(s => FontFace.Load(b, s, extra)).OfType<FontFace>().ToArray()
                : Array.Empty<FontFace>();
        });
        fonts.regular = sizes.Select(s => FontFace.Load(regularPath, s, extra)).OfType<FontFace>().ToArray();
        fonts.bold = bolds.Result;
        return fonts;
    }

    /// <summary>Frees prepared fonts that no renderer will use.</summary>
    public static void Discard(PreparedFonts prepared)
    {
        if (prepared.used) return;
        prepared.used = true;
        foreach (var f in prepared.regular) f.Dispose();
        foreach (var f in prepared.bold) f.Dispose();
    }

    void LoadFonts(PreparedFonts prepared)
    {
        if (prepared.used) throw new InvalidOperationException("These prepared fonts are already in use by a renderer.");
        prepared.used = true;
        regular = prepared.regular;
        if (regular.Length == 0)
        {
            foreach (var f in prepared.bold) f.Dispose();
            Log.Warning("No TrueType font found (install fontconfig and fonts-dejavu-core); using the built-in bitmap font.");
            builtIn = FontFace.BuiltIn();
            regular = new[] { builtIn };
            return;
        }
        hasTrueTypeFont = true;
        bold = prepared.bold;
    }

    /// <summary>The TrueType file the texts use (regular or bold), or null when none is found.</summary>
    public static string? FindFontFile(bool bold) => bold
        ? FontFace.FindWithFontconfig("DejaVu Sans:bold") ?? FontFace.FindWithFontconfig("sans-serif:bold")
          ?? FirstExisting("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf")
        : FontFace.FindWithFontconfig("DejaVu Sans") ?? FontFace.FindWithFontconfig("sans-serif")
          ?? FirstExisting("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf");

    static string? FirstExisting(params string[] paths)
    {
        foreach (var p in paths)
            if (File.Exists(p)) return p;
        return null;
    }

    void DisposeFonts()
    {
        foreach (var f in bold) f.Dispose();
        foreach (var f in regular)
            if (f != builtIn) f.Dispose();
        bold = Array.Empty<FontFace>();
        regular = Array.Empty<FontFace>();
    }

    /// <summary>The smallest face that is not blown up much to reach the pixel size, else the largest.</summary>
    static FontFace Pick(FontFace[] faces, float pixelSize)
    {
        for (int i = 0; i < faces.Length - 1; i++)
            if (faces[i].baseSize >= pixelSize * 0.9f) return faces[i];
        return faces[faces.Length - 1];
    }

    /// <summary>
    /// Text in the command's rectangle: lines split on '\n' and wrapped at spaces to the rectangle's
    /// width (a word longer than a line is broken), aligned both ways. Glyphs are laid out in object
    /// units and mapped through the matrix; an unrotated text starts each line on a whole pixel.
    /// </summary>
    void DrawText(ref DrawCommand c)
    {
        var text = c.chars.Span;
        if (text.IsEmpty) return;
        float size = c.fontSize;
        if (!(size > 0f) || !float.IsFinite(size)) return;
        var tint = ToRaylib(c.color);
        if (tint.A == 0) return;
        var m = c.matrix * worldToScreen;
        if (!IsFinite(m)) return;
        if (regular.Length == 0) return;
        float pixelSize = size * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var face = Pick(c.bold && bold.Length > 0 ? bold : regular, pixelSize);
        if (!face.EnsureTexture()) return;
        float k = size / face.baseSize;
        var r = c.rect;
        if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height)) return;
        float maxWidth = r.width > 0f ? r.width : float.MaxValue;

        int lines = BreakLines(text, face, k, maxWidth);
        float lineStep = size * LineSpacing;
        float blockHeight = size + (lines - 1) * lineStep;
        float top = c.valign switch
        {
            TextVAlign.Top => r.yMax,
            TextVAlign.Bottom => r.yMin + blockHeight,
            _ => r.center.Y + blockHeight * 0.5f,
        };
        bool upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;

        Rlgl.SetTexture(face.textureId);
        for (int li = 0; li < lines; li++)
        {
            float width = lineWidth[li];
            float x = c.align switch
            {
                TextAlign.Left => r.xMin,
                TextAlign.Right => r.xMax - width,
                _ => r.center.X - width * 0.5f,
            };
            float y = top - li * lineStep;
            var origin = Vector2.Transform(new Vector2(x, y), m);
            var snap = upright ? new Vector2(MathF.Round(origin.X) - origin.X, MathF.Round(origin.Y) - origin.Y) : Vector2.Zero;
            float pen = x;
            for (int i = lineStart[li]; i < lineEnd[li]; i++)
            {
                char ch = text[i];
                if (ch == '\r') continue;
                int g = face.Glyph(ch);
                if (g < 0)
                {
                    if (ch == PauseSymbol)
                    {
                        PauseGlyph(m, snap, pen, y, size, tint, face.textureId);
                        pen += size * 0.73f;
                        continue;
                    }
                    g = face.fallbackGlyph;
                    if (g < 0) continue;
                }
                if (face.HasImage(g))
                {
                    face.Quad(g, out float gx, out float gy, out float gw, out float gh, out float u0, out float v0, out float u1, out float v1);
                    float x0 = pen + gx * k, x1 = x0 + gw * k;
                    float yt = y - gy * k, yb = yt - gh * k;
                    GlyphQuad(m, snap, x0, yb, x1, yt, u0, v0, u1, v1, tint);
                }
                pen += face.Advance(g) * k;
            }
        }
    }

    void GlyphQuad(in Matrix3x2 m, Vector2 snap, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, RColor tint)
    {
        Emit(Vector2.Transform(new Vector2(x0, y1), m) + snap, Vector2.Transform(new Vector2(x0, y0), m) + snap,
            Vector2.Transform(new Vector2(x1, y0), m) + snap, Vector2.Transform(new Vector2(x1, y1), m) + snap, u0, vTop, u1, vBottom, tint);
    }

    /// <summary>The pause sign, which common fonts lack: two upright bars at capital height.</summary>
    void PauseGlyph(in Matrix3x2 m, Vector2 snap, float pen, float lineTop, float size, RColor tint, uint fontTexture)
    {
        Rlgl.SetTexture(whiteTexture);
        float top = lineTop - size * 0.17f, bottom = lineTop - size * 0.8f;
        float a0 = pen + size * 0.08f, a1 = a0 + size * 0.2f;
        float b0 = a1 + size * 0.17f, b1 = b0 + size * 0.2f;
        GlyphQuad(m, snap, a0, bottom, a1, top, 0f, 0f, 1f, 1f, tint);
        GlyphQuad(m, snap, b0, bottom, b1, top, 0f, 0f, 1f, 1f, tint);
        Rlgl.SetTexture(fontTexture);
    }

    /// <summary>Fills the line arrays for the text; returns the number of lines (at least one).</summary>
    int BreakLines(ReadOnlySpan<char> text, FontFace face, float k, float maxWidth)
    {
        int count = 0;
        int start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                AddLine(ref count, start, i, width);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = CharAdvance(face, ch) * k;
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += adv;
                continue;
            }
            if (width + adv > maxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    // Move the last word down; the space it followed is dropped.
                    AddLine(ref count, start, lastSpace, widthAtSpace);
                    width -= widthAtSpace + CharAdvance(face, ' ') * k;
                    if (width < 0f) width = 0f;
                    start = lastSpace + 1;
                    lastSpace = -1;
                }
                else
                {
                    AddLine(ref count, start, i, width);
                    start = i;
                    width = 0f;
                }
            }
            width += adv;
        }
        AddLine(ref count, start, text.Length, width);
        return count;
    }

    static float CharAdvance(FontFace face, char ch)
    {
        if (ch == '\r') return 0f;
        int g = face.Glyph(ch);
        if (g >= 0) return face.Advance(g);
        if (ch == PauseSymbol) return face.baseSize * 0.73f;
        return face.Advance(face.fallbackGlyph);
    }

    void AddLine(ref int count, int start, int end, float width)
    {
        if (count == lineStart.Length)
        {
            Array.Resize(ref lineStart, count * 2);
            Array.Resize(ref lineEnd, count * 2);
            Array.Resize(ref lineWidth, count * 2);
        }
        lineStart[count] = start;
        lineEnd[count] = end;
        lineWidth[count] = width;
        count++;
    }
}
