using PrismSiege.Desktop;

namespace PrismSiege.Tests;

/// <summary>
/// Which back commands the backdrop's texture may stand for, and which part of it changes: a frame
/// like the game's, from the back: the clear's glow, a panel, a button on the panel, its label, a
/// turret beside it and a lane strip over the glow.
/// </summary>
public class BackdropSetsTests
{
    const int Glow = 0, Panel = 1, Button = 2, Label = 3, Turret = 4, Strip = 5, Count = 6;

    static float[] Boxes() => new float[]
    {
        0, 0, 540, 500,      // glow
        0, 600, 540, 960,    // panel
        20, 700, 140, 815,   // button on the panel
        40, 780, 120, 800,   // its label
        300, 100, 360, 160,  // turret, over the glow
        200, 0, 240, 600,    // lane strip, over the glow
    };

    static bool[] Set(params int[] members)
    {
        var s = new bool[Count];
        foreach (int m in members) s[m] = true;
        return s;
    }

    static int[] Members(bool[] set) => Enumerable.Range(0, Count).Where(i => set[i]).ToArray();

    public static TheoryData<string, int[], int[]> Picks => new()
    {
        // Everything settled: all of it can go in.
        { "all settled", new[] { Glow, Panel, Button, Label, Turret, Strip }, new[] { Glow, Panel, Button, Label, Turret, Strip } },
        // The button changed (pressed): its label above it overlaps it and must stay out with it
        // (else it would be drawn under the button); the panel below it and the rest stay in.
        { "button pressed", new[] { Glow, Panel, Label, Turret, Strip }, new[] { Glow, Panel, Turret, Strip } },
        // The glow changed: everything over it stays out; the panel does not touch it.
        { "glow changed", new[] { Panel, Button, Label, Turret, Strip }, new[] { Panel, Button, Label } },
        // The turret changed: nothing above it overlaps it.
        { "turret rising", new[] { Glow, Panel, Button, Label, Strip }, new[] { Glow, Panel, Button, Label, Strip } },
        { "nothing settled", Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void ACommandGoesInOnlyWhenNothingLeftOutBelowItOverlapsIt(string what, int[] candidates, int[] expected)
    {
        var pick = new bool[Count + 2];
        Array.Fill(pick, true); // stale picks past the commands are cleared too
        int n = BackdropSets.Pick(Set(candidates), Count, Boxes(), pick);
        Assert.True(expected.SequenceEqual(Members(pick[..Count])), what + ": picked " + string.Join(",", Members(pick[..Count])));
        Assert.Equal(expected.Length, n);
        Assert.False(pick[Count] || pick[Count + 1], what + ": the places past the commands are cleared");
    }

    [Fact]
    public void ALiveCommandMovingUnderAHeldOneTakesTheHeldOneOut()
    {
        var boxes = Boxes();
        var held = Set(Glow, Panel, Button, Label, Strip);
        // The turret (left out) rises into the lane strip, which is drawn after it.
        boxes[Turret * 4] = 190;
        var keep = new bool[Count];
        BackdropSets.Pick(held, Count, boxes, keep);
        Assert.Equal(new[] { Glow, Panel, Button, Label }, Members(keep));
    }

    [Fact]
    public void ThePartThatChangesIsTheLeavingCommandsAsDrawnAndTheComingOnesAsTheyAreNow()
    {
        var before = Boxes();
        var now = Boxes();
        // The pressed button is drawn a little lower now: the stale part is where it was drawn
        // into the texture, with its label (which leaves with it); not where it is now.
        now[Button * 4 + 1] += 6; now[Button * 4 + 3] += 6;
        Assert.True(BackdropSets.Changed(Set(Glow, Panel, Button, Label), Set(Glow, Panel), before, now, out float x0, out float y0, out float x1, out float y1));
        Assert.Equal((20f, 700f, 140f, 815f), (x0, y0, x1, y1));

        // Coming in: as it is now. Both at once: the box around both.
        Assert.True(BackdropSets.Changed(Set(Glow, Panel), Set(Glow, Panel, Button, Turret), before, now, out x0, out y0, out x1, out y1));
        Assert.Equal((20f, 100f, 360f, 821f), (x0, y0, x1, y1));

        // Nothing came or went, or only a command that drew nothing: nothing to draw again.
        Assert.False(BackdropSets.Changed(Set(Glow, Panel), Set(Glow, Panel), before, now, out _, out _, out _, out _));
        now[Turret * 4] = float.PositiveInfinity; now[Turret * 4 + 2] = float.NegativeInfinity;
        Assert.False(BackdropSets.Changed(Set(Glow), Set(Glow, Turret), before, now, out _, out _, out _, out _));
    }

    [Theory]
    // A box in screen pixels, the texture at (10, 20), 100 x 50: every pixel whose centre it holds, cut to the texture.
    [InlineData(30.5f, 40.2f, 50.5f, 45.9f, true, 20, 20, 41, 26)]
    [InlineData(30f, 40f, 50f, 46f, true, 20, 20, 40, 26)]
    [InlineData(0f, 0f, 500f, 500f, true, 0, 0, 100, 50)]
    [InlineData(200f, 30f, 300f, 40f, false, 100, 10, 100, 20)]
    public void ABoxBecomesTheWholeTexturePixelsItReaches(float x0, float y0, float x1, float y1, bool any, int px0, int py0, int px1, int py1)
    {
        Assert.Equal(any, BackdropSets.Pixels(x0, y0, x1, y1, 10, 20, 100, 50, out int a, out int b, out int c, out int d));
        Assert.Equal((px0, py0, px1, py1), (a, b, c, d));
    }
}
