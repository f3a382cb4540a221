/*
 * Draws small sprites made of a few layers and reads single pixels or the total coverage back from
 * the RGBA bytes. Layer sizes and centres use units in which the sprite's shorter side is 1, with
 * the origin in the middle and y pointing up, while pixel rows count down from the top. In a
 * 128-pixel square, the point (x, y) therefore lies at column 64 + 128x and row 64 - 128y, which
 * is how the pixel positions in the tests are found. The tile test switches a static flag of the
 * rasterizer and has to put it back.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class SpriteRasterizerTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Blue = new(0f, 0f, 1f, 1f);

    static SpriteLayer Layer(ShapeKind kind, float w, float h, Color color) => SpriteLayer.Of(kind, w, h, color);

    static byte[] Draw(int w, int h, params SpriteLayer[] layers) => SpriteRasterizer.Rasterize(new Sprite("test", layers, w, h));

    static int Alpha(byte[] px, int width, int x, int y) => px[(y * width + x) * 4 + 3];

    static (int r, int g, int b, int a) Pixel(byte[] px, int width, int x, int y)
    {
        int o = (y * width + x) * 4;
        return (px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    /// <summary>Total coverage as a fraction of the sprite's area.</summary>
    static double Coverage(byte[] px)
    {
        double sum = 0;
        // Partly covered edge pixels count by their alpha, so the sum approaches the true area and
        // not a count of touched pixels.
        for (int i = 3; i < px.Length; i += 4) sum += px[i] / 255.0;
        return sum / (px.Length / 4);
    }

    [Fact]
    public void CircleIsOpaqueInsideTransparentAtTheCornersAndSmoothAtTheEdge()
    {
        var px = Draw(128, 128, Layer(ShapeKind.Circle, 1f, 1f, Red));
        Assert.Equal(128 * 128 * 4, px.Length);
        Assert.Equal((255, 0, 0, 255), Pixel(px, 128, 64, 64));
        Assert.Equal(0, Alpha(px, 128, 0, 0));
        Assert.Equal(0, Alpha(px, 128, 127, 127));
        Assert.Equal(0, Alpha(px, 128, 127, 0));
        int partial = 0;
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] > 10 && px[i] < 245) partial++;
        // The circle's edge is about 2 pi 64 = 402 pixels long, so a smooth edge yields well over
        // 100 partial pixels and a hard one none.
        Assert.True(partial > 100, "an antialiased edge has partly covered pixels, found " + partial);
    }

    /// <summary>Covered area against the shape's exact area: catches wrong signs, scales and half-sizes.</summary>
    [Theory]
    [InlineData(ShapeKind.Circle, 0.8f, 0.8f, 0.50265)]      // pi r^2, r = 0.4
    [InlineData(ShapeKind.Box, 0.8f, 0.5f, 0.4)]
    [InlineData(ShapeKind.RoundedBox, 0.8f, 0.8f, 0.63142)]  // corner 0.1: 0.64 - (4 - pi) 0.01
    [InlineData(ShapeKind.Triangle, 0.8f, 0.8f, 0.32)]
    [InlineData(ShapeKind.Diamond, 0.8f, 0.6f, 0.24)]
    [InlineData(ShapeKind.Star, 0.8f, 0.8f, 0.23511)]        // 5 R Ri sin 36deg, R = 0.4, Ri = 0.2
    [InlineData(ShapeKind.Polygon, 0.8f, 0.8f, 0.41569)]     // hexagon: 3 sqrt3 / 2 R^2
    [InlineData(ShapeKind.Capsule, 0.8f, 0.4f, 0.28566)]     // 0.4 x 0.4 + pi 0.2^2
    [InlineData(ShapeKind.Cross, 0.8f, 0.8f, 0.2304)]        // arms 0.16 wide: 2 (0.8 x 0.16) - 0.16^2
    [InlineData(ShapeKind.Ring, 0.8f, 0.8f, 0.21991)]        // pi (0.4^2 - 0.3^2), line 0.1 inside the edge
    public void ShapesCoverTheirArea(ShapeKind kind, float w, float h, double area)
    {
        var layer = Layer(kind, w, h, Red);
        if (kind == ShapeKind.RoundedBox) layer.corner = 0.1f; // a capsule without one has fully round ends
        // inner is a fraction of the outer size: 0.2 of 0.8 gives the cross its 0.16 arm, and 0.5
        // halves the star's radius of 0.4 to 0.2.
        layer.inner = kind == ShapeKind.Cross ? 0.2f : 0.5f;
        layer.points = kind == ShapeKind.Polygon ? 6 : 5;
        if (kind == ShapeKind.Ring) layer.thickness = 0.1f;
        var px = Draw(200, 200, layer);
        // A square sprite has an area of one unit, so coverage and area are the same number. The
        // 1.5% tolerance lets the circle's 0.50265 range from about 0.495 to 0.510.
        Assert.InRange(Coverage(px), area * 0.985, area * 1.015);
    }

    [Theory]
    [InlineData(ShapeKind.Heart, 255)]
    [InlineData(ShapeKind.Chevron, -1)]
    [InlineData(ShapeKind.Ring, 0)]
    [InlineData(ShapeKind.Star, 255)]
    public void ShapesWithDefaultsStayInsideTheirBox(ShapeKind kind, int centreAlpha)
    {
        var px = Draw(128, 128, Layer(kind, 0.8f, 0.8f, Red));
        // A negative value means that the centre is not checked.
        if (centreAlpha >= 0) Assert.Equal(centreAlpha, Alpha(px, 128, 64, 64));
        // Nothing outside the 0.8 box (plus the antialiased pixel).
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                if (x < 10 || x > 117 || y < 10 || y > 117)
                    Assert.Equal(0, Alpha(px, 128, x, y));
        // 0.64 is the area of the full 0.8 box, and the lower bound catches a shape that draws
        // almost nothing.
        Assert.InRange(Coverage(px), 0.05, 0.64);
    }

    /// <summary>Whole tiles judged from their middle must come out as pixel-by-pixel work would.</summary>
    [Fact]
    public void TileShortcutsMatchPixelByPixelWork()
    {
        // Each shape is tried rotated, rotated with a glow, and as a glowing outline, between a
        // box below and a hole above, so the shortcuts meet full, empty and cut tiles.
        foreach (var kind in Enum.GetValues<ShapeKind>())
            foreach (var (w, h, rot, glow, thick) in new[] { (0.77f, 0.77f, 10f, 0f, 0f), (0.9f, 0.5f, 33f, 0.1f, 0f), (0.8f, 0.8f, 0f, 0.05f, 0.07f) })
            {
                var l = Layer(kind, w, h, Red);
                l.rotation = rot;
                l.glow = glow;
                l.thickness = thick;
                l.corner = 0.1f;
                var hole = Layer(ShapeKind.Circle, 0.2f, 0.2f, Red);
                hole.subtract = true;
                var sprite = new Sprite("t", new[] { Layer(ShapeKind.Box, 0.3f, 0.3f, Blue), l, hole }, 150, 120);
                var fast = SpriteRasterizer.Rasterize(sprite);
                byte[] slow;
                // The flag is static and shared by later drawing, so the finally block restores it
                // even when rasterising throws.
                SpriteRasterizer.useTiles = false;
                try { slow = SpriteRasterizer.Rasterize(sprite); }
                finally { SpriteRasterizer.useTiles = true; }
                for (int i = 0; i < fast.Length; i += 4)
                {
                    // Alpha must agree exactly. Colour is compared only where something is
                    // visible, and green is left out because neither layer colour contains any.
                    Assert.True(fast[i + 3] == slow[i + 3], $"{kind} {w}x{h}: alpha differs at pixel {i / 4}");
                    if (fast[i + 3] > 0)
                        Assert.True(fast[i] == slow[i] && fast[i + 2] == slow[i + 2], $"{kind}: colour differs at pixel {i / 4}");
                }
            }
    }

    [Fact]
    public void HeartPointsDownAndChevronPointsUp()
    {
        var heart = Draw(128, 128, Layer(ShapeKind.Heart, 0.8f, 0.8f, Red));
        // Two lobes at the top with a notch between them, a single tip at the bottom.
        Assert.Equal(255, Alpha(heart, 128, 40, 40));
        Assert.Equal(255, Alpha(heart, 128, 88, 40));
        // Row 16 is at y = 0.375, still inside the box whose top is 0.4, so an empty pixel here is
        // the notch.
        Assert.Equal(0, Alpha(heart, 128, 64, 16));
        // At row 100 the heart has narrowed to its tip: column 40 is already outside while the
        // middle is still filled.
        Assert.Equal(0, Alpha(heart, 128, 40, 100));
        Assert.Equal(255, Alpha(heart, 128, 64, 100));

        var chevron = Draw(128, 128, Layer(ShapeKind.Chevron, 0.8f, 0.8f, Red));
        Assert.Equal(255, Alpha(chevron, 128, 64, 22)); // apex near the top
        Assert.Equal(0, Alpha(chevron, 128, 64, 100));  // open at the bottom
    }

    [Fact]
    public void SubtractCutsAHoleThroughTheLayersBelow()
    {
        var hole = Layer(ShapeKind.Circle, 0.4f, 0.4f, Color.white);
        // The white of a subtracting layer must not show; its shape just removes what is below it.
        hole.subtract = true;
        var px = Draw(128, 128, Layer(ShapeKind.Box, 1f, 1f, Red), hole);
        Assert.Equal(0, Alpha(px, 128, 64, 64));
        Assert.Equal(255, Alpha(px, 128, 64, 10));
        Assert.Equal(255, Alpha(px, 128, 5, 5));
        // A layer after the cut paints again.
        var px2 = Draw(128, 128, Layer(ShapeKind.Box, 1f, 1f, Red), hole, Layer(ShapeKind.Circle, 0.2f, 0.2f, Blue));
        Assert.Equal((0, 0, 255, 255), Pixel(px2, 128, 64, 64));
    }

    [Fact]
    public void LaterLayersPaintOverEarlierOnesWithStraightAlpha()
    {
        var px = Draw(64, 64, Layer(ShapeKind.Circle, 1f, 1f, Red), Layer(ShapeKind.Circle, 0.4f, 0.4f, Blue));
        Assert.Equal((0, 0, 255, 255), Pixel(px, 64, 32, 32));
        // 26 pixels above the centre: beyond the blue circle's radius of 12.8 and within the red
        // one's 32.
        Assert.Equal((255, 0, 0, 255), Pixel(px, 64, 32, 6));

        var half = Draw(32, 32, Layer(ShapeKind.Box, 1f, 1f, new Color(1f, 0.5f, 0f, 0.5f)));
        var (r, g, b, a) = Pixel(half, 32, 16, 16);
        // Red stays at 255 under half alpha. Premultiplied output would hold about 128 here.
        Assert.Equal(255, r);
        Assert.InRange(g, 127, 128);
        Assert.Equal(0, b);
        Assert.InRange(a, 127, 128);

        // Half-transparent blue over opaque red: opaque, halfway between.
        var mix = Draw(32, 32, Layer(ShapeKind.Box, 1f, 1f, Red), Layer(ShapeKind.Box, 1f, 1f, new Color(0f, 0f, 1f, 0.5f)));
        // Blue at one half over red gives 127.5 for each channel, and alpha 0.5 + 0.5 * 1 = 1.
        var m = Pixel(mix, 32, 16, 16);
        Assert.Equal(255, m.a);
        Assert.InRange(m.r, 126, 129);
        Assert.InRange(m.b, 126, 129);
    }

    [Fact]
    public void GlowGivesPartialAlphaOutsideTheShape()
    {
        var plain = Layer(ShapeKind.Circle, 0.5f, 0.5f, Red);
        var glowing = plain;
        // SpriteLayer is copied by the assignment above, so plain keeps its hard edge for the
        // comparison.
        glowing.glow = 0.2f;
        var a = Draw(128, 128, plain);
        var b = Draw(128, 128, glowing);
        // 0.05 units outside the edge (radius 0.25): row 64, column 64 + 0.3 * 128.
        int x = 64 + (int)(0.3f * 128);
        Assert.Equal(0, Alpha(a, 128, x, 64));
        Assert.InRange(Alpha(b, 128, x, 64), 20, 160);
        // It fades with distance and is gone past the glow's width.
        Assert.True(Alpha(b, 128, x + 8, 64) < Alpha(b, 128, x, 64));
        // Column 124 is about 0.22 units outside the edge, just past the 0.2 glow.
        Assert.Equal(0, Alpha(b, 128, 64 + (int)(0.47f * 128), 64));
        Assert.Equal(255, Alpha(b, 128, 64, 64));
    }

    [Fact]
    public void OutlineKeepsTheEdgeAndEmptiesTheMiddle()
    {
        var l = Layer(ShapeKind.Box, 0.8f, 0.8f, Red);
        l.thickness = 0.1f;
        var px = Draw(128, 128, l);
        Assert.Equal(0, Alpha(px, 128, 64, 64));
        Assert.Equal(255, Alpha(px, 128, 64, 19)); // 0.05 inside the top edge at 0.4
        // The line grows inwards from the edge, from 0.4 to 0.3. Were it centred on the edge it
        // would reach 0.45 and paint row 8, at about 0.43.
        Assert.Equal(0, Alpha(px, 128, 64, 8));
    }

    [Fact]
    public void RotationTurnsCounterClockwiseAndYPointsUp()
    {
        // A bar off-centre to the right; turned 90 degrees counter-clockwise it points up.
        var bar = Layer(ShapeKind.Box, 0.3f, 0.1f, Red);
        bar.center = new Vector2(0.3f, 0f);
        var px = Draw(128, 128, bar);
        // A centre of 0.3 is 38 pixels from the middle, the offset used for the probes in this
        // test.
        Assert.Equal(255, Alpha(px, 128, 64 + 38, 64));
        Assert.Equal(0, Alpha(px, 128, 64, 64 - 38));

        var turned = Layer(ShapeKind.Box, 0.1f, 0.3f, Red);
        turned.center = new Vector2(0f, 0.3f);
        var up = Draw(128, 128, turned);
        Assert.Equal(255, Alpha(up, 128, 64, 64 - 38)); // y up: positive y is the upper half

        var rotated = Layer(ShapeKind.Box, 0.3f, 0.1f, Red);
        rotated.center = new Vector2(0f, 0.3f);
        // The layer turns about its own centre, which stays at row 26. The bar's half-lengths are
        // 19 and 6 pixels, so a probe 12 pixels below the centre is filled only after the turn,
        // and one 15 pixels to the side is empty only after it.
        rotated.rotation = 90f;
        var r = Draw(128, 128, rotated);
        Assert.Equal(255, Alpha(r, 128, 64, 64 - 38 + 12)); // long side now vertical
        Assert.Equal(0, Alpha(r, 128, 64 + 15, 64 - 38));  // short side now horizontal

        // The triangle's apex points up; rotated 180 degrees it points down.
        var tri = Draw(128, 128, Layer(ShapeKind.Triangle, 0.8f, 0.8f, Red));
        // Column 30 is about 0.27 left of the middle. The triangle reaches 0.34 to that side at
        // row 100 but only 0.06 at row 28, so the two probes swap when it is turned over.
        Assert.Equal(255, Alpha(tri, 128, 30, 100));
        Assert.Equal(0, Alpha(tri, 128, 30, 28));
        var down = Layer(ShapeKind.Triangle, 0.8f, 0.8f, Red);
        down.rotation = 180f;
        var triDown = Draw(128, 128, down);
        Assert.Equal(0, Alpha(triDown, 128, 30, 100));
        Assert.Equal(255, Alpha(triDown, 128, 30, 28));
    }

    [Fact]
    public void TheShorterSideSpansOneUnitInAWideSprite()
    {
        // 128 x 64: one unit is 64 pixels, x runs from -1 to 1.
        var px = Draw(128, 64, Layer(ShapeKind.Circle, 1f, 1f, Red));
        Assert.Equal(255, Alpha(px, 128, 64, 32));
        Assert.Equal(255, Alpha(px, 128, 64, 1));
        // 44 pixels from the centre, beyond the radius of 32: the circle is not stretched to the
        // wide side.
        Assert.Equal(0, Alpha(px, 128, 20, 32));
        Assert.Equal(0, Alpha(px, 128, 108, 32));
        // The circle covers pi / 4 of a unit square, and that square is half of the 128 x 64
        // sprite: about 0.393.
        Assert.InRange(Coverage(px), Math.PI / 4 / 2 * 0.98, Math.PI / 4 / 2 * 1.02);

        var moved = Layer(ShapeKind.Circle, 0.2f, 0.2f, Red);
        // Half a unit is 32 pixels on the x axis too, which puts the centre at column 96.
        moved.center = new Vector2(0.5f, 0f);
        var m = Draw(128, 64, moved);
        Assert.Equal(255, Alpha(m, 128, 96, 32));
        Assert.Equal(0, Alpha(m, 128, 64, 32));
    }

    [Fact]
    public void TransparentPixelsCarryTheNearestShapesColour()
    {
        // Bilinear filtering mixes a transparent pixel's colour into the edge: it must not be black.
        var px = Draw(64, 64, Layer(ShapeKind.Circle, 0.5f, 0.5f, Red));
        Assert.Equal((255, 0, 0, 0), Pixel(px, 64, 0, 0));
        var hole = Layer(ShapeKind.Circle, 0.3f, 0.3f, Color.white);
        hole.subtract = true;
        var cut = Draw(64, 64, Layer(ShapeKind.Box, 1f, 1f, Blue), hole);
        // The cut pixel keeps the blue of the box and does not take on the white of the hole.
        Assert.Equal((0, 0, 255, 0), Pixel(cut, 64, 32, 32));
    }

    /// <summary>
    /// Layers with zero, negative, NaN, infinite or huge values, point counts at both extremes and
    /// a shape number outside the enum. In the last one, squaring 1e30 overflows a float to
    /// infinity and squaring 1e-30 gives zero.
    /// </summary>
    public static IEnumerable<object[]> BadLayers()
    {
        var nan = float.NaN;
        yield return new object[] { Layer(ShapeKind.Circle, 0f, 0f, Red) };
        yield return new object[] { Layer(ShapeKind.Box, nan, nan, Red) };
        yield return new object[] { Layer(ShapeKind.Star, float.PositiveInfinity, 1f, Red) };
        yield return new object[] { new SpriteLayer { shape = ShapeKind.Polygon, size = new Vector2(1, 1), points = 0, color = Red } };
        yield return new object[] { new SpriteLayer { shape = ShapeKind.Star, size = new Vector2(1, 1), points = int.MaxValue, inner = nan, color = Red } };
        yield return new object[] { new SpriteLayer { shape = ShapeKind.Heart, size = new Vector2(-1, 2), center = new Vector2(nan, 0), rotation = nan, color = Red } };
        yield return new object[] { new SpriteLayer { shape = ShapeKind.Ring, size = new Vector2(1, 1), thickness = -3, glow = nan, color = new Color(nan, 2, -1, nan) } };
        yield return new object[] { new SpriteLayer { shape = (ShapeKind)99, size = new Vector2(1, 1), color = Red } };
        yield return new object[] { new SpriteLayer { shape = ShapeKind.Triangle, size = new Vector2(1e30f, 1e-30f), corner = nan, glow = 1e30f, color = Red } };
    }

    [Theory]
    [MemberData(nameof(BadLayers))]
    public void BadValuesDoNotThrow(SpriteLayer layer)
    {
        var px = Draw(32, 32, layer);
        // What is drawn is left open; the buffer must still have its full size.
        Assert.Equal(32 * 32 * 4, px.Length);
    }

    [Fact]
    public void EmptyAndDegenerateSpritesAreTransparent()
    {
        // Every fourth byte from index 3 is alpha. Colour is not checked because transparent
        // pixels may carry one.
        Assert.All(Draw(8, 8, Layer(ShapeKind.Circle, 0f, 0f, Red)).Where((_, i) => i % 4 == 3), a => Assert.Equal(0, a));
        Assert.Equal(16 * 4, SpriteRasterizer.Rasterize(new Sprite("none", Array.Empty<SpriteLayer>(), 4, 4)).Length);
        // Width 0 and height -5 are each raised to 1, giving a single four-byte pixel, and null
        // layers count as none.
        Assert.Equal(4, SpriteRasterizer.Rasterize(new Sprite("null", null!, 0, -5)).Length);
        // One NaN side is enough for the layer to draw nothing.
        var nanBox = Draw(8, 8, Layer(ShapeKind.Box, float.NaN, 1f, Red));
        Assert.All(nanBox.Where((_, i) => i % 4 == 3), a => Assert.Equal(0, a));
    }
}
