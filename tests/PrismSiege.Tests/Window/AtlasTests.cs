using PrismSiege.Desktop;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class AtlasTests
{
    [Theory]
    [InlineData(256, 5, 5, 40)]     // many small glyph-like boxes
    [InlineData(512, 8, 90, 120)]   // sprites of many sizes, ragged shelves
    [InlineData(128, 30, 30, 200)]  // more than fits: the rest is refused, never overlapped
    public void PlacedRectanglesStayInsideThePageAndNeverOverlap(int size, int minSide, int maxSide, int count)
    {
        var packer = new AtlasPacker(size);
        var rnd = new Random(size + count);
        var placed = new List<(int x, int y, int w, int h)>();
        int refused = 0;
        for (int i = 0; i < count; i++)
        {
            int w = rnd.Next(minSide, maxSide + 1), h = rnd.Next(minSide, maxSide + 1);
            if (!packer.TryPlace(w, h, out int x, out int y)) { refused++; continue; }
            Assert.InRange(x, 0, size - w);
            Assert.InRange(y, 0, size - h);
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h,
                    $"({x},{y},{w},{h}) overlaps ({p.x},{p.y},{p.w},{p.h})");
            placed.Add((x, y, w, h));
        }
        long area = placed.Sum(p => (long)p.w * p.h);
        Assert.True(area <= (long)size * size);
        if (refused > 0)
        {
            // A full page refuses what no longer fits, not everything: it was filled to a fair part.
            Assert.True(area > size * size / 3, "filled " + area + " of " + size * size + " before refusing");
        }
        Assert.False(packer.TryPlace(size + 1, 1, out _, out _));
        Assert.False(packer.TryPlace(0, 4, out _, out _));
    }

    [Fact]
    public void AShortPageRefusesPlacesPastItsRowsUntilMoreAreOpened()
    {
        var packer = new AtlasPacker(256, columns: 256, rows: 64);
        Assert.True(packer.TryPlace(200, 40, out _, out int y0));
        Assert.Equal(0, y0);
        // Beside the first there is no room for it, and below it would pass row 64: refused,
        // though the square page has room.
        Assert.False(packer.TryPlace(100, 40, out _, out _));
        // What fits beside the first still goes there.
        Assert.True(packer.TryPlace(50, 38, out int x1, out int y1));
        Assert.Equal((200, 0), (x1, y1));

        packer.Open(256, 32); // never fewer rows than before
        Assert.Equal(64, packer.rows);
        packer.Open(256, 1000); // never past the page
        Assert.Equal(256, packer.rows);
        Assert.True(packer.TryPlace(100, 40, out int x2, out int y2));
        Assert.Equal((0, 40), (x2, y2));
        Assert.Equal(80, packer.usedHeight);
        // The strip right of the second, 6 columns down to row 0, takes a narrow one at the top.
        Assert.True(packer.TryPlace(6, 30, out int x3, out int y3));
        Assert.Equal((250, 0), (x3, y3));
    }

    [Fact]
    public void MoreColumnsOpenedTakePicturesFromTheTopBesideTheOldOnes()
    {
        var packer = new AtlasPacker(256, columns: 64, rows: 64);
        Assert.True(packer.TryPlace(64, 64, out _, out _));
        Assert.False(packer.TryPlace(10, 10, out _, out _));
        packer.Open(128, 128);
        Assert.True(packer.TryPlace(64, 20, out int x, out int y));
        Assert.Equal((64, 0), (x, y));
        Assert.True(packer.TryPlace(128, 10, out x, out y));
        Assert.Equal((0, 64), (x, y));
    }

    [Fact]
    public void GlyphsAndSpritesOfManyHeightsFillMostOfAPage()
    {
        // As a game makes them: many small glyphs of a dozen heights, sprites of a few larger sizes, mixed.
        var rnd = new Random(7);
        var packer = new AtlasPacker(512);
        long area = 0;
        for (int i = 0; i < 5000; i++)
        {
            bool glyph = rnd.Next(6) > 0;
            int h = glyph ? rnd.Next(6, 32) : rnd.Next(30, 130);
            int w = glyph ? rnd.Next(h / 3, h + 1) : h;
            if (!packer.TryPlace(w, h, out _, out _)) break;
            area += (long)w * h;
        }
        // Shelves, one for each height, filled under half of it.
        Assert.True(area > 512 * 512 * 0.75, "filled " + area + " of " + 512 * 512 + " before the first refusal");
    }

    [Fact]
    public void TheFirstTextureHasRoomForAboutHalfTheGameAreaAndStaysAPowerOfTwo()
    {
        for (int height = 160; height <= 4320; height += 40)
        {
            int rows = RaylibRenderer.FirstRows(height);
            Assert.True((rows & (rows - 1)) == 0, rows + " rows for a " + height + " px area");
            Assert.InRange(rows, Math.Max(256, height / 2), Math.Max(256, height));
        }
    }

    [Fact]
    public void EverySizeIsDrawnFromAPictureAtMostAStepLarger()
    {
        int last = 0;
        for (float px = 0.5f; px < 3000f; px *= 1.013f)
        {
            int step = SizeSteps.Of(px);
            int pixels = SizeSteps.Pixels(step);
            Assert.True(pixels >= px - 0.01f, px + " px is drawn from " + pixels);
            if (px >= 8f) Assert.True(pixels <= px * 1.095f + 1f, px + " px is drawn from " + pixels + ", more than a step above");
            Assert.True(step >= last, "steps rise with the size");
            last = step;
        }
        // Sizes that change a little keep their picture: within a step, no new one is made.
        Assert.Equal(SizeSteps.Of(40f), SizeSteps.Of(40.4f));
    }

    [Theory]
    [InlineData(96, 96, 0, 30f)]
    [InlineData(64, 128, 0, 200f)]
    [InlineData(128, 128, 48, 22f)]
    [InlineData(150, 80, 0, 75f)]
    public void ASpriteIsMadeAtItsDrawnSizeKeepingItsShapeAndBorder(int w, int h, int border, float drawnLongSide)
    {
        var sprite = new Sprite("test", new[] { SpriteLayer.Of(ShapeKind.Circle, 1f, 1f, Platform.Core.Color.white) }, w, h, border);
        int step = SizeSteps.Of(drawnLongSide);
        RaylibRenderer.VariantSize(sprite, step, out int vw, out int vh, out int vb);
        int longSide = Math.Max(vw, vh);
        Assert.InRange(longSide, drawnLongSide, drawnLongSide * 1.1f + 1f);
        Assert.Equal((double)w / h, (double)vw / vh, 1);
        if (border > 0) Assert.Equal((double)border / w, (double)vb / vw, 1);
        else Assert.Equal(0, vb);
    }
}
