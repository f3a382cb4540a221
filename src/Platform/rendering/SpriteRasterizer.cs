using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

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
    internal static bool useTiles = true;
    const float DefaultStroke = 0.3f;
    const float HeartWidth = 1.2071068f;  // 0.25 + sqrt(2)/4 on each side
    const float HeartHeight = 1.1035534f; // 0.75 + sqrt(2)/4

    /// <summary>The sprite's picture, <c>pixelWidth * pixelHeight * 4</c> bytes.</summary>
    public static byte[] Rasterize(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        int w = Math.Max(1, sprite.pixelWidth), h = Math.Max(1, sprite.pixelHeight);
        int n = w * h;
        var result = new byte[n * 4];
        var layers = sprite.layers;
        if (layers == null || layers.Length == 0) return result;

        var acc = ArrayPool<float>.Shared.Rent(n * 4);
        var nearest = ArrayPool<float>.Shared.Rent(n);
        var nearestLayer = ArrayPool<short>.Shared.Rent(n);
        try
        {
            Array.Clear(acc, 0, n * 4);
            Array.Fill(nearest, float.MaxValue, 0, n);
            Array.Fill(nearestLayer, (short)-1, 0, n);
            var colors = new Vector4[layers.Length];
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
        finally
        {
            ArrayPool<float>.Shared.Return(acc);
            ArrayPool<float>.Shared.Return(nearest);
            ArrayPool<short>.Shared.Return(nearestLayer);
        }
        return result;
    }

    static void Resolve(byte[] result, int n, float[] acc, short[] nearestLayer, Vector4[] colors, int firstPaint)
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
        var shape = new ShapeParams(layer, hx, hy);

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

    /// <summary>One layer's shape with its constants worked out once.</summary>
    readonly struct ShapeParams
    {
        readonly ShapeKind kind;
        readonly float hx, hy, radius, corner, stroke, heartScale;
        readonly Vector2 polyScale, starA, starEdge, chevronApex, chevronEnd;
        readonly float sector, invSector, starEdgeLen2;
        readonly int points;
        readonly float[]? sectorCos, sectorSin;
        /// <summary>Distances are true distances (or underestimates), so whole tiles can be judged from their middle.</summary>
        public readonly bool exact;

        public ShapeParams(in SpriteLayer l, float hx, float hy)
        {
            kind = l.shape;
            this.hx = hx;
            this.hy = hy;
            float minHalf = Math.Min(hx, hy);
            radius = minHalf;
            corner = Math.Min(l.corner, minHalf);
            stroke = (l.inner > 0f ? l.inner : DefaultStroke) * minHalf * 2f;
            heartScale = Math.Min(2f * hx / HeartWidth, 2f * hy / HeartHeight);
            polyScale = new Vector2(hx > 0f ? minHalf / hx : 1f, hy > 0f ? minHalf / hy : 1f);

            points = Math.Clamp(l.points, 3, 64);
            sector = 2f * MathF.PI / points;
            invSector = 1f / sector;
            sectorCos = null;
            sectorSin = null;
            if (kind == ShapeKind.Star || kind == ShapeKind.Polygon)
            {
                sectorCos = new float[points];
                sectorSin = new float[points];
                for (int i = 0; i < points; i++)
                {
                    sectorCos[i] = MathF.Cos(i * sector);
                    sectorSin[i] = MathF.Sin(i * sector);
                }
            }
            float half = sector * 0.5f;
            float innerR = kind == ShapeKind.Polygon ? minHalf * MathF.Cos(half) : minHalf * l.inner;
            starA = new Vector2(0f, minHalf);
            var b = new Vector2(innerR * MathF.Sin(half), innerR * MathF.Cos(half));
            starEdge = b - starA;
            starEdgeLen2 = Math.Max(1e-12f, starEdge.LengthSquared());

            bool stretched = MathF.Abs(hx - hy) > 1e-6f * Math.Max(hx, hy);
            exact = !(stretched && (kind is ShapeKind.Circle or ShapeKind.Ring or ShapeKind.Star or ShapeKind.Polygon))
                    && Enum.IsDefined(kind);

            if (kind == ShapeKind.Capsule) corner = l.corner > 0f ? Math.Min(l.corner, minHalf) : minHalf;
            float hs = stroke * 0.5f;
            chevronApex = new Vector2(0f, hy - hs);
            chevronEnd = new Vector2(Math.Max(0f, hx - hs), -hy + hs);
        }

        public float Distance(Vector2 p)
        {
            switch (kind)
            {
                case ShapeKind.Circle:
                case ShapeKind.Ring:
                    return Ellipse(p);
                case ShapeKind.Box:
                    return Box(p, hx, hy);
                case ShapeKind.RoundedBox:
                case ShapeKind.Capsule:
                    return Box(p, hx - corner, hy - corner) - corner;
                case ShapeKind.Triangle:
                    return Triangle(new Vector2(p.X, hy - p.Y), new Vector2(hx, 2f * hy));
                case ShapeKind.Diamond:
                    return Rhombus(p, hx, hy);
                case ShapeKind.Star:
                case ShapeKind.Polygon:
                    return Star(p * polyScale);
                case ShapeKind.Heart:
                    if (heartScale <= 0f) return float.MaxValue;
                    return Heart(new Vector2(p.X / heartScale, p.Y / heartScale + HeartHeight * 0.5f)) * heartScale;
                case ShapeKind.Cross:
                {
                    float a = Math.Min(stroke * 0.5f, Math.Min(hx, hy));
                    float r = Math.Min(corner, a);
                    return Math.Min(Box(p, hx - r, a - r), Box(p, a - r, hy - r)) - r;
                }
                case ShapeKind.Chevron:
                {
                    var f = new Vector2(MathF.Abs(p.X), p.Y);
                    return Segment(f, chevronApex, chevronEnd) - stroke * 0.5f;
                }
                default:
                    return Ellipse(p);
            }
        }

        float Ellipse(Vector2 p)
        {
            if (hx <= 0f || hy <= 0f) return p.Length(); // no area: only a halo around the centre
            if (hx == hy) return p.Length() - hx;
            // First-order distance to an ellipse: the implicit value divided by its gradient.
            var a = new Vector2(p.X / hx, p.Y / hy);
            var b = new Vector2(a.X / hx, a.Y / hy);
            float k0 = a.Length(), k1 = b.Length();
            if (k1 < 1e-9f) return -Math.Min(hx, hy);
            return k0 * (k0 - 1f) / k1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float Box(Vector2 p, float bx, float by)
        {
            float dx = MathF.Abs(p.X) - bx, dy = MathF.Abs(p.Y) - by;
            float ox = Math.Max(dx, 0f), oy = Math.Max(dy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(dx, dy), 0f);
        }

        static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a;
            var ba = b - a;
            float len2 = ba.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
            return (pa - ba * t).Length();
        }

        /// <summary>Isosceles triangle with its apex at the origin and its base at y = q.Y.</summary>
        static float Triangle(Vector2 p, Vector2 q)
        {
            if (q.X <= 0f || q.Y <= 0f) return float.MaxValue;
            p.X = MathF.Abs(p.X);
            var a = p - q * Math.Clamp(Vector2.Dot(p, q) / Vector2.Dot(q, q), 0f, 1f);
            var b = p - q * new Vector2(Math.Clamp(p.X / q.X, 0f, 1f), 1f);
            float s = -MathF.Sign(q.Y);
            float dx = Math.Min(Vector2.Dot(a, a), Vector2.Dot(b, b));
            float dy = Math.Min(s * (p.X * q.Y - p.Y * q.X), s * (p.Y - q.Y));
            return -MathF.Sqrt(dx) * MathF.Sign(dy);
        }

        static float Rhombus(Vector2 p, float bx, float by)
        {
            if (bx <= 0f || by <= 0f) return float.MaxValue;
            p = Vector2.Abs(p);
            var b = new Vector2(bx, by);
            var t = b - 2f * p;
            float hh = Math.Clamp((t.X * b.X - t.Y * b.Y) / Vector2.Dot(b, b), -1f, 1f);
            float d = (p - 0.5f * b * new Vector2(1f - hh, 1f + hh)).Length();
            float side = p.X * b.Y + p.Y * b.X - b.X * b.Y;
            return side < 0f ? -d : d;
        }

        /// <summary>
        /// Star or regular polygon: fold the point into half a sector, then measure to the edge
        /// from the outer point (straight up) to the inner point (a polygon's edge middle).
        /// </summary>
        float Star(Vector2 p)
        {
            if (radius <= 0f) return float.MaxValue;
            if (p.LengthSquared() < 1e-18f) return -radius * 0.5f;
            // Turn the point back by whole sectors into the one around straight up, then mirror.
            // Near a sector's edge either neighbour folds to the same point, so a rough angle will do.
            float ang = RoughAtan2(p.X, p.Y); // from straight up, clockwise
            int k = (int)MathF.Round(ang * invSector);
            if (k < 0) k += points;
            else if (k >= points) k -= points;
            float c = sectorCos![k], sn = sectorSin![k];
            var f = new Vector2(MathF.Abs(p.X * c - p.Y * sn), p.X * sn + p.Y * c);
            var w = f - starA;
            float t = Math.Clamp(Vector2.Dot(w, starEdge) / starEdgeLen2, 0f, 1f);
            float dist = (w - starEdge * t).Length();
            float side = starEdge.X * w.Y - starEdge.Y * w.X;
            return side < 0f ? -dist : dist;
        }

        /// <summary>atan2 within about 0.001 radians, several times cheaper than the exact one.</summary>
        static float RoughAtan2(float y, float x)
        {
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            float hi = Math.Max(ax, ay);
            if (hi <= 0f) return 0f;
            float a = Math.Min(ax, ay) / hi;
            float s = a * a;
            float r = ((-0.0464964749f * s + 0.15931422f) * s - 0.327622764f) * s * a + a;
            if (ay > ax) r = MathF.PI * 0.5f - r;
            if (x < 0f) r = MathF.PI - r;
            return y < 0f ? -r : r;
        }

        /// <summary>A heart with its tip at the origin, about 1.2 wide and 1.1 tall.</summary>
        static float Heart(Vector2 p)
        {
            p.X = MathF.Abs(p.X);
            if (p.Y + p.X > 1f)
                return (p - new Vector2(0.25f, 0.75f)).Length() - 0.35355339f;
            float m = 0.5f * Math.Max(p.X + p.Y, 0f);
            float d = MathF.Sqrt(Math.Min((p - new Vector2(0f, 1f)).LengthSquared(), (p - new Vector2(m, m)).LengthSquared()));
            return p.X - p.Y < 0f ? -d : d;
        }
    }
}
