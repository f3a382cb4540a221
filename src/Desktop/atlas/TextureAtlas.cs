using System.Runtime.InteropServices;
using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>Where a picture sits in the atlas: its page's texture and its corners in texture coordinates.</summary>
internal struct AtlasRegion
{
    public uint texture;
    public float u0, v0, u1, v1;
    /// <summary>Where the picture is not transparent (a sprite's; not known for glyphs and the white patch).</summary>
    public PictureShape shape;
    public bool valid => texture != 0;
}

/// <summary>
/// Every picture the renderer draws, sprites at the sizes they are drawn at and glyphs alike, in as
/// few textures as the driver's largest size allows (one, on every machine seen so far), so a frame
/// is one batch with no texture switches. Filtered bilinearly without mipmaps: each picture is made
/// near the size it is shown at, so nothing is shrunk far enough to need them. Pictures are
/// uploaded into their place as they are added; a page is made when the last one is full.
/// The first page may start as only its top left corner (a software renderer clears a whole
/// page's texture as it makes it, which a start's first frame would wait for); when asked
/// (<see cref="Complete"/>) it grows to its working size, and past that, doubling, whenever it is
/// full, up to the whole page, its pictures kept in place. A texture's pixels take memory (on a
/// software renderer, the process's own) whether pictures are on them or not: the working size is
/// what a game's pictures take, not the largest page the driver allows.
/// Needs the window's OpenGL context.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>Pixels around every picture so bilinear filtering never reads a neighbour.</summary>
    public const int Gutter = 1;

    sealed class Page
    {
        public uint texture;
        public AtlasPacker packer = null!;
        /// <summary>Its texture's size (the page's once grown).</summary>
        public int columns, rows;
        /// <summary>It could not grow: it keeps its size and the next pictures go on a new page.</summary>
        public bool stuck;
    }

    readonly List<Page> pages = new();
    readonly int pageSize;
    readonly int firstColumns, firstRows, workingColumns, workingRows;

    /// <summary>
    /// Called before the first page's texture is replaced by a larger one: what was drawn from the
    /// old one must be sent first. Then <see cref="grown"/> gives the old texture, the new one and
    /// the factors its pictures' u and v coordinates take; <see cref="white"/> is already moved.
    /// </summary>
    public Action? growing;
    public Action<uint, uint, float, float>? grown;
    byte[] scratch = new byte[64 * 64 * 4];
    bool disposed;

    /// <summary>A small opaque white patch: quads without a sprite and the pause sign draw from it.</summary>
    public AtlasRegion white { get; private set; }

    /// <summary>Pages made so far (each a texture).</summary>
    public int pageCount => pages.Count;
    public int size => pageSize;

    /// <summary>Texture of the first page (0 before anything was added).</summary>
    public uint firstTexture => pages.Count > 0 ? pages[0].texture : 0;

    /// <param name="firstColumns">Width the first page's texture starts with (0: the whole page).</param>
    /// <param name="firstRows">Rows it starts with (0: the whole page).</param>
    /// <param name="workingSide">Side <see cref="Complete"/> gives the first page (0: the whole page).</param>
    public TextureAtlas(int preferredSize = 2048, int firstColumns = 0, int firstRows = 0, int workingSide = 0)
    {
        int max = MaxTextureSize();
        pageSize = Math.Max(64, Math.Min(preferredSize, max > 0 ? max : preferredSize));
        this.firstColumns = firstColumns > 0 ? Math.Min(firstColumns, pageSize) : pageSize;
        this.firstRows = firstRows > 0 ? Math.Min(firstRows, pageSize) : pageSize;
        int working = workingSide > 0 ? Math.Min(workingSide, pageSize) : pageSize;
        workingColumns = Math.Max(working, this.firstColumns);
        workingRows = Math.Max(working, this.firstRows);
        Span<byte> w = stackalloc byte[4 * 4 * 4];
        w.Fill(255);
        white = Add(w, 4, 4, extrude: true, out var r) ? Inset(r) : default;
    }

    /// <summary>The middle of a region: sampling there reads only its own pixels.</summary>
    static AtlasRegion Inset(AtlasRegion r)
    {
        float du = (r.u1 - r.u0) * 0.25f, dv = (r.v1 - r.v0) * 0.25f;
        return new AtlasRegion { texture = r.texture, u0 = r.u0 + du, u1 = r.u1 - du, v0 = r.v0 + dv, v1 = r.v1 - dv };
    }

    /// <summary>
    /// Places and uploads an RGBA picture (w x h, row 0 at the top). With <paramref name="extrude"/>
    /// the gutter repeats the picture's edge (a stretched sprite keeps its border colour); without,
    /// it is clear white (glyphs). False when it does not fit a page or the driver refused a page.
    /// </summary>
    /// <summary>Pictures placed so far (the bench tells the frames that uploaded one from the rest).</summary>
    public long added;

    public bool Add(ReadOnlySpan<byte> rgba, int w, int h, bool extrude, out AtlasRegion region)
    {
        region = default;
        if (disposed || w <= 0 || h <= 0 || rgba.Length < w * h * 4) return false;
        int gw = w + 2 * Gutter, gh = h + 2 * Gutter;
        if (gw > pageSize || gh > pageSize) return false;
        Page? page = null;
        int x = 0, y = 0;
        for (int i = pages.Count - 1; i >= 0 && page == null; i--)
            if (pages[i].packer.TryPlace(gw, gh, out x, out y)) page = pages[i];
        // The first page's texture is still small: it grows, doubling, before another page is made.
        while (page == null && pages.Count == 1 && Short(pages[0])
               && Grow(pages[0], Math.Min(pageSize, pages[0].columns * 2), Math.Min(pageSize, pages[0].rows * 2)))
            if (pages[0].packer.TryPlace(gw, gh, out x, out y)) page = pages[0];
        if (page == null)
        {
            page = NewPage();
            if (page == null || !page.packer.TryPlace(gw, gh, out x, out y)) return false;
        }
        // The picture goes in with its gutter, and a filter at its edge reads no further than that:
        // what the driver left in the rest of a texture is never read.
        int bytes = gw * gh * 4;
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, scratch.Length * 2)];
        Frame(rgba, w, h, scratch, extrude);
        fixed (byte* p = scratch)
            Rlgl.UpdateTexture(page.texture, x, y, gw, gh, PixelFormat.UncompressedR8G8B8A8, p);
        added++;
        float ku = 1f / page.columns, kv = 1f / page.rows;
        region = new AtlasRegion
        {
            texture = page.texture,
            u0 = (x + Gutter) * ku, v0 = (y + Gutter) * kv,
            u1 = (x + Gutter + w) * ku, v1 = (y + Gutter + h) * kv,
        };
        return true;
    }

    /// <summary>The picture with its gutter around it.</summary>
    static void Frame(ReadOnlySpan<byte> src, int w, int h, byte[] dst, bool extrude)
    {
        int gw = w + 2 * Gutter, gh = h + 2 * Gutter;
        for (int y = 0; y < gh; y++)
        {
            int sy = Math.Clamp(y - Gutter, 0, h - 1);
            bool inside = y >= Gutter && y < h + Gutter;
            var row = dst.AsSpan(y * gw * 4, gw * 4);
            if (!extrude)
            {
                for (int i = 0; i < row.Length; i += 4) { row[i] = 255; row[i + 1] = 255; row[i + 2] = 255; row[i + 3] = 0; }
                if (inside) src.Slice(sy * w * 4, w * 4).CopyTo(row.Slice(Gutter * 4));
                continue;
            }
            src.Slice(sy * w * 4, w * 4).CopyTo(row.Slice(Gutter * 4));
            for (int g = 0; g < Gutter; g++)
            {
                src.Slice(sy * w * 4, 4).CopyTo(row.Slice(g * 4));
                src.Slice((sy * w + w - 1) * 4, 4).CopyTo(row.Slice((Gutter + w + g) * 4));
            }
        }
    }

    Page? NewPage()
    {
        bool first = pages.Count == 0;
        int columns = first ? firstColumns : pageSize, rows = first ? firstRows : pageSize;
        uint id = NewTexture(columns, rows);
        if (id == 0) return null;
        var page = new Page { texture = id, packer = new AtlasPacker(pageSize, columns, rows), columns = columns, rows = rows };
        pages.Add(page);
        return page;
    }

    uint NewTexture(int columns, int rows)
    {
        uint id = Rlgl.LoadTexture(null, columns, rows, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            Log.Warning("The graphics driver refused a " + columns + "x" + rows + " texture for the sprites and glyphs.");
            return 0;
        }
        var t = new Texture2D { Id = id, Width = columns, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return id;
    }

    /// <summary>Gives the first page its working size now (between frames), if it has not got it yet.</summary>
    public void Complete()
    {
        if (disposed || pages.Count == 0 || !Short(pages[0])) return;
        var page = pages[0];
        if (page.columns < workingColumns || page.rows < workingRows)
            Grow(page, Math.Max(page.columns, workingColumns), Math.Max(page.rows, workingRows));
    }

    bool Short(Page page) => (page.columns < pageSize || page.rows < pageSize) && !page.stuck;

    /// <summary>
    /// Replaces a small page's texture by a larger one (<paramref name="toColumns"/> x
    /// <paramref name="toRows"/>, powers of two as the page is, so the pictures' coordinates stay
    /// exact) holding the same pictures at the same places; false (the page stays as it was, and
    /// takes no more) when the driver refuses.
    /// </summary>
    bool Grow(Page page, int toColumns, int toRows)
    {
        if (disposed) return false;
        uint old = page.texture;
        int columns = page.columns, rows = page.rows;
        toColumns = Math.Clamp(toColumns, columns, pageSize);
        toRows = Math.Clamp(toRows, rows, pageSize);
        if (toColumns == columns && toRows == rows) return false;
        growing?.Invoke();
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        uint id = 0;
        void* pixels = Rlgl.ReadTexturePixels(old, columns, rows, PixelFormat.UncompressedR8G8B8A8);
        if (pixels != null)
        {
            try
            {
                id = NewTexture(toColumns, toRows);
                if (id != 0) Rlgl.UpdateTexture(id, 0, 0, columns, rows, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            finally { Raylib.MemFree(pixels); }
        }
        else Log.Warning("The sprites' texture could not be read back to grow it; further pictures go on another.");
        if (id == 0)
        {
            page.stuck = true;
            return false;
        }
        Rlgl.UnloadTexture(old);
        page.texture = id;
        page.columns = toColumns;
        page.rows = toRows;
        page.packer.Open(toColumns, toRows);
        float su = columns / (float)toColumns, sv = rows / (float)toRows;
        white = Moved(white, old, id, su, sv);
        grown?.Invoke(old, id, su, sv);
        // Rare (when the first frame is on screen, then only if the pictures outgrow the working size) and worth knowing: a long frame.
        Log.Info("The sprites' texture grew to " + toColumns + " x " + toRows + " in "
            + System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms.");
        return true;
    }

    /// <summary>The pixels of one of the atlas's textures, read back (the bench's picture limit); null for a texture not its own.</summary>
    public byte[]? Read(uint texture, out int columns, out int rows)
    {
        columns = rows = 0;
        foreach (var page in pages)
        {
            if (page.texture != texture) continue;
            columns = page.columns;
            rows = page.rows;
            void* pixels = Rlgl.ReadTexturePixels(texture, columns, rows, PixelFormat.UncompressedR8G8B8A8);
            if (pixels == null) return null;
            try { return new ReadOnlySpan<byte>(pixels, columns * rows * 4).ToArray(); }
            finally { Raylib.MemFree(pixels); }
        }
        return null;
    }

    /// <summary>A region of a texture that grew, pointed at the new one (its coordinates scaled by how much smaller the old one was).</summary>
    public static AtlasRegion Moved(AtlasRegion r, uint from, uint to, float su, float sv) =>
        r.texture != from ? r : new AtlasRegion { texture = to, u0 = r.u0 * su, u1 = r.u1 * su, v0 = r.v0 * sv, v1 = r.v1 * sv, shape = r.shape };

    const int GlMaxTextureSize = 0x0D33;

    /// <summary>The driver's largest texture side, 0 when OpenGL cannot be asked.</summary>
    static int MaxTextureSize()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var get)) return 0;
        int value = 0;
        ((delegate* unmanaged<int, int*, void>)get)(GlMaxTextureSize, &value);
        return value;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in pages) Rlgl.UnloadTexture(p.texture);
        pages.Clear();
    }
}
