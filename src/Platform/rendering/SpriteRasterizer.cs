using System.Numerics;
using System.Runtime.CompilerServices;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// Turns a procedural sprite into pixels: every layer is a signed distance function evaluated at the
/// pixel centres, so edges are antialiased at any size, then the layers are composited in order.
/// Shapes are placed in sprite units (the shorter side spans -0.5..0.5, y up). Conventions that the
/// layer fields leave open:
/// <list type="bullet">
/// <item>a filled shape fills its <c>size</c> box (star and polygon: the circle inscribed in it,
/// first point up; triangle: apex up);</item>
/// <item><c>thickness</c> turns a shape into an outline of that width, inside its edge;</item>
/// <item>the arms of a cross and the strokes of a chevron (an upward "^") are <c>inner</c> times the
/// shorter side wide (0.3 when <c>inner</c> is 0);</item>
/// <item><c>glow</c> adds a halo outside the edge that starts at half the layer's opacity and fades
/// out over that distance.</item>
/// </list>
/// Output is RGBA8, straight alpha, row 0 at the top. Fully transparent pixels take the colour of
/// the nearest shape, so bilinear filtering and mipmaps do not darken edges.
/// </summary>
public static class SpriteRasterizer
{
    const float GlowStrength = 0.5f;

    /// <summary>Off: every pixel is measured (tests compare the shortcut against it).</summary>
    internal static bool useTiles
    {
        get => useTilesOfRun.value;
        set => useTilesOfRun.value = value;
    }

    static readonly RunLocal<bool> useTilesOfRun = new(static () => true);

    /// <summary>The sprite's picture, <c>pixelWidth * pixelHeight * 4</c> bytes.</summary>
    public static byte[] Rasterize(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        int w = Math.Max(1, sprite.pixelWidth), h = Math.Max(1, sprite.pixelHeight);
        var result = new byte[w * h * 4];
        var layers = sprite.layers;
        if (layers == null || layers.Length == 0) return result;
        var work = RasterWork.Rent(w * h, layers.Length);
        try { Rasterize(layers, w, h, result, work); }
        finally { RasterWork.Return(work); }
        return result;
    }

    /// <summary>
    /// The layers' picture at <paramref name="w"/> x <paramref name="h"/> pixels into the first
    /// <c>w * h * 4</c> bytes of <paramref name="result"/>, with <paramref name="work"/>'s buffers
    /// as the working space: with both kept, making pictures again allocates nothing.
    /// </summary>
    public static void Rasterize(SpriteLayer[]? layers, int w, int h, Span<byte> result, RasterWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "A picture needs at least one pixel.");
        int n = w * h;
        if (result.Length < n * 4) throw new ArgumentException("The picture needs " + n * 4 + " bytes.", nameof(result));
        result = result.Slice(0, n * 4);
        if (layers == null || layers.Length == 0)
        {
            result.Clear();
            return;
        }
        work.Reserve(n, layers.Length);
        var acc = work.acc;
        var nearest = work.nearest;
        var nearestLayer = work.nearestLayer;
        var colors = work.colors;
        Array.Clear(acc, 0, n * 4);
        Array.Fill(nearest, float.MaxValue, 0, n);
        Array.Fill(nearestLayer, (short)-1, 0, n);
        int firstPaint = -1;
        for (int li = 0; li < layers.Length && li < short.MaxValue; li++)
        {
            var layer = Sanitize(layers[li]);
            colors[li] = new Vector4(layer.color.r, layer.color.g, layer.color.b, layer.color.a);
            if (!layer.subtract && firstPaint < 0) firstPaint = li;
            DrawLayer(in layer, (short)li, w, h, acc, nearest, nearestLayer);
        }
        Resolve(result, n, acc, nearestLayer, colors, firstPaint);
    }

    static void Resolve(Span<byte> result, int n, float[] acc, short[] nearestLayer, Vector4[] colors, int firstPaint)
    {
        var fallback = firstPaint >= 0 ? colors[firstPaint] : Vector4.Zero;
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            float a = acc[o + 3];
            float r, g, b;
            if (a > 0.5f / 255f)
            {
                float inv = 1f / a;
                r = acc[o] * inv; g = acc[o + 1] * inv; b = acc[o + 2] * inv;
            }
            else
            {
                int li = nearestLayer[i];
                var c = li >= 0 ? colors[li] : fallback;
                r = c.X; g = c.Y; b = c.Z; a = 0f;
            }
            result[o] = ToByte(r);
            result[o + 1] = ToByte(g);
            result[o + 2] = ToByte(b);
            result[o + 3] = ToByte(a);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    static float Finite(float v, float fallback = 0f) => float.IsFinite(v) ? v : fallback;

    static SpriteLayer Sanitize(SpriteLayer l)
    {
        l.center = new Vector2(Finite(l.center.X), Finite(l.center.Y));
        l.size = new Vector2(Math.Max(0f, Finite(l.size.X)), Math.Max(0f, Finite(l.size.Y)));
        l.rotation = Finite(l.rotation);
        l.corner = Math.Max(0f, Finite(l.corner));
        l.thickness = Math.Max(0f, Finite(l.thickness));
        l.inner = Math.Clamp(Finite(l.inner), 0f, 1f);
        l.glow = Math.Max(0f, Finite(l.glow));
        l.color = new Core.Color(
            Math.Clamp(Finite(l.color.r), 0f, 1f), Math.Clamp(Finite(l.color.g), 0f, 1f),
            Math.Clamp(Finite(l.color.b), 0f, 1f), Math.Clamp(Finite(l.color.a), 0f, 1f));
        return l;
    }

    static void DrawLayer(in SpriteLayer layer, short index, int w, int h, float[] acc, float[] nearest, short[] nearestLayer)
    {
        float hx = layer.size.X * 0.5f, hy = layer.size.Y * 0.5f;
        // A shape without area paints nothing, though a glow around it still may.
        if ((hx <= 0f || hy <= 0f) && layer.glow <= 0f) return;
        var shape = new ShapeDistance(layer, hx, hy);

        float ppu = Math.Min(w, h); // pixels per sprite unit
        float upp = 1f / ppu;
        // Pixel box that can be touched: the shape's circumcircle, its halo and the antialiased edge.
        float reach = MathF.Sqrt(hx * hx + hy * hy) + layer.glow + 2f * upp;
        float cx = w * 0.5f + layer.center.X * ppu, cy = h * 0.5f - layer.center.Y * ppu;
        float rp = reach * ppu;
        int x0 = (int)Math.Clamp(MathF.Floor(cx - rp), 0f, w), x1 = (int)Math.Clamp(MathF.Ceiling(cx + rp), -1f, w - 1);
        int y0 = (int)Math.Clamp(MathF.Floor(cy - rp), 0f, h), y1 = (int)Math.Clamp(MathF.Ceiling(cy + rp), -1f, h - 1);
        if (x0 > x1 || y0 > y1) return;

        // Local coordinates step linearly with the pixel grid: rotate the sprite-space steps once.
        float rad = -layer.rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var stepX = new Vector2(cos * upp, sin * upp);    // one pixel right: sprite +x
        var stepY = new Vector2(sin * upp, -cos * upp);   // one pixel down: sprite -y
        float sx0 = (x0 + 0.5f - w * 0.5f) * upp - layer.center.X;
        float sy0 = (h * 0.5f - y0 - 0.5f) * upp - layer.center.Y;
        var rowStart = new Vector2(cos * sx0 - sin * sy0, sin * sx0 + cos * sy0);

        float stroke = layer.thickness;
        if (layer.shape == ShapeKind.Ring && stroke <= 0f) stroke = 0.12f * Math.Min(layer.size.X, layer.size.Y);
        var paint = new Painter(layer, index, ppu, acc, nearest, nearestLayer);

        // Tiles far inside or far outside the shape are uniform: one distance at the tile's middle
        // settles them (distances grow no faster than the point moves), the edges get every pixel.
        float tileReach = (Tile * 0.5f * 1.4143f + 1.5f) * upp;
        bool tiles = shape.exact && useTiles;
        for (int ty = y0; ty <= y1; ty += Tile)
        {
            int ey = Math.Min(ty + Tile - 1, y1);
            for (int tx = x0; tx <= x1; tx += Tile)
            {
                int ex = Math.Min(tx + Tile - 1, x1);
                var corner = rowStart + stepX * (tx - x0) + stepY * (ty - y0);
                if (tiles)
                {
                    var mid = corner + stepX * ((ex - tx) * 0.5f) + stepY * ((ey - ty) * 0.5f);
                    float d = Outline(shape.Distance(mid), stroke);
                    if (d - tileReach > paint.glow)
                    {
                        paint.Nearby(tx, ex, ty, ey, w, d);
                        continue;
                    }
                    if (d + tileReach < 0f)
                    {
                        paint.Solid(tx, ex, ty, ey, w, d);
                        continue;
                    }
                }
                for (int y = ty; y <= ey; y++)
                {
                    var q = corner;
                    int row = y * w;
                    for (int x = tx; x <= ex; x++, q += stepX)
                        paint.Pixel(row + x, Outline(shape.Distance(q), stroke));
                    corner += stepY;
                }
            }
        }
    }

    const int Tile = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Outline(float d, float stroke) => stroke > 0f ? MathF.Abs(d + stroke * 0.5f) - stroke * 0.5f : d;

    /// <summary>Composites one layer's coverage into the premultiplied buffer.</summary>
    readonly struct Painter
    {
        readonly float[] acc, nearest;
        readonly short[] nearestLayer;
        readonly short index;
        readonly float ppu, invGlow, ca, pr, pg, pb;
        readonly bool subtract;
        public readonly float glow;

        public Painter(in SpriteLayer layer, short index, float ppu, float[] acc, float[] nearest, short[] nearestLayer)
        {
            this.acc = acc;
            this.nearest = nearest;
            this.nearestLayer = nearestLayer;
            this.index = index;
            this.ppu = ppu;
            glow = layer.glow;
            invGlow = glow > 0f ? 1f / glow : 0f;
            var col = layer.color;
            ca = col.a;
            pr = col.r * ca; pg = col.g * ca; pb = col.b * ca;
            subtract = layer.subtract;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Pixel(int i, float d)
        {
            float dpx = d * ppu;
            float cover = Math.Clamp(0.5f - dpx, 0f, 1f);
            if (glow > 0f && d > 0f)
            {
                float g = 1f - d * invGlow;
                if (g > 0f) cover = Math.Max(cover, GlowStrength * g * g);
            }
            if (!subtract && dpx < nearest[i])
            {
                nearest[i] = dpx;
                nearestLayer[i] = index;
            }
            if (cover > 0f) Composite(i, cover);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Composite(int i, float cover)
        {
            int o = i * 4;
            float keep = 1f - cover * ca;
            if (subtract)
            {
                acc[o] *= keep; acc[o + 1] *= keep; acc[o + 2] *= keep; acc[o + 3] *= keep;
            }
            else
            {
                acc[o] = pr * cover + acc[o] * keep;
                acc[o + 1] = pg * cover + acc[o + 1] * keep;
                acc[o + 2] = pb * cover + acc[o + 2] * keep;
                acc[o + 3] = ca * cover + acc[o + 3] * keep;
            }
        }

        /// <summary>A tile wholly inside: full coverage.</summary>
        public void Solid(int x0, int x1, int y0, int y1, int w, float d)
        {
            float dpx = d * ppu;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = y * w + x;
                    if (!subtract && dpx < nearest[i]) { nearest[i] = dpx; nearestLayer[i] = index; }
                    Composite(i, 1f);
                }
        }

        /// <summary>A tile wholly outside, halo included: only the nearest-colour record, roughly.</summary>
        public void Nearby(int x0, int x1, int y0, int y1, int w, float d)
        {
            if (subtract) return;
            float dpx = d * ppu;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = y * w + x;
                    if (dpx < nearest[i]) { nearest[i] = dpx; nearestLayer[i] = index; }
                }
        }
    }
}
