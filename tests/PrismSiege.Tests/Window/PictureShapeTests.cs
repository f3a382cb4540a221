using System.Numerics;
using System.Reflection;
using PrismSiege.Desktop;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

/// <summary>
/// Sprites are drawn on only the part of their rectangle where the picture is not transparent: no
/// pixel outside that part could sample anything that shows, the part is not much larger than
/// what shows, and the cut corners' texture coordinates are those of the whole rectangle there.
/// </summary>
public class PictureShapeTests
{
    /// <summary>Every sprite the engine and the game define, at a small, a middle and the designed size.</summary>
    public static IEnumerable<object[]> Sprites()
    {
        foreach (var type in new[] { typeof(SpriteLibrary), typeof(GameArt) })
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f.FieldType == typeof(Sprite) && f.GetValue(null) is Sprite s)
                {
                    int designed = SizeSteps.Of(Math.Max(s.pixelWidth, s.pixelHeight));
                    foreach (int step in new[] { SizeSteps.Of(9f), SizeSteps.Of(30f), designed }.Distinct())
                        if (step <= designed) yield return new object[] { s.name, step };
                }
    }

    static Sprite Named(string name)
    {
        foreach (var type in new[] { typeof(SpriteLibrary), typeof(GameArt) })
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f.FieldType == typeof(Sprite) && f.GetValue(null) is Sprite s && s.name == name) return s;
        throw new ArgumentException(name);
    }

    static byte[] Picture(string name, int step, out int w, out int h)
    {
        var s = Named(name);
        RaylibRenderer.VariantSize(s, step, out w, out h, out _);
        return SpriteRasterizer.Rasterize(new Sprite(s.name, s.layers, w, h));
    }

    /// <summary>Alpha (0-255) a bilinear sample at (x, y) texels reads, the edge repeated beyond the picture as its gutter does.</summary>
    static float Sample(byte[] px, int w, int h, float x, float y)
    {
        float fx = x - 0.5f, fy = y - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float dx = fx - x0, dy = fy - y0;
        float A(int i, int j) => px[(Math.Clamp(j, 0, h - 1) * w + Math.Clamp(i, 0, w - 1)) * 4 + 3];
        return (A(x0, y0) * (1 - dx) + A(x0 + 1, y0) * dx) * (1 - dy) + (A(x0, y0 + 1) * (1 - dx) + A(x0 + 1, y0 + 1) * dx) * dy;
    }

    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        // Convex, going round one way or the other: on the same side of every edge (or on it).
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(c) < 1e-4f) continue;
            int sc = Math.Sign(c);
            if (sign == 0) sign = sc;
            else if (sc != sign) return false;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void NoSampleOutsideTheShapeShowsAndTheBoxHugsWhatDoes(string name, int step)
    {
        var px = Picture(name, step, out int w, out int h);
        var shape = PictureShape.Of(px, w, h);
        Span<Vector2> box = stackalloc Vector2[12], oct = stackalloc Vector2[12];
        int nb = shape.Polygon(0, 0, w, h, false, box);
        int no = shape.Polygon(0, 0, w, h, true, oct);
        Assert.Equal(shape.empty, nb == 0);
        float seenX0 = float.MaxValue, seenY0 = float.MaxValue, seenX1 = float.MinValue, seenY1 = float.MinValue;
        // Pixel centres fall anywhere: a grid finer than the texels, the edges included.
        for (float y = 0.05f; y < h; y += 0.25f)
            for (float x = 0.05f; x < w; x += 0.25f)
            {
                float a = Sample(px, w, h, x, y);
                if (a <= PictureShape.Faint) continue;
                var p = new Vector2(x, y);
                Assert.True(nb > 0 && Inside(box[..nb], p), $"{name} at {w}x{h}: alpha {a} at ({x}, {y}) is outside the box");
                Assert.True(no > 0 && Inside(oct[..no], p), $"{name} at {w}x{h}: alpha {a} at ({x}, {y}) is outside the octagon");
                seenX0 = MathF.Min(seenX0, x); seenX1 = MathF.Max(seenX1, x);
                seenY0 = MathF.Min(seenY0, y); seenY1 = MathF.Max(seenY1, y);
            }
        // Inside the opaque box every sample is fully opaque.
        if (shape.hasOpaqueBox)
            for (float y = shape.oy0; y <= shape.oy1; y += 0.25f)
                for (float x = shape.ox0; x <= shape.ox1; x += 0.25f)
                    Assert.True(Sample(px, w, h, x, y) >= 254.99f, $"{name} at {w}x{h}: ({x}, {y}) in the opaque box is not opaque");
        if (nb == 0) return;
        // Each side of the box is within two texels of something that shows (or at the picture's edge).
        Assert.InRange(seenX0 - shape.x0, -0.01f, 2f);
        Assert.InRange(shape.x1 - seenX1, -0.01f, 2f);
        Assert.InRange(seenY0 - shape.y0, -0.01f, 2f);
        Assert.InRange(shape.y1 - seenY1, -0.01f, 2f);
        Assert.True(PictureShape.Area(oct[..no]) <= PictureShape.Area(box[..nb]) + 1e-3f);
    }

    [Fact]
    public void RoundAndPointedSpritesLoseTheirEmptyCornersAndBlankOrFullOnesAreKnown()
    {
        // The bullet's glow reaches almost to its edge; its symbol is a triangle in a square.
        var bullet = Picture("bullet", SizeSteps.Of(54f), out int bw, out int bh);
        var b = PictureShape.Of(bullet, bw, bh);
        Assert.True((b.x1 - b.x0) * (b.y1 - b.y0) < 0.95f * bw * bh, $"bullet box {b.x0}-{b.x1} x {b.y0}-{b.y1} of {bw}x{bh}");
        var tri = Picture("symbol triangle", SizeSteps.Of(27f), out int tw, out int th);
        var t = PictureShape.Of(tri, tw, th);
        Assert.True((t.x1 - t.x0) * (t.y1 - t.y0) < 0.8f * tw * th, $"triangle box {t.x0}-{t.x1} x {t.y0}-{t.y1} of {tw}x{th}");
        Span<Vector2> poly = stackalloc Vector2[12];
        int n = b.Polygon(0, 0, bw, bh, true, poly);
        Assert.Equal(8, n);
        Assert.True(PictureShape.Area(poly[..n]) < 0.9f * (b.x1 - b.x0) * (b.y1 - b.y0), "the octagon cuts the disc's corners");

        var blank = new byte[8 * 8 * 4];
        for (int i = 3; i < blank.Length; i += 4) blank[i] = PictureShape.Faint;
        Assert.True(PictureShape.Of(blank, 8, 8).empty);

        var full = new byte[8 * 6 * 4];
        Array.Fill(full, (byte)255);
        var f = PictureShape.Of(full, 8, 6);
        Assert.False(f.empty);
        Assert.Equal((0f, 0f, 8f, 6f), (f.x0, f.y0, f.x1, f.y1));

        // A dot in a corner: the gutter repeats it, so the box reaches the picture's edge there.
        var dot = new byte[10 * 10 * 4];
        dot[3] = 255;
        var d = PictureShape.Of(dot, 10, 10);
        Assert.Equal((0f, 0f), (d.x0, d.y0));
        Assert.Equal((1.5f, 1.5f), (d.x1, d.y1));
        // Unknown pictures are drawn whole.
        Assert.False(PictureShape.Of(dot, 0, 10).known);

        // A solid disc hides what is under the middle of it; a ring or a glow hides nothing.
        var disc = PictureShape.Of(Picture("circle", SizeSteps.Of(60f), out int cw, out int ch), cw, ch);
        Assert.True(disc.hasOpaqueBox && (disc.ox1 - disc.ox0) * (disc.oy1 - disc.oy0) > 0.4f * cw * ch, $"disc opaque box {disc.ox0}-{disc.ox1} x {disc.oy0}-{disc.oy1} of {cw}x{ch}");
        Assert.False(PictureShape.Of(Picture("ring", SizeSteps.Of(60f), out int rw, out int rh), rw, rh).hasOpaqueBox);
        var glow = PictureShape.Of(Picture("softCircle", SizeSteps.Of(60f), out int sw, out int sh), sw, sh);
        Assert.True((glow.ox1 - glow.ox0) * (glow.oy1 - glow.oy0) < 0.05f * sw * sh, "a glow is opaque only at its very middle");
    }

    [Fact]
    public void AQuadIsHiddenOnlyWhollyUnderAnOpaqueBoxDrawnAfterIt()
    {
        var o = new Occluders();
        o.Add(10, new Rect(100, 100, 200, 100));
        // Under it, drawn before it: hidden.
        Assert.True(o.Hides(3, 120, 110, 180, 190));
        Assert.True(o.Hides(3, 100, 100, 300, 200));
        // Partly visible: a pixel beyond any side shows.
        Assert.False(o.Hides(3, 99, 110, 180, 190));
        Assert.False(o.Hides(3, 120, 110, 301, 190));
        Assert.False(o.Hides(3, 120, 99, 180, 190));
        Assert.False(o.Hides(3, 120, 110, 180, 201));
        // Drawn after it (or it is itself): on top, never hidden.
        Assert.False(o.Hides(10, 120, 110, 180, 190));
        Assert.False(o.Hides(11, 120, 110, 180, 190));
        // A second occluder in front covers what the first does not.
        o.Add(20, new Rect(0, 0, 50, 50));
        Assert.True(o.Hides(15, 10, 10, 40, 40));
        Assert.False(o.Hides(15, 120, 110, 180, 190));
        o.Clear();
        Assert.False(o.Hides(3, 120, 110, 180, 190));
        for (int i = 0; i < Occluders.Most + 2; i++) o.Add(100 + i, new Rect(0, 0, 10, 10));
        Assert.Equal(Occluders.Most, o.Count);
    }

    public static IEnumerable<object[]> Panels()
    {
        // width, height (object units = pixels here), slice size, least part of it opaque
        yield return new object[] { 300f, 120f, 20f, 0.8f };
        yield return new object[] { 80f, 80f, 40f, 0.4f };   // a disc: the borders meet
        yield return new object[] { 400f, 60f, 12f, 0.8f };
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void ASlicedPanelsOpaqueBoxOnScreenIsOpaqueAndCoversMostOfIt(float width, float height, float slice, float least)
    {
        var sprite = SpriteLibrary.roundedBox;
        var r = new Rect(-width / 2, -height / 2, width, height);
        var m = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(270f, 480f);
        float need = Math.Min(slice, Math.Min(width, height) * 0.5f) / sprite.sliceBorder * Math.Max(sprite.pixelWidth, sprite.pixelHeight);
        int step = Math.Min(SizeSteps.Of(need), SizeSteps.Of(sprite.pixelWidth));
        var px = Picture(sprite.name, step, out int w, out int h);
        var region = new AtlasRegion { texture = 1, u0 = 0, v0 = 0, u1 = 1, v1 = 1, shape = PictureShape.Of(px, w, h) };
        Assert.True(RaylibRenderer.OpaqueBoxOf(m, r, sprite, true, slice, region, out var box));
        Assert.True(box.width * box.height > least * width * height, $"opaque {box.width}x{box.height} of {width}x{height}");
        // Back from the screen to the picture through the nine patches: every point samples opaque texels.
        float b = Math.Min(slice, Math.Min(width, height) * 0.5f);
        float ub = (float)sprite.sliceBorder / sprite.pixelWidth, vb = (float)sprite.sliceBorder / sprite.pixelHeight;
        float Back(float d, float size, float border)
        {
            if (d <= b) return d / b * border;
            if (d >= size - b) return 1f - (size - d) / b * border;
            return border + (d - b) / (size - 2 * b) * (1f - 2 * border);
        }
        Assert.True(Matrix3x2.Invert(m, out var toObject));
        for (float y = box.yMin; y <= box.yMax; y += 1f)
            for (float x = box.xMin; x <= box.xMax; x += 1f)
            {
                var o = Vector2.Transform(new Vector2(x, y), toObject);
                float fx = Back(o.X - r.xMin, width, ub), fy = Back(r.yMax - o.Y, height, vb);
                Assert.True(Sample(px, w, h, fx * w, fy * h) >= 254.99f, $"({x}, {y}) on screen, ({fx}, {fy}) of the picture, is not opaque");
            }
        // Turned, it hides nothing.
        Assert.False(RaylibRenderer.OpaqueBoxOf(Matrix3x2.CreateRotation(0.2f) * m, r, sprite, true, slice, region, out _));
    }

    public static IEnumerable<object[]> Placements()
    {
        var scale = Matrix3x2.CreateScale(40f, -40f) * Matrix3x2.CreateTranslation(200f, 300f);
        yield return new object[] { "upright", scale, 1f, false };
        yield return new object[] { "rotated", Matrix3x2.CreateRotation(0.5f) * scale, 1f, false };
        yield return new object[] { "mirrored", Matrix3x2.CreateScale(-1f, 1f) * scale, 1f, false };
        yield return new object[] { "filled 60 % from the left", scale, 0.6f, false };
        yield return new object[] { "octagon, rotated", Matrix3x2.CreateRotation(-0.3f) * scale, 1f, true };
        yield return new object[] { "octagon, filled 70 % from the left", scale, 0.7f, true };
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheCutCornersSampleTheTexelsTheWholeRectangleSampledThere(string how, Matrix3x2 m, float fill, bool octagon)
    {
        _ = how;
        Span<Vector2> pos = stackalloc Vector2[12], uv = stackalloc Vector2[12];
        foreach (var (name, size) in new[] { ("bullet", 54f), ("symbol triangle", 27f), ("symbol diamond", 27f) })
        {
            var px = Picture(name, SizeSteps.Of(size), out int w, out int h);
            var region = new AtlasRegion { texture = 1, u0 = 0.25f, v0 = 0.5f, u1 = 0.25f + w / 2048f, v1 = 0.5f + h / 2048f, shape = PictureShape.Of(px, w, h) };
            var r = new Rect(-0.7f, -0.5f, 1.4f, 1.0f);
            var clip = new Rect(r.x, r.y, r.width * fill, r.height);
            int n = RaylibRenderer.ShapedCorners(m, r, clip, region, octagon ? 0f : float.PositiveInfinity, pos, uv);
            if (octagon) Assert.True(n > 4, name + " " + how + ": " + n + " corners");
            else Assert.Equal(4, n);
            Assert.True(Matrix3x2.Invert(m, out var toObject));
            for (int i = 0; i < n; i++)
            {
                var o = Vector2.Transform(pos[i], toObject);
                // Inside the fill's part of the rectangle...
                Assert.InRange(o.X, clip.xMin - 1e-4f, clip.xMax + 1e-4f);
                Assert.InRange(o.Y, clip.yMin - 1e-4f, clip.yMax + 1e-4f);
                // ...with the coordinates the whole rectangle has at that point.
                float u = region.u0 + (o.X - r.xMin) / r.width * (region.u1 - region.u0);
                float v = region.v0 + (r.yMax - o.Y) / r.height * (region.v1 - region.v0);
                Assert.True(MathF.Abs(uv[i].X - u) < 1e-6f && MathF.Abs(uv[i].Y - v) < 1e-6f,
                    $"{name} {how}: corner {i} has ({uv[i].X}, {uv[i].Y}), the whole rectangle ({u}, {v})");
            }
            // Every texel that shows, within the fill, is drawn.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (px[(y * w + x) * 4 + 3] <= PictureShape.Faint) continue;
                    var o = new Vector2(r.xMin + (x + 0.5f) / w * r.width, r.yMax - (y + 0.5f) / h * r.height);
                    if (o.X > clip.xMax) continue;
                    Assert.True(Inside(pos[..n], Vector2.Transform(o, m)), $"{name} {how}: texel ({x}, {y}) is not drawn");
                }
        }
    }
}
