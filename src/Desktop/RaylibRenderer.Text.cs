using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PrismSiege.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    internal const float LineSpacing = 1.1f;
    const char PauseSymbol = TextLines.PauseSymbol;

    // Texts are laid out with each face's metrics at the loaded size and drawn from glyphs made at
    // the size they are drawn at. Without a TrueType font, Raylib's small built-in one stands in.
    GlyphSource? regular, bold;
    FontFace? builtIn;
    byte[] glyphScratch = new byte[64 * 64 * 4];
    const int MetricsSize = 64;

    // Line breaks of the text being drawn; grown once, reused every frame.
    readonly TextLines textLines = new();

    /// <summary>Whether a TrueType font was found (false: Raylib's small built-in font stands in).</summary>
    public bool hasTrueTypeFont { get; private set; }

    /// <summary>The fonts of a renderer, read before the window opens; see <see cref="PrepareFonts"/>.</summary>
    public sealed class PreparedFonts
    {
        internal GlyphSource? regular, bold;
        internal bool used;
    }

    /// <summary>
    /// Finds and reads the fonts and their metrics on the processor; needs no window, so it can run
    /// on another thread while the window opens. Hand the result to the renderer's constructor.
    /// </summary>
    public static PreparedFonts PrepareFonts(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        // The metrics' size: advances are whole pixels there, so a larger size lays texts out more
        // exactly; 64 keeps that within a sixty-fourth of a letter and costs a start little.
        int size = Math.Clamp(Math.Min(options.fontPixelSize, MetricsSize), 8, 256);
        string extra = options.extraCharacters ?? "";
        var fonts = new PreparedFonts();
        var bolds = Task.Run(() =>
        {
            string? b = FindFontFile(bold: true);
            return b != null ? GlyphSource.Load(b, size, extra, options.cacheFolder) : null;
        });
        string? regularPath = FindFontFile(bold: false);
        fonts.regular = regularPath != null ? GlyphSource.Load(regularPath, size, extra, options.cacheFolder) : null;
        fonts.bold = bolds.Result;
        if (fonts.bold != null && (fonts.regular == null || fonts.bold.path == fonts.regular.path))
        {
            fonts.bold.Dispose();
            fonts.bold = null;
        }
        return fonts;
    }

    /// <summary>
    /// Rasterises, on the processor, the glyphs a draw list's texts need at the sizes they are drawn
    /// at, so the first frame only places them in the atlas. Runs on any thread while nothing draws.
    /// </summary>
    public static void PrepareText(DrawList list, PreparedFonts fonts)
    {
        if (fonts.used || fonts.regular == null) return;
        float ppu = list.pixelsPerUnit;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind != DrawKind.Text || c.chars.IsEmpty || !(c.fontSize > 0f)) continue;
            var m = c.matrix;
            float px = c.fontSize * ppu * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            if (!float.IsFinite(px)) continue;
            var src = c.bold && fonts.bold != null ? fonts.bold : fonts.regular;
            src.Make(GlyphStep(px), c.chars.Span);
        }
    }

    static int GlyphStep(float pixelSize) => GlyphSource.StepFor(pixelSize);

    /// <summary>Frees prepared fonts that no renderer will use.</summary>
    public static void Discard(PreparedFonts prepared)
    {
        if (prepared.used) return;
        prepared.used = true;
        prepared.regular?.Dispose();
        prepared.bold?.Dispose();
    }

    void LoadFonts(PreparedFonts prepared)
    {
        if (prepared.used) throw new InvalidOperationException("These prepared fonts are already in use by a renderer.");
        prepared.used = true;
        regular = prepared.regular;
        bold = prepared.bold;
        if (regular == null)
        {
            bold?.Dispose();
            bold = null;
            Log.Warning("The game's font (content/fonts/" + RegularFontFile + ") is missing; using the built-in bitmap font.");
            builtIn = FontFace.BuiltIn();
            return;
        }
        hasTrueTypeFont = true;
    }

    /// <summary>The game's own font files, shipped in the content's fonts folder.</summary>
    public const string RegularFontFile = "DejaVuSans.ttf", BoldFontFile = "DejaVuSans-Bold.ttf";

    /// <summary>The TrueType file the texts use (regular or bold), or null when it is missing.</summary>
    /// <remarks>
    /// The game ships its font, so a text looks the same on every system and nothing is asked of
    /// the system's font setup. The content folder given to the run is looked at first, then the
    /// one beside the executable (a run may read its levels from a folder that holds no fonts).
    /// </remarks>
    public static string? FindFontFile(bool bold)
    {
        string file = bold ? BoldFontFile : RegularFontFile;
        string given = Path.Combine(Application.contentPath, "fonts", file);
        if (File.Exists(given)) return given;
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", "fonts", file);
        return File.Exists(shipped) ? shipped : null;
    }

    void DisposeFonts()
    {
        regular?.Dispose();
        bold?.Dispose();
        regular = bold = null;
        builtIn = null;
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
        var src = c.bold && bold != null ? bold : regular;
        var face = src?.metrics ?? builtIn;
        if (face == null) return;
        if (src == null && !face.EnsureTexture()) return;
        float pixelSize = size * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (!float.IsFinite(pixelSize)) return;
        int step = GlyphStep(pixelSize);
        float k = size / face.baseSize;
        // Object units per pixel of the glyphs' pictures at this step.
        float q = size / SizeSteps.Pixels(step);
        var r = c.rect;
        if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height)) return;
        float maxWidth = r.width > 0f ? r.width : float.MaxValue;

        int lines = textLines.Break(text, face, k, maxWidth);
        float lineStep = size * LineSpacing;
        float blockHeight = size + (lines - 1) * lineStep;
        float top = c.valign switch
        {
            TextVAlign.Top => r.yMax,
            TextVAlign.Bottom => r.yMin + blockHeight,
            _ => r.center.Y + blockHeight * 0.5f,
        };
        bool upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        bool made = false;

        Use(src != null ? atlas.white.texture : face.textureId);
        for (int li = 0; li < lines; li++)
        {
            float width = textLines.width[li];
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
            for (int i = textLines.start[li]; i < textLines.end[li]; i++)
            {
                char ch = text[i];
                if (ch == '\r') continue;
                int g = face.Glyph(ch);
                int cp = ch;
                if (g < 0)
                {
                    if (ch == PauseSymbol)
                    {
                        PauseGlyph(m, snap, pen, y, size, tint);
                        pen += size * 0.73f;
                        continue;
                    }
                    g = face.fallbackGlyph;
                    if (g < 0) continue;
                    cp = '?';
                }
                if (face.HasImage(g))
                {
                    if (src == null)
                    {
                        face.Quad(g, out float gx, out float gy, out float gw, out float gh, out float u0, out float v0, out float u1, out float v1);
                        float x0 = pen + gx * k, x1 = x0 + gw * k;
                        float yt = y - gy * k, yb = yt - gh * k;
                        GlyphQuad(m, snap, x0, yb, x1, yt, u0, v0, u1, v1, tint);
                    }
                    else
                    {
                        int found = src.Find(step, cp);
                        if (found < 0 && !made)
                        {
                            // Every glyph of the text this step lacks, in one go, straight into the atlas.
                            made = true;
                            long started = System.Diagnostics.Stopwatch.GetTimestamp();
                            src.Make(step, text, atlas);
                            pictureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
                            found = src.Find(step, cp);
                        }
                        if (found >= 0 && GlyphSource.Place(ref src.At(found), atlas, ref glyphScratch))
                        {
                            ref var glyph = ref src.At(found);
                            var reg = glyph.region;
                            Use(reg.texture);
                            // The quad is the glyph's own box: its edge pixels already carry the
                            // glyph's antialiased fringe, and nothing outside it is sampled.
                            float x0 = pen + glyph.x * q, x1 = x0 + glyph.w * q;
                            float yt = y - glyph.y * q, yb = yt - glyph.h * q;
                            GlyphQuad(m, snap, x0, yb, x1, yt, reg.u0, reg.v0, reg.u1, reg.v1, tint);
                        }
                    }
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
    void PauseGlyph(in Matrix3x2 m, Vector2 snap, float pen, float lineTop, float size, RColor tint)
    {
        uint before = boundTexture;
        var w = atlas.white;
        Use(w.texture);
        float top = lineTop - size * 0.17f, bottom = lineTop - size * 0.8f;
        float a0 = pen + size * 0.08f, a1 = a0 + size * 0.2f;
        float b0 = a1 + size * 0.17f, b1 = b0 + size * 0.2f;
        GlyphQuad(m, snap, a0, bottom, a1, top, w.u0, w.v0, w.u1, w.v1, tint);
        GlyphQuad(m, snap, b0, bottom, b1, top, w.u0, w.v0, w.u1, w.v1, tint);
        Use(before);
    }
}
