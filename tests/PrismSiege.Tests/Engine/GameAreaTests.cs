/*
 * Checks how GameArea.Fit places the playing area inside a window and how EngineConfig.Use refuses
 * unusable settings. Fit is called with a window size alone, or with an EngineConfig whose widest
 * and tallest shapes set the limits. Tables pin exact rectangles, while a sweep over many sizes
 * checks the general rules of centring, containment and aspect. The last test reads the shared
 * EngineConfig.current before and after a refused change.
 */
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

public class GameAreaTests
{
    /// <summary>
    /// Columns are window width and height, then the expected x, y, width and height. For 1280 x
    /// 720 the width is 720 * 9 / 16 = 405, and the 875 pixels left over put x at 437, the half
    /// rounded down. For 400 x 1200 the height is 400 * 21 / 9 = 933.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // exactly 9:16: the whole window
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(900, 2100, 0, 0, 900, 2100)]     // exactly 9:21: the whole window
    [InlineData(450, 900, 0, 0, 450, 900)]       // between the two
    [InlineData(1280, 720, 437, 0, 405, 720)]    // landscape: 9:16 at full height, bars left and right
    [InlineData(800, 800, 175, 0, 450, 800)]
    [InlineData(400, 1200, 0, 133, 400, 933)]    // taller than 9:21: full width, bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(1, 1000, 0, 499, 1, 2)]          // never narrower than a pixel
    [InlineData(1000, 1, 499, 0, 1, 1)]
    [InlineData(0, 0, 0, 0, 0, 0)]               // minimised
    [InlineData(-5, 100, 0, 0, 0, 0)]
    public void FitsThePortraitGameIntoTheWindow(int w, int h, int x, int y, int gw, int gh)
    {
        var r = GameArea.Fit(w, h);
        Assert.Equal(new Rect(x, y, gw, gh), r);
    }

    [Fact]
    public void TheAreaIsCentredAndInsideTheWindowForAnySize()
    {
        for (int w = 1; w < 3000; w += 97)
            for (int h = 1; h < 3000; h += 89)
            {
                var r = GameArea.Fit(w, h);
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h, $"{w}x{h} gave {r}");
                // An odd remainder can't be split evenly, so the two margins may differ by one
                // pixel, as with 437 and 438 around a 405 wide area in 1280.
                Assert.True(Math.Abs(r.x - (w - r.xMax)) <= 1 && Math.Abs(r.y - (h - r.yMax)) <= 1, $"{w}x{h} gave {r}");
                Assert.True(r.width == w || r.height == h, $"{w}x{h} gave {r}: one side fills the window");
                // Whole-pixel rounding distorts the aspect of tiny areas: 1 x 1 has aspect 1, far
                // outside 9:21 to 9:16. The aspect is therefore checked from 20 pixels up, with a
                // small tolerance.
                if (r.width >= 20 && r.height >= 20)
                {
                    double aspect = r.width / r.height;
                    Assert.InRange(aspect, 9.0 / 21 - 0.02, 9.0 / 16 + 0.02);
                }
            }
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // no limits: every window is filled
    [InlineData(300, 2000, 0, 0, 300, 2000)]
    public void WithoutTheGamesShapesTheWholeWindowIsTheGame(int w, int h, int x, int y, int gw, int gh)
    {
        Assert.Equal(new Rect(x, y, gw, gh), GameArea.Fit(w, h, EngineConfig.plain));
    }

    [Fact]
    public void ALandscapeGameGetsItsOwnBars()
    {
        var landscape = new EngineConfig { widest = new(21, 9), tallest = new(4, 3) };
        Assert.Equal(new Rect(0, 0, 1600, 900), GameArea.Fit(1600, 900, landscape));   // 16:9, between the two
        // 800 wide at 4:3 gives a height of 600, and the spare 300 is split into 150 above and
        // below.
        Assert.Equal(new Rect(0, 150, 800, 600), GameArea.Fit(800, 900, landscape));   // taller than 4:3
        Assert.Equal(new Rect(440, 0, 2520, 1080), GameArea.Fit(3400, 1080, landscape)); // wider than 21:9
    }

    /// <summary>
    /// Pairs a configuration with a fragment its error message must contain, so a case can't pass
    /// by being refused for a different reason. NaN needs its own row because comparisons such as
    /// NaN &lt;= 0 are false.
    /// </summary>
    public static TheoryData<EngineConfig, string> Refused => new()
    {
        { new EngineConfig { screenWidth = 0 }, "at least 1 x 1" },
        { new EngineConfig { referenceWidth = float.NaN }, "reference width" },
        { new EngineConfig { referenceWidth = -1080f }, "reference width" },
        { new EngineConfig { widest = new(0, 16) }, "widest shape" },
        { new EngineConfig { tallest = new(9, -21) }, "tallest shape" },
        { new EngineConfig { widest = new(9, 21), tallest = new(9, 16) }, "narrower than the tallest" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AConfigurationNoScreenCouldHaveIsRefusedAndTheGamesStays(EngineConfig config, string reason)
    {
        var before = EngineConfig.current;
        var e = Assert.Throws<ArgumentException>(() => EngineConfig.Use(config));
        Assert.Contains(reason, e.Message);
        // Use has to validate before it assigns: the same object must still be current after the
        // exception.
        Assert.Same(before, EngineConfig.current);
    }
}
