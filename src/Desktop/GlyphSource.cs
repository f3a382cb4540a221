using Raylib_cs;
using PrismSiege.Platform.Core;

namespace PrismSiege.Desktop;

/// <summary>
/// A TrueType face whose glyphs are rasterised at the sizes the texts are drawn at (a step of
/// <see cref="SizeSteps"/> at or above each), a few at a time as texts need them, and kept for the
/// atlas. Texts are laid out with the face's metrics at one large size, so a line's width does not
/// move as its glyphs' pictures change step.
/// </summary>
internal sealed unsafe class GlyphSource : IDisposable
{
    /// <summary>Glyphs are never made larger than this (pixels); bigger texts are drawn magnified.</summary>
    public const float LargestSize = 320f;

    /// <summary>The step a text drawn <paramref name="pixelSize"/> pixels big takes its glyphs from.</summary>
    public static int StepFor(float pixelSize) => Math.Min(SizeSteps.Of(pixelSize), SizeSteps.Of(LargestSize));

    /// <summary>A glyph's picture at one step: its box from the pen (x right, y down from the line's top) in that step's pixels.</summary>
    public struct Glyph
    {
        public float x, y, w, h;
        /// <summary>Coverage, w x h, made before there was an atlas and waiting to be placed; null otherwise.</summary>
        public byte[]? coverage;
        public AtlasRegion region;
        public bool empty;
    }

    // The font file, kept for the rasteriser for the face's whole life. Outside the managed heap:
    // it is the better part of a megabyte, read at every start while the first frame is made,
    // and would count towards a full collection there.
    byte* file;
    readonly int fileLength;
    public readonly FontFace metrics;
    public readonly string path;
    // The glyphs made, in one array, found by step and character: a new glyph takes the next
    // place, so making one allocates nothing until the room made up front is used up.
    readonly Dictionary<long, int> index;
    Glyph[] made;
    int madeCount;
    int[] missing = new int[64];
    bool reported;

    GlyphSource(byte* file, int fileLength, FontFace metrics, string path)
    {
        this.file = file;
        this.fileLength = fileLength;
        this.metrics = metrics;
        this.path = path;
        // Room for the glyphs of a long session's texts (a size seldom needs more than its digits
        // and a few words); kept below the large-object size, as it is made while the game starts.
        const int room = 1024;
        index = new Dictionary<long, int>(room);
        made = new Glyph[room];
    }

    /// <summary>
    /// The face's file read and its metrics taken at <paramref name="metricSize"/> pixels (kept in
    /// <paramref name="cacheFolder"/> when given); null when it cannot be used.
    /// </summary>
    public static GlyphSource? Load(string path, int metricSize, string extraCharacters, string? cacheFolder = null)
    {
        byte* data = null;
        try
        {
            if (!File.Exists(path)) return null;
            int length;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            {
                if (stream.Length is 0 or > int.MaxValue) throw new IOException("the file is empty or too large for a font");
                length = (int)stream.Length;
                data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
                stream.ReadExactly(new Span<byte>(data, length));
            }
            var metrics = FontFace.LoadMetrics(new ReadOnlySpan<byte>(data, length), path, metricSize, extraCharacters, cacheFolder);
            if (metrics == null) return null;
            var source = new GlyphSource(data, length, metrics, path);
            data = null;
            return source;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot load the font " + path + ": " + e.Message);
            return null;
        }
        finally
        {
            if (data != null) System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }

    static long Key(int step, int codepoint) => ((long)step << 32) | (uint)codepoint;

    /// <summary>Glyphs made so far, every step together.</summary>
    public int count => madeCount;

    /// <summary>Where the glyph's picture at a step is kept (see <see cref="At"/>), or -1 when it is not made yet (see <see cref="Make"/>).</summary>
    public int Find(int step, int codepoint) => index.TryGetValue(Key(step, codepoint), out int i) ? i : -1;

    /// <summary>A glyph found with <see cref="Find"/>.</summary>
    public ref Glyph At(int i) => ref made[i];

    /// <summary>
    /// Rasterises at one step every character of <paramref name="text"/> that the face has and that
    /// has no picture there yet, in one call to the rasteriser. With an atlas (on its thread) each
    /// goes into it at once; without, its coverage waits for <see cref="Place"/>.
    /// </summary>
    public void Make(int step, ReadOnlySpan<char> text, TextureAtlas? atlas = null)
    {
        int n = 0;
        // A size's first text brings the digits along: a number that changes then finds its
        // glyphs made, and a counting label makes nothing (and allocates nothing) as it counts.
        if (!stepsSeen[step])
        {
            stepsSeen[step] = true;
            n = Missing(step, Digits, 0);
        }
        n = Missing(step, text, n);
        if (n == 0) return;
        Rasterize(step, n, atlas);
    }

    const string Digits = "0123456789+-.,:%x×";
    readonly bool[] stepsSeen = new bool[SizeSteps.Count];

    /// <summary>Adds to the missing list the characters of the text the face has and this step lacks; the new count.</summary>
    int Missing(int step, ReadOnlySpan<char> text, int n)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 || metrics.Glyph(cp) < 0 || index.ContainsKey(Key(step, cp))) continue;
            bool dup = false;
            for (int j = 0; j < n && !dup; j++) dup = missing[j] == cp;
            if (dup) continue;
            if (n == missing.Length) Array.Resize(ref missing, n * 2);
            missing[n++] = cp;
        }
        return n;
    }

    ref Glyph Add(int step, int codepoint)
    {
        if (madeCount == made.Length) Array.Resize(ref made, made.Length * 2);
        int i = madeCount++;
        made[i] = default;
        index[Key(step, codepoint)] = i;
        return ref made[i];
    }

    byte[] rgba = new byte[64 * 64 * 4];

    void Rasterize(int step, int n, TextureAtlas? atlas)
    {
        int size = SizeSteps.Pixels(step);
        GlyphInfo* info;
        if (file == null) return;
        fixed (int* cps = missing)
            info = Raylib.LoadFontData(file, fileLength, size, cps, n, FontType.Default);
        if (info == null)
        {
            // Marked empty, so a face that cannot rasterise is not asked again every frame.
            for (int i = 0; i < n; i++) Add(step, missing[i]).empty = true;
            if (!reported)
            {
                reported = true;
                Log.Warning("Cannot rasterise the font " + path + " at " + size + " pixels; some texts are not drawn.");
            }
            return;
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                var gi = info[i];
                var img = gi.Image;
                ref var g = ref Add(step, missing[i]);
                g.x = gi.OffsetX;
                g.y = gi.OffsetY;
                g.w = img.Width;
                g.h = img.Height;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
                    g.empty = true;
                else
                {
                    var cov = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
                    if (atlas != null) PlaceCoverage(ref g, cov, atlas, ref rgba);
                    else g.coverage = cov.ToArray();
                }
            }
        }
        finally
        {
            Raylib.UnloadFontData(info, n);
        }
    }

    /// <summary>Places a made glyph in the atlas (white, its coverage as alpha); false when it has no picture there.</summary>
    public static bool Place(ref Glyph g, TextureAtlas atlas, ref byte[] scratch)
    {
        if (g.region.valid) return true;
        if (g.empty || g.coverage == null) return false;
        var cov = g.coverage;
        g.coverage = null;
        return PlaceCoverage(ref g, cov, atlas, ref scratch);
    }

    static bool PlaceCoverage(ref Glyph g, ReadOnlySpan<byte> cov, TextureAtlas atlas, ref byte[] scratch)
    {
        int w = (int)g.w, h = (int)g.h;
        int bytes = w * h * 4;
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, scratch.Length * 2)];
        for (int i = 0, o = 0; i < w * h; i++, o += 4)
        {
            scratch[o] = 255; scratch[o + 1] = 255; scratch[o + 2] = 255; scratch[o + 3] = cov[i];
        }
        if (!atlas.Add(scratch.AsSpan(0, bytes), w, h, extrude: false, out g.region))
        {
            g.empty = true;
            return false;
        }
        return true;
    }

    /// <summary>Points the glyphs placed on a texture that grew at their new places.</summary>
    public void Moved(uint from, uint to, float su, float sv)
    {
        for (int i = 0; i < madeCount; i++) made[i].region = TextureAtlas.Moved(made[i].region, from, to, su, sv);
    }

    /// <summary>Forgets where glyphs were placed (their atlas is gone); they are rasterised again when drawn.</summary>
    public void ForgetPlaces()
    {
        // Every glyph goes: those waiting to be placed are few (a start's first texts) and cheap to make again.
        index.Clear();
        Array.Clear(made, 0, madeCount);
        madeCount = 0;
        Array.Clear(stepsSeen);
    }

    public void Dispose()
    {
        metrics.Dispose();
        if (file != null) System.Runtime.InteropServices.NativeMemory.Free(file);
        file = null;
    }
}
