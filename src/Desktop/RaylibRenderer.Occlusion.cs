using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Desktop;

/// <summary>
/// Drawings hidden under opaque ones are not sent: before a frame is drawn, its large opaque
/// drawings (a panel, a card, an untinted sprite whose middle is solid) are found from the front,
/// each as the box on screen it covers opaquely; a quad drawn before one of them that lies wholly
/// inside its box would be painted over entirely, so it is left out.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Quads left out so far because a later opaque drawing covers them.</summary>
    public long hiddenQuads;

    /// <summary>The drawing order of the command being drawn (past every occluder while nothing may be hidden).</summary>
    int drawing = int.MaxValue;
    internal Occluders occluders = new();

    /// <summary>
    /// Screen pixels a drawing's rectangle must cover before its opaque box is worked out: the bullets
    /// (some 2,600 pixels, a solid middle of 500) are many and hide little, a panel is one and large.
    /// </summary>
    const float LeastOccluderPixels = 4096f;

    /// <summary>Finds the frame's occluders, from the front, before anything is drawn.</summary>
    void FindOccluders(DrawList list)
    {
        occluders.Clear();
        float ppu2 = pixelsPerUnit * pixelsPerUnit;
        for (int i = list.Count - 1; i >= 0 && !occluders.full; i--)
        {
            ref var c = ref list.Sorted(i);
            // The cheap tests first: most commands are small or translucent.
            if (c.kind != DrawKind.Quad || c.fill != FillMethod.None || !(c.color.a >= 254.5f / 255f)) continue;
            var r = c.rect;
            float det = c.matrix.M11 * c.matrix.M22 - c.matrix.M12 * c.matrix.M21;
            if (!(MathF.Abs(det) * r.width * r.height * ppu2 >= LeastOccluderPixels)) continue;
            if (OpaqueBoxOnScreen(ref c, out var box)) occluders.Add(i, box);
        }
    }

    /// <summary>
    /// The box on screen where the quad command paints every pixel opaquely; false when it has none
    /// (turned, tinted translucent, a picture without a solid middle, not made yet).
    /// </summary>
    bool OpaqueBoxOnScreen(ref DrawCommand c, out Rect box)
    {
        box = default;
        var m = c.matrix * worldToScreen;
        var r = c.rect;
        if (m.M12 != 0f || m.M21 != 0f || !IsFinite(m) || !(r.width > 0f) || !(r.height > 0f) || !float.IsFinite(r.x) || !float.IsFinite(r.y)) return false;
        var sprite = c.sprite;
        var region = default(AtlasRegion);
        bool sliced = false;
        if (sprite != null)
        {
            if (c.preserveAspect) r = FitAspect(r, sprite.aspect);
            sliced = c.sliced && sprite.sliceBorder > 0 && c.sliceSize > 0f && float.IsFinite(c.sliceSize);
            region = RegionOf(sprite, NeedOf(m, r, sprite, sliced, c.sliceSize));
            // Not made: drawn as the white patch, which is opaque.
            if (!region.valid) sprite = null;
        }
        return OpaqueBoxOf(m, r, sprite, sliced, c.sliceSize, region, out box);
    }

    /// <summary>
    /// The box on screen where a quad of rectangle <paramref name="r"/> drawn through
    /// <paramref name="m"/> from <paramref name="region"/> (no sprite: the white patch) paints every
    /// pixel opaquely, given an opaque tint; false when it has none.
    /// </summary>
    internal static bool OpaqueBoxOf(in Matrix3x2 m, Rect r, Sprite? sprite, bool sliced, float sliceSize, in AtlasRegion region, out Rect box)
    {
        box = default;
        // Upright only: its box on screen is then exactly the drawing's.
        if (m.M12 != 0f || m.M21 != 0f) return false;
        Vector2 a, b;
        if (sprite == null)
        {
            a = new Vector2(r.xMin, r.yMin);
            b = new Vector2(r.xMax, r.yMax);
        }
        else
        {
            ref readonly var s = ref region.shape;
            if (!s.hasOpaqueBox) return false;
            float fx0 = s.ox0 / s.width, fx1 = s.ox1 / s.width, fy0 = s.oy0 / s.height, fy1 = s.oy1 / s.height;
            if (sliced)
            {
                // As the nine patches map the picture: the borders keep their size, the middle stretches.
                float bo = Math.Min(sliceSize, Math.Min(r.width, r.height) * 0.5f);
                float ub = Math.Min((float)sprite.sliceBorder / sprite.pixelWidth, 0.5f);
                float vb = Math.Min((float)sprite.sliceBorder / sprite.pixelHeight, 0.5f);
                a = new Vector2(SlicedAt(fx0, ub, r.xMin, r.xMax, bo), r.yMax - SlicedAt(fy1, vb, 0f, r.height, bo));
                b = new Vector2(SlicedAt(fx1, ub, r.xMin, r.xMax, bo), r.yMax - SlicedAt(fy0, vb, 0f, r.height, bo));
            }
            else
            {
                a = new Vector2(r.xMin + fx0 * r.width, r.yMax - fy1 * r.height);
                b = new Vector2(r.xMin + fx1 * r.width, r.yMax - fy0 * r.height);
            }
        }
        var sa = Vector2.Transform(a, m);
        var sb = Vector2.Transform(b, m);
        // Half a pixel in from each side: a pixel whose centre is inside lies well within the opaque part.
        float x0 = MathF.Min(sa.X, sb.X) + 0.5f, y0 = MathF.Min(sa.Y, sb.Y) + 0.5f;
        float x1 = MathF.Max(sa.X, sb.X) - 0.5f, y1 = MathF.Max(sa.Y, sb.Y) - 0.5f;
        if (!(x1 > x0) || !(y1 > y0)) return false;
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// Where a fraction <paramref name="f"/> of a sliced picture lands between <paramref name="from"/> and
    /// <paramref name="to"/>: the border fraction <paramref name="border"/> at each end keeps
    /// <paramref name="size"/> units, the middle stretches.
    /// </summary>
    internal static float SlicedAt(float f, float border, float from, float to, float size)
    {
        if (border <= 0f) return from + f * (to - from);
        if (f <= border) return from + size * f / border;
        if (f >= 1f - border) return to - size * (1f - f) / border;
        float middle = 1f - 2f * border;
        return middle <= 0f ? from + size : from + size + (f - border) / middle * (to - from - 2f * size);
    }
}

/// <summary>
/// The opaque boxes on screen of a frame's large opaque drawings, each with its place in the
/// drawing order: a quad drawn before one and lying wholly inside its box is hidden.
/// </summary>
internal sealed class Occluders
{
    public const int Most = 8;
    readonly Rect[] boxes = new Rect[Most];
    readonly int[] order = new int[Most];

    public int Count { get; private set; }
    public bool full => Count == Most;

    public void Clear() => Count = 0;

    public void Add(int drawnAt, Rect box)
    {
        if (full) return;
        boxes[Count] = box;
        order[Count] = drawnAt;
        Count++;
    }

    /// <summary>A quad drawn at <paramref name="drawnAt"/> with this box on screen is wholly under a later occluder.</summary>
    public bool Hides(int drawnAt, float minX, float minY, float maxX, float maxY)
    {
        for (int i = 0; i < Count; i++)
        {
            if (order[i] <= drawnAt) continue;
            ref var b = ref boxes[i];
            if (minX >= b.xMin && maxX <= b.xMax && minY >= b.yMin && maxY <= b.yMax) return true;
        }
        return false;
    }
}
