using System.Runtime.InteropServices;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// Texture pictures with their smaller levels made on the processor: the levels can be made on any
/// thread, and the driver's own mipmap generation, which a software OpenGL compiles on first use,
/// is never needed. Each level halves the one above (rounding down, at least one pixel) by
/// averaging 2x2 blocks, down to 1x1, the sizes OpenGL expects.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Number of levels from w x h down to 1x1.</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            n++;
        }
        return n;
    }

    /// <summary>
    /// The picture followed by its smaller levels (at most <paramref name="maxLevels"/> in all),
    /// <paramref name="channels"/> bytes a pixel. Fewer levels upload faster: a software OpenGL
    /// pays for every level it is given, far beyond its size.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int w, int h, int channels, out int levels, int maxLevels = int.MaxValue)
    {
        levels = Math.Clamp(Levels(w, h), 1, Math.Max(1, maxLevels));
        long total = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            total += (long)lw * lh * channels;
        var chain = new byte[total];
        top[..(w * h * channels)].CopyTo(chain);
        int src = 0, sw = w, sh = h;
        int dst = w * h * channels;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(chain, src, sw, sh, dst, dw, dh, channels);
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    static void Halve(byte[] buf, int src, int sw, int sh, int dst, int dw, int dh, int channels)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                int a = src + (y0 * sw + x0) * channels, b = src + (y0 * sw + x1) * channels;
                int c = src + (y1 * sw + x0) * channels, d = src + (y1 * sw + x1) * channels;
                int o = dst + (y * dw + x) * channels;
                for (int k = 0; k < channels; k++)
                    buf[o + k] = (byte)((buf[a + k] + buf[b + k] + buf[c + k] + buf[d + k] + 2) >> 2);
            }
        }
    }

    const int GlTexture2D = 0x0DE1, GlTextureMaxLevel = 0x813D;
    const int GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903;
    static bool glLooked;
    static delegate* unmanaged<int, uint, void> glBindTexture;
    static delegate* unmanaged<int, int, int, void> glTexParameteri;

    /// <summary>
    /// Whether a chain may stop short of 1x1: OpenGL then has to be told its last level, which
    /// Raylib does not do, so the call is made straight to the OpenGL library when it can be found.
    /// </summary>
    public static bool canShortenChains
    {
        get
        {
            if (glLooked) return glTexParameteri != null;
            glLooked = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var gl)
                && NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var param))
            {
                glBindTexture = (delegate* unmanaged<int, uint, void>)bind;
                glTexParameteri = (delegate* unmanaged<int, int, int, void>)param;
            }
            return glTexParameteri != null;
        }
    }

    /// <summary>
    /// Uploads a chain of one-byte coverage as white with that alpha (a font atlas at half the
    /// size of Raylib's grey-and-alpha), when OpenGL can be told to read it so; else Id 0.
    /// </summary>
    public static Texture2D UploadCoverage(byte[] chain, int w, int h, int levels)
    {
        if (!canShortenChains) return default;
        var t = Upload(chain, w, h, PixelFormat.UncompressedGrayscale, levels);
        if (t.Id == 0) return t;
        glBindTexture(GlTexture2D, t.Id);
        glTexParameteri(GlTexture2D, GlSwizzleR, GlOne);
        glTexParameteri(GlTexture2D, GlSwizzleG, GlOne);
        glTexParameteri(GlTexture2D, GlSwizzleB, GlOne);
        glTexParameteri(GlTexture2D, GlSwizzleA, GlRed);
        glBindTexture(GlTexture2D, 0);
        return t;
    }

    /// <summary>Uploads a chain made by <see cref="Build"/>, filtered between levels and clamped at the edges; Id 0 when refused.</summary>
    public static Texture2D Upload(byte[] chain, int w, int h, PixelFormat format, int levels)
    {
        uint id;
        bool full = levels == Levels(w, h);
        if (!full && !canShortenChains) throw new InvalidOperationException("A short chain needs OpenGL's last-level setting.");
        fixed (byte* p = chain) id = Rlgl.LoadTexture(p, w, h, format, levels);
        var t = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = format };
        if (id == 0) return t;
        if (!full)
        {
            glBindTexture(GlTexture2D, id);
            glTexParameteri(GlTexture2D, GlTextureMaxLevel, levels - 1);
            glBindTexture(GlTexture2D, 0);
        }
        Raylib.SetTextureFilter(t, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }
}
