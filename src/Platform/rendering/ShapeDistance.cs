using System.Numerics;
using System.Runtime.CompilerServices;

namespace PrismSiege.Platform.Rendering;

/// <summary>One layer's shape with its constants worked out once.</summary>
internal readonly struct ShapeDistance
{
    const float DefaultStroke = 0.3f;
    const float HeartWidth = 1.2071068f;  // 0.25 + sqrt(2)/4 on each side
    const float HeartHeight = 1.1035534f; // 0.75 + sqrt(2)/4

    readonly ShapeKind kind;
    readonly float hx, hy, radius, corner, stroke, heartScale;
    readonly Vector2 polyScale, starA, starEdge, chevronApex, chevronEnd;
    readonly float sector, invSector, starEdgeLen2;
    readonly int points;
    readonly float[]? sectorCos, sectorSin;
    /// <summary>Distances are true distances (or underestimates), so whole tiles can be judged from their middle.</summary>
    public readonly bool exact;

    public ShapeDistance(in SpriteLayer l, float hx, float hy)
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
        if (kind == ShapeKind.Star || kind == ShapeKind.Polygon) (sectorCos, sectorSin) = Sectors(points, sector);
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

    // The turns of each star's or polygon's sectors, worked out once for each count of points:
    // a picture made again (a new size during play) then allocates nothing.
    sealed class SectorTable
    {
        public readonly float[] cos, sin;

        public SectorTable(int points, float sector)
        {
            cos = new float[points];
            sin = new float[points];
            for (int i = 0; i < points; i++)
            {
                cos[i] = MathF.Cos(i * sector);
                sin[i] = MathF.Sin(i * sector);
            }
        }
    }

    static readonly SectorTable?[] sectorTables = new SectorTable?[65];

    static (float[] cos, float[] sin) Sectors(int points, float sector)
    {
        // Threads that meet here make the same table; either one is kept.
        var table = Volatile.Read(ref sectorTables[points]);
        if (table == null)
        {
            table = new SectorTable(points, sector);
            Volatile.Write(ref sectorTables[points], table);
        }
        return (table.cos, table.sin);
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
