using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Tests;

public class PaletteVisionTests
{
    // Published reference pairs for CIEDE2000 (Sharma, Wu and Dalal 2005): a slip in the formula's
    // hue terms shows in the blue pairs, one in the lightness weighting in the last two.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 3.1571, -77.2803, 50, 0, -82.7485, 2.8615)]
    [InlineData(50, 2.8361, -74.0200, 50, 0, -82.7485, 3.4412)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void ColourDifferenceMatchesTheReferencePairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, ColourVision.Ciede2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Fact]
    public void SimulatedDeuteranopiaMergesRedAndGreenButNotBlueAndYellow()
    {
        Color red = Color.Hex(0xFF0000), green = Color.Hex(0x00A000), blue = Color.Hex(0x0000FF), yellow = Color.Hex(0xFFFF00);
        double Seen(Color x, Color y, Vision v) => ColourVision.Ciede2000(ColourVision.Seen(x, v), ColourVision.Seen(y, v));
        Assert.True(Seen(red, green, Vision.Deuteranopia) < Seen(red, green, Vision.Normal) / 3);
        Assert.True(Seen(blue, yellow, Vision.Deuteranopia) > 50);
        Assert.True(Seen(blue, yellow, Vision.Tritanopia) < Seen(blue, yellow, Vision.Normal) / 2);
    }

    /// <summary>
    /// The best four colours of the Okabe-Ito colour-universal palette stay about 20 apart in the worst
    /// case; the palettes offered for colour-blind players must do better, and every lane colour must
    /// stand out from the dark board.
    /// </summary>
    [Theory]
    [InlineData("Red-green safe", 20.0, 3.0)]
    [InlineData("High contrast", 20.0, 4.5)]
    [InlineData("Standard", 9.5, 3.0)]
    public void LaneColoursStayApartForEveryEye(string name, double closest, double contrast)
    {
        var palette = Palette.all.Single(p => p.name == name);
        var worst = ColourVision.Closest(palette.LaneColours());
        Assert.True(worst.distance > closest, $"{name}: {worst.distance:0.0} ({worst.vision}, {worst.first}/{worst.second})");
        foreach (var c in palette.LaneColours())
            Assert.True(ColourVision.Contrast(c, MenuSceneBuilder.Background) >= contrast, $"{name}: {c} on the board");
    }
}
