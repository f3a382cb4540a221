/*
 * Rasterises the built-in sprites and checks the properties that drawing relies on: corners that
 * fit inside the slice border, a soft circle without visible steps, and plain shapes that are
 * filled or empty at chosen pixels. Most checks read alpha alone.
 */
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class SpriteLibraryTests
{
    /// <summary>
    /// Pixels are four bytes each, row by row, with alpha last: (2, 1) in a 128-wide image is byte
    /// (128 + 2) * 4 + 3 = 523.
    /// </summary>
    static int Alpha(byte[] px, int width, int x, int y) => px[(y * width + x) * 4 + 3];

    [Fact]
    public void RoundedBoxHasItsWholeCornerInsideTheSliceBorder()
    {
        foreach (var sprite in new[] { SpriteLibrary.roundedBox, SpriteLibrary.roundedBoxOutline })
        {
            var px = SpriteRasterizer.Rasterize(sprite);
            int w = sprite.pixelWidth, h = sprite.pixelHeight, b = sprite.sliceBorder;
            // Twice the border must be less than the width, or no middle band is left to stretch.
            Assert.True(b > 0 && b * 2 < w, sprite.name + " is sliced");
            // The middle band is stretched when drawn sliced: every row of it must be alike,
            // else the corner's curve would be stretched too.
            for (int y = b; y < h - b; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(Alpha(px, w, x, b), Alpha(px, w, x, y));
            for (int x = b; x < w - b; x++)
                for (int y = 0; y < h; y++)
                    Assert.Equal(Alpha(px, w, b, y), Alpha(px, w, x, y));
            Assert.Equal(0, Alpha(px, w, 0, 0));
            Assert.Equal(255, Alpha(px, w, w / 2, 3)); // the top edge
        }
        var filled = SpriteRasterizer.Rasterize(SpriteLibrary.roundedBox);
        // The indices below assume a 128-pixel width. The centre pixel tells the filled box from
        // its outline.
        Assert.Equal(255, Alpha(filled, 128, 64, 64));
        var outline = SpriteRasterizer.Rasterize(SpriteLibrary.roundedBoxOutline);
        Assert.Equal(0, Alpha(outline, 128, 64, 64));
    }

    [Fact]
    public void SoftCircleFadesSmoothlyFromTheCentre()
    {
        var s = SpriteLibrary.softCircle;
        var px = SpriteRasterizer.Rasterize(s);
        int w = s.pixelWidth, c = w / 2;
        Assert.True(Alpha(px, w, c, c) >= 240, "opaque in the middle");
        Assert.True(Alpha(px, w, 0, c) <= 3, "nothing at the rim");
        Assert.Equal(0, Alpha(px, w, 0, 0));
        // 256 lies above any alpha and marks that there is no previous pixel yet, so the centre
        // passes both checks.
        int previous = 256;
        for (int x = c; x < w; x++)
        {
            int a = Alpha(px, w, x, c);
            // One level of rise is tolerated as rounding; a fall may be at most 24 levels per
            // pixel.
            Assert.True(a <= previous + 1, $"alpha rises at {x}: {previous} -> {a}");
            Assert.True(previous == 256 || previous - a <= 24, $"a step at {x}: {previous} -> {a}");
            previous = a;
        }
    }

    [Fact]
    public void PlainSpritesAreWhiteAndWhereTheyShouldBe()
    {
        var white = SpriteRasterizer.Rasterize(SpriteLibrary.white);
        // Compares every byte, so colour and alpha must both be full.
        Assert.All(white, b => Assert.Equal(255, b));
        var circle = SpriteRasterizer.Rasterize(SpriteLibrary.circle);
        Assert.Equal(255, Alpha(circle, 128, 64, 64));
        Assert.Equal(255, Alpha(circle, 128, 64, 2));
        Assert.Equal(0, Alpha(circle, 128, 2, 2));
        var ring = SpriteRasterizer.Rasterize(SpriteLibrary.ring);
        Assert.Equal(0, Alpha(ring, 128, 64, 64));
        Assert.Equal(255, Alpha(ring, 128, 64, 6));
    }
}
