using System.Numerics;

namespace PrismSiege.Desktop;

/// <summary>
/// Where a picture is not transparent, worked out once when it is made: the box of its texels with
/// more than a trace of alpha and four cuts at 45° across its corners, each widened by the reach of bilinear
/// filtering (a sample reads the texels whose centres lie less than a texel away on each axis,
/// the gutter's copies of the edge included). A pixel whose centre falls outside them samples
/// only transparent (or <see cref="Faint"/>) texels and, blended, changes nothing: geometry cut to
/// them draws the same picture on fewer pixels.
/// </summary>
internal struct PictureShape
{
    /// <summary>The picture's size in texels; 0: not known (it is drawn whole).</summary>
    public int width, height;
    /// <summary>The box, in texels from the picture's top left.</summary>
    public float x0, y0, x1, y1;
    /// <summary>Bounds of x + y and of x - y, in texels from the top left.</summary>
    public float sum0, sum1, diff0, diff1;
    /// <summary>Nothing in it has more than <see cref="Faint"/> alpha: drawn, it changes nothing.</summary>
    public bool empty;
    /// <summary>
    /// A box, in texels from the top left, where every sample is fully opaque (its texels all
    /// are): drawn untinted over something, it hides it there. Empty (ox0 &gt;= ox1) when the middle is not opaque.
    /// </summary>
    public float ox0, oy0, ox1, oy1;

    public bool hasOpaqueBox => ox1 > ox0 && oy1 > oy0;

    public bool known => width > 0;

    /// <summary>The shape of an RGBA picture of <paramref name="w"/> x <paramref name="h"/>, row 0 at the top.</summary>
    /// <summary>
    /// Texels of this alpha or less count as transparent: blended, one moves a pixel by at most
    /// 1/255, and a glow's long faint tail would otherwise take a pixel more on every side.
    /// </summary>
    public const int Faint = 1;

    public static PictureShape Of(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var s = new PictureShape { width = w, height = h };
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) return default;
        // Texel indices of the extremes of what shows; the gutter repeats the edge, so a row that
        // reaches an edge reaches one texel beyond it, and so do the first and last rows.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        int minSum = int.MaxValue, maxSum = int.MinValue, minDiff = int.MaxValue, maxDiff = int.MinValue;
        for (int y = 0; y < h; y++)
        {
            var row = rgba.Slice(y * w * 4, w * 4);
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if (row[x * 4 + 3] > Faint) { first = x; break; }
            if (first < 0) continue;
            for (int x = w - 1; x >= first; x--)
                if (row[x * 4 + 3] > Faint) { last = x; break; }
            if (first == 0) first = -1;
            if (last == w - 1) last = w;
            int rowFrom = y == 0 ? -1 : y, rowTo = y == h - 1 ? h : y;
            for (int ry = rowFrom; ry <= rowTo; ry++)
            {
                minX = Math.Min(minX, first);
                maxX = Math.Max(maxX, last);
                minY = Math.Min(minY, ry);
                maxY = Math.Max(maxY, ry);
                minSum = Math.Min(minSum, first + ry);
                maxSum = Math.Max(maxSum, last + ry);
                minDiff = Math.Min(minDiff, first - ry);
                maxDiff = Math.Max(maxDiff, last - ry);
            }
        }
        if (minX == int.MaxValue)
        {
            s.empty = true;
            return s;
        }
        // Texel i's centre is at i + 0.5; a sample reaches centres less than 1 away on each axis.
        s.x0 = Math.Max(0f, minX - 0.5f);
        s.x1 = Math.Min(w, maxX + 1.5f);
        s.y0 = Math.Max(0f, minY - 0.5f);
        s.y1 = Math.Min(h, maxY + 1.5f);
        // Centres' x + y run from minSum + 1; a sample reaches 2 further (1 on each axis).
        s.sum0 = minSum - 1f;
        s.sum1 = maxSum + 3f;
        s.diff0 = minDiff - 2f;
        s.diff1 = maxDiff + 2f;
        OpaqueBox(rgba, w, h, ref s);
        return s;
    }

    /// <summary>
    /// Grows a box of fully opaque texels out from the middle, a column or row at a time while the
    /// next one is opaque along the box's side; a sample reads the texels around it, so the box of
    /// samples is half a texel inside the texels' box.
    /// </summary>
    static void OpaqueBox(ReadOnlySpan<byte> rgba, int w, int h, ref PictureShape s)
    {
        int cx = (w - 1) / 2, cy = (h - 1) / 2;
        if (!Opaque(rgba, w, cx, cx, cy, cy)) return;
        int x0 = cx, x1 = cx, y0 = cy, y1 = cy;
        bool grew = true;
        while (grew)
        {
            grew = false;
            if (x0 > 0 && Opaque(rgba, w, x0 - 1, x0 - 1, y0, y1)) { x0--; grew = true; }
            if (x1 < w - 1 && Opaque(rgba, w, x1 + 1, x1 + 1, y0, y1)) { x1++; grew = true; }
            if (y0 > 0 && Opaque(rgba, w, x0, x1, y0 - 1, y0 - 1)) { y0--; grew = true; }
            if (y1 < h - 1 && Opaque(rgba, w, x0, x1, y1 + 1, y1 + 1)) { y1++; grew = true; }
        }
        if (x1 == x0 || y1 == y0) return;
        s.ox0 = x0 + 0.5f;
        s.ox1 = x1 + 0.5f;
        s.oy0 = y0 + 0.5f;
        s.oy1 = y1 + 0.5f;
    }

    /// <summary>Every texel of columns x0..x1 and rows y0..y1 (inclusive) is fully opaque.</summary>
    static bool Opaque(ReadOnlySpan<byte> rgba, int w, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (rgba[(y * w + x) * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>
    /// The part of the texel rectangle [<paramref name="left"/>, <paramref name="right"/>) x
    /// [<paramref name="top"/>, <paramref name="bottom"/>) inside the shape, as a convex polygon
    /// going round (at most 8 corners) into <paramref name="into"/> (room for 12); with
    /// <paramref name="cutCorners"/> false only the box is applied. Returns the corners' count (0: nothing).
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit] // each cut writes the corners it reads next
    public readonly int Polygon(float left, float top, float right, float bottom, bool cutCorners, Span<Vector2> into)
    {
        left = Math.Max(left, x0); right = Math.Min(right, x1);
        top = Math.Max(top, y0); bottom = Math.Min(bottom, y1);
        if (empty || !(left < right) || !(top < bottom)) return 0;
        into[0] = new Vector2(left, top);
        into[1] = new Vector2(left, bottom);
        into[2] = new Vector2(right, bottom);
        into[3] = new Vector2(right, top);
        int n = 4;
        if (!cutCorners) return n;
        Span<Vector2> other = stackalloc Vector2[12];
        // Each cut keeps k·p >= c.
        n = Cut(into, n, other, new Vector2(1f, 1f), sum0);
        n = Cut(other, n, into, new Vector2(-1f, -1f), -sum1);
        n = Cut(into, n, other, new Vector2(1f, -1f), diff0);
        n = Cut(other, n, into, new Vector2(-1f, 1f), -diff1);
        return n;
    }

    /// <summary>One half-plane of a convex polygon (Sutherland-Hodgman): the corners of <paramref name="src"/> with k·p &gt;= c.</summary>
    static int Cut(Span<Vector2> src, int n, Span<Vector2> dst, Vector2 k, float c)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = Vector2.Dot(k, a) - c, db = Vector2.Dot(k, b) - c;
            if (da >= 0f) dst[m++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                dst[m++] = a + (b - a) * t;
            }
        }
        return m;
    }

    /// <summary>Area of a polygon going round, in the units of its corners.</summary>
    public static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }
}
