using System.Diagnostics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// The frame that answers a colour key shows the laser and the button gone down together, in the
/// real window. Endless mode runs on a virtual screen of the test's own; the test reads the board
/// from the window's picture (xwd), presses through the X test extension (xdotool) the key of a
/// colour that stands at the front of a lane, high enough for a long beam, and the game, told to
/// by PRISM_SIEGE_PRESS_FRAMES, saves the picture of exactly the frame that took the key, as it
/// was drawn before it went to the display. In that one picture the beam runs up from a turret and
/// the pressed colour's button is drawn smaller than at rest, the other three at rest. Then taps on
/// the colour buttons: the frame of the button going down draws it in its pressed look (darker and
/// smaller), the frame of the click lights the beam with the button still down.
/// </summary>
// Starts programs of its own and nothing in this process: it runs beside the other tests.
[Collection(nameof(WindowedPressFrameTest))]
public class WindowedPressFrameTest
{
    const int Width = 540, Height = 960;
    /// <summary>Where bullets fall in a 540 x 960 window: below the enemies' row, down to the player's line.</summary>
    const int BoardTop = 215, BoardBottom = 650;
    /// <summary>A beam starts at a turret just above the player's line.</summary>
    const int TurretTop = 590;
    /// <summary>A bullet lower than this may reach the line (clearing the board) before the key lands.</summary>
    const int SafeLow = 500;
    /// <summary>A bullet pressed for is at most this low, so its beam is long: a bullet is never that tall.</summary>
    const int PressLow = 430, BeamRows = 120;
    /// <summary>The colour buttons' row, each button in its quarter of the width.</summary>
    const int ButtonsTop = 720, ButtonsBottom = 890;
    const int HitsWanted = 3, ClicksWanted = 2, MaxPresses = 20;
    /// <summary>A widget pressed by the pointer is drawn in its colour times this (the widgets' pressed tint).</summary>
    const float PressedTint = 0.75f;

    static readonly KeyCode[] keys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };
    static readonly string[] keyNames = { "d", "f", "j", "k" };

    readonly ITestOutputHelper output;
    VirtualScreen? screen;

    public WindowedPressFrameTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void TheFramesOfAKeyAndOfAClickShowTheLaserWithTheButtonDown()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 keys");
        // Keys are only ever sent to a virtual screen of the test's own, never to a desktop in use.
        VirtualScreen.SkipWithout(output, "the frame of a key in the window", "xvfb, xdotool and x11-apps", "Xvfb", "xdotool", "xwd");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        var dir = Directory.CreateTempSubdirectory("prism-siege-press-frame-");
        string data = Path.Combine(dir.FullName, "data"), pictures = Path.Combine(dir.FullName, "pressed");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(pictures);
        // Consent given, past the tutorials, today's reward taken, the sound off; health enough that
        // a press that finds its bullet gone, or a bullet let through, never ends the run.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"ints\":{\"poziom\":10,\"dd\":" + DateTime.Now.Day + ",\"dzwieki\":0,\"muza\":0,\"" + Prefs.HEALTH + "\":1000},"
            + "\"strings\":{\"pelnoletni\":\"YES\",\"reklamy\":\"NO\",\"polityka\":\"YES\"}}");
        // A virtual screen's focus comes and goes with no one at it: the run must not pause for it.
        File.WriteAllText(Path.Combine(data, "options.json"), "{\"version\":1,\"ints\":{\"pauseOnFocusLoss\":0},\"strings\":{}}");
        var colours = Array.ConvertAll(Palette.standard.LaneColours(), c => (int)(c.r * 255f + 0.5f) << 16 | (int)(c.g * 255f + 0.5f) << 8 | (int)(c.b * 255f + 0.5f));
        Process? game = null;
        var gameOut = new System.Text.StringBuilder();
        try
        {
            screen = VirtualScreen.Start();
            string trace = Path.Combine(dir.FullName, "frames.trace");
            var env = new Dictionary<string, string> { ["PRISM_SIEGE_PRESS_FRAMES"] = pictures, [FrameTrace.Variable] = trace };
            game = screen.StartGame(exe, dir.FullName, gameOut, env, "--data-dir", data, "--window", Width + "x" + Height, "--gdpr", "no",
                "--seed", "7", "--test-script", "2:menu,3:endless");
            string window = "";
            WaitFor(() => (window = screen.Run("xdotool", "search", "--name", "^Prism Siege$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "").Length > 0,
                60, "the game's window", gameOut);
            // No window manager: the keys go where the pointer is.
            screen.Run("xdotool", "mousemove", "--window", window, (Width / 2).ToString(), (Height / 2).ToString());

            // Endless under way: a bullet on the board.
            (int w, int h, int[] rgb) board = default;
            WaitFor(() => Picture(window) is { } p && FrontBullets(p, colours, out _).Count > 0 && (board = p).w > 0, 90, "a bullet on the board", gameOut);
            var restSpans = Buttons(board, colours);
            var rest = Array.ConvertAll(restSpans, WidthOf);
            output.WriteLine("buttons at rest, across: " + string.Join(", ", restSpans));
            Assert.All(rest, w => Assert.True(w > 60, "the four colour buttons are found below the board: " + string.Join(", ", restSpans)));
            for (int c = 1; c < rest.Length; c++) Assert.True(restSpans[c].min > restSpans[c - 1].max, "the buttons stand side by side: " + string.Join(", ", restSpans));

            var seen = new HashSet<string>(Directory.GetFiles(pictures));
            var checkedFrames = new List<(long frame, int key)>();
            var at = new Board(window, colours, board, gameOut);

            // Keys: the frame that took one lights the beam and draws its button down.
            PressUntil(at, HitsWanted, "keys", (colour, low) =>
            {
                screen.Run("xdotool", "key", "--delay", "0", keyNames[colour]);
                string? file = null;
                WaitFor(() => (file = NewPicture(pictures, seen)) != null, 15, "the picture of the frame that took the key " + keyNames[colour], gameOut);
                string name = Path.GetFileName(file!);
                // The frame took this key alone.
                Assert.EndsWith("-" + (int)keys[colour] + ".png", name);
                var taken = Read(file!);
                int beam = Beam(taken);
                var drawn = Array.ConvertAll(Buttons(taken, colours, restSpans), WidthOf);
                output.WriteLine(name + ": " + keyNames[colour] + " for a bullet at " + low + ", beam " + beam + " rows, buttons " + string.Join(", ", drawn));
                if (Flashed(taken, board)) return Judged.Flashed;
                if (beam < BeamRows) return Judged.NoBeam;
                checkedFrames.Add((long.Parse(name.Split('-')[1]), (int)keys[colour]));
                // The same frame: the pressed button drawn down, the others at rest.
                for (int c = 0; c < keys.Length; c++)
                    if (c == colour)
                        Assert.True(drawn[c] > 0 && drawn[c] <= rest[c] * 0.95, name + ": the frame that lit the beam drew the " + (MyColor)c
                            + " button at " + drawn[c] + " pixels wide, at rest it is " + rest[c] + ": its pressed look came later than the laser");
                    else
                        Assert.True(Math.Abs(drawn[c] - rest[c]) <= 2, name + ": the " + (MyColor)c + " button, not pressed, is drawn at rest (" + drawn[c] + " of " + rest[c] + ")");
                return Judged.Beam;
            });

            // Clicks, each a tap shorter than a frame: the frame that took the button going down
            // draws it pressed (darker and smaller); the frame of its coming up, the click, lights
            // the beam with the button still down.
            var faces = Array.ConvertAll(Faces(board, restSpans), WidthOf);
            output.WriteLine("button faces at rest, width in pixels: " + string.Join(", ", faces));
            PressUntil(at, ClicksWanted, "clicks", (colour, low) =>
            {
                int cx = (restSpans[colour].min + restSpans[colour].max) / 2, cy = (ButtonsTop + ButtonsBottom) / 2;
                screen.Run("xdotool", "mousemove", "--window", window, cx.ToString(), cy.ToString(), "click", "1");
                string? down = null, up = null;
                WaitFor(() =>
                {
                    for (string? f; (f = NewPicture(pictures, seen)) != null;)
                    {
                        if (f.Contains("-down")) down = f;
                        if (f.Contains("-up")) up = f;
                    }
                    return down != null && up != null;
                }, 15, "the pictures of the frames that took the button's going down and coming up", gameOut);
                // Off the button again, so that it rests as it did, not under the pointer.
                screen.Run("xdotool", "mousemove", "--window", window, (Width / 2).ToString(), (Height / 2).ToString());
                var pressed = Read(down!);
                var clicked = Read(up!);
                int pressedFace = WidthOf(Faces(pressed, restSpans)[colour]), clickedFace = WidthOf(Faces(clicked, restSpans)[colour]);
                int tinted = Count(pressed, restSpans[colour], Tint(colours[colour], PressedTint));
                int beam = Beam(clicked);
                output.WriteLine(Path.GetFileName(down!) + ", " + Path.GetFileName(up!) + ": a click on " + (MyColor)colour + " for a bullet at " + low
                    + "; down: " + pressedFace + " pixels wide, " + tinted + " pixels in the pressed tint; up: " + clickedFace + " wide, beam " + beam + " rows");
                if (Flashed(pressed, board) || Flashed(clicked, board)) return Judged.Flashed;
                Assert.True(pressedFace > 0 && pressedFace <= faces[colour] * 0.97 && tinted >= 500, Path.GetFileName(down!) + ": the frame that took the button going down drew the "
                    + (MyColor)colour + " button " + pressedFace + " pixels wide (at rest " + faces[colour] + ") with " + tinted + " pixels in the pressed tint: its pressed look came later");
                if (beam < BeamRows) return Judged.NoBeam;
                // Fully down under the beam (90 %), whatever way back the pointer's own look has begun.
                Assert.True(clickedFace > 0 && clickedFace <= faces[colour] * 0.92, Path.GetFileName(up!) + ": the frame of the click lit the beam and drew the "
                    + (MyColor)colour + " button " + clickedFace + " pixels wide, at rest it is " + faces[colour] + ": it was not fully down with the laser");
                return Judged.Beam;
            });
            Assert.False(game.HasExited, "the game ran through the presses\n" + gameOut);

            screen.Run("xdotool", "key", "ctrl+q");
            WaitFor(() => game.HasExited, 20, "the game to quit on Ctrl+Q", gameOut);

            // The pictures are of the frames that took the keys, as the frame trace numbers them: the
            // trace's frame of that number holds the key, the one before it does not.
            var traced = new Dictionary<long, string>();
            foreach (var line in File.ReadLines(trace))
                if (line.StartsWith("frame ", StringComparison.Ordinal))
                {
                    var f = line.Split(' ');
                    traced[long.Parse(f[1])] = string.Join(' ', f.Skip(4));
                }
            foreach (var (frame, key) in checkedFrames)
            {
                Assert.True(traced.TryGetValue(frame, out var held) && held.Split(' ').Contains(key.ToString()),
                    "the frame trace has key " + key + " taken by frame " + frame + " (it has: " + held + ")");
                Assert.False(traced.TryGetValue(frame - 1, out var before) && before.Split(' ').Contains(key.ToString()), "frame " + (frame - 1) + " took the key already");
            }
        }
        finally
        {
            VirtualScreen.TearDown(game, screen, output, gameOut, dir);
        }
    }

    enum Judged { Beam, NoBeam, Flashed }

    /// <summary>Where the presses go and what they are judged against: the window, the lane colours, the board with nothing flashing.</summary>
    sealed record Board(string window, int[] colours, (int w, int h, int[] rgb) calm, System.Text.StringBuilder gameOut);

    /// <summary>
    /// Reads the board and presses (through <paramref name="press"/>) for a colour whose lowest
    /// front bullet is high on it, until <paramref name="wanted"/> presses lit a beam in their
    /// frame. A press for a bullet standing at the front lasers it: a frame without the beam is the
    /// fault itself (the beam a frame late) unless the bullet went meanwhile, so most must show it.
    /// </summary>
    void PressUntil(Board at, int wanted, string what, Func<int, int, Judged> press)
    {
        int presses = 0, beams = 0, reads = 0;
        var clock = Stopwatch.StartNew();
        while (beams < wanted && presses < MaxPresses && clock.Elapsed.TotalSeconds < 120)
        {
            reads++;
            if (Picture(at.window) is not { } now) continue;
            var fronts = FrontBullets(now, at.colours, out bool low);
            // One about to reach the line clears the board when it does: let it pass first. Under
            // the red flash of health lost the colours are not the board's.
            if (fronts.Count == 0 || low || Flashed(now, at.calm)) { Thread.Sleep(100); continue; }
            // A press lasers the lowest front bullet of its colour: a colour whose lowest front bullet is high.
            int colour = -1;
            for (int c = 0; c < keys.Length && colour < 0; c++)
                if (fronts.Any(f => f.colour == c) && fronts.Where(f => f.colour == c).Max(f => f.y) <= PressLow) colour = c;
            if (colour < 0) { Thread.Sleep(100); continue; }
            presses++;
            var judged = press(colour, fronts.Where(f => f.colour == colour).Max(f => f.y));
            // Health was lost as the press came (a bullet reached the line): the red flash over
            // everything leaves nothing to judge the picture by.
            if (judged == Judged.Flashed) output.WriteLine("  under the red flash of health lost, not judged");
            if (judged == Judged.Beam) beams++;
            // Past the beam, the pop and the button's way back before the board is read again; past
            // a wrong press's cross over its button too, when the bullet had gone.
            Thread.Sleep(judged == Judged.Beam ? 400 : 1000);
        }
        output.WriteLine(what + ": " + presses + " presses after " + reads + " looks at the board, " + beams + " of them lit a beam in their own frame");
        Assert.True(beams >= wanted, what + ": " + presses + " presses for bullets at the front, and only " + beams + " of their frames showed a beam\n" + at.gameOut);
    }

    static (int width, int height, int[] rgb) Read(string file)
    {
        var p = Png.Read(File.ReadAllBytes(file));
        Assert.Equal((Width, Height), (p.width, p.height));
        return p;
    }

    (int w, int h, int[] rgb)? Picture(string window) =>
        screen!.Picture(window) is { } p && p.width == Width && p.height == Height ? p : null;

    /// <summary>A picture saved since the last look, whole (the game moves it into place once written).</summary>
    static string? NewPicture(string folder, HashSet<string> seen)
    {
        foreach (var f in Directory.GetFiles(folder, "press-*.png").Order())
            if (seen.Add(f)) return f;
        return null;
    }

    static bool Matches(int c, int want, int tolerance) =>
        Math.Abs(((c >> 16) & 0xFF) - ((want >> 16) & 0xFF)) <= tolerance
        && Math.Abs(((c >> 8) & 0xFF) - ((want >> 8) & 0xFF)) <= tolerance
        && Math.Abs((c & 0xFF) - (want & 0xFF)) <= tolerance;

    /// <summary>
    /// The bullet at the front of each lane: the lowest of the discs of a lane colour on the board,
    /// lanes told apart by where they stand across. A disc is a patch of cells of 8 x 8 pixels mostly
    /// of one colour, large enough that a rising "+1" or a glow is not one.
    /// </summary>
    static List<(int colour, int x, int y)> FrontBullets((int w, int h, int[] rgb) p, int[] colours, out bool low)
    {
        low = false;
        const int Cell = 8;
        int cols = p.w / Cell, rows = (BoardBottom - BoardTop) / Cell;
        var discs = new List<(int colour, int x, int y)>();
        var of = new int[cols * rows];
        for (int c = 0; c < colours.Length; c++)
        {
            Array.Fill(of, 0);
            for (int cy = 0; cy < rows; cy++)
                for (int cx = 0; cx < cols; cx++)
                {
                    int n = 0;
                    for (int y = 0; y < Cell; y++)
                        for (int x = 0; x < Cell; x++)
                            if (Matches(p.rgb[(BoardTop + cy * Cell + y) * p.w + cx * Cell + x], colours[c], 12)) n++;
                    if (n < 24) continue;
                    of[cy * cols + cx] = 1;
                    // Any part of a bullet low on the board, even one a turret half hides.
                    if (BoardTop + cy * Cell >= SafeLow) low = true;
                }
            // Patches of touching cells.
            var stack = new Stack<int>();
            for (int start = 0; start < of.Length; start++)
            {
                if (of[start] != 1) continue;
                of[start] = 2;
                stack.Push(start);
                int count = 0, sx = 0, sy = 0;
                while (stack.Count > 0)
                {
                    int i = stack.Pop();
                    count++;
                    sx += i % cols;
                    sy += i / cols;
                    foreach (int j in new[] { i - 1, i + 1, i - cols, i + cols })
                        if (j >= 0 && j < of.Length && Math.Abs(j % cols - i % cols) <= 1 && of[j] == 1) { of[j] = 2; stack.Push(j); }
                }
                if (count >= 12) discs.Add((c, sx * Cell / count + Cell / 2, BoardTop + sy * Cell / count + Cell / 2));
            }
        }
        // The front of each lane: the lowest disc among those standing within half a lane across.
        var fronts = new List<(int colour, int x, int y)>();
        foreach (var d in discs.OrderByDescending(d => d.y))
            if (!fronts.Any(f => Math.Abs(f.x - d.x) < 40)) fronts.Add(d);
        return fronts;
    }

    /// <summary>
    /// The longest beam in the picture: rows in a run, up from a turret, where a column and its
    /// neighbours a few pixels each side are bright and the board a little further out each side
    /// is dark (the beam is ten pixels wide). A bullet's column is broken by its dark symbol and
    /// its ring, and is far shorter; a flash over the whole picture has no dark sides.
    /// </summary>
    static int Beam((int width, int height, int[] rgb) p)
    {
        static int Sum(int c) => ((c >> 16) & 0xFF) + ((c >> 8) & 0xFF) + (c & 0xFF);
        int best = 0;
        for (int x = 14; x < p.width - 14; x++)
        {
            int run = 0, bottom = -1;
            for (int y = BoardBottom - 1; y >= BoardTop; y--)
            {
                int at = y * p.width + x;
                bool lit = Sum(p.rgb[at - 3]) >= 300 && Sum(p.rgb[at]) >= 300 && Sum(p.rgb[at + 3]) >= 300
                    && Sum(p.rgb[at - 14]) <= 200 && Sum(p.rgb[at + 14]) <= 200;
                if (lit)
                {
                    if (run == 0) bottom = y;
                    run++;
                    if (bottom >= TurretTop) best = Math.Max(best, run);
                }
                else run = 0;
            }
        }
        return best;
    }

    /// <summary>The red flash of health lost is over the picture: its bottom corners are not as they were.</summary>
    static bool Flashed((int width, int height, int[] rgb) p, (int width, int height, int[] rgb) calm)
    {
        foreach (int at in new[] { (p.height - 4) * p.width + 4, (p.height - 4) * p.width + p.width - 5 })
            if (!Matches(p.rgb[at], calm.rgb[at], 16)) return true;
        return false;
    }

    /// <summary>
    /// Where each colour button is drawn across the button row: the extent of its colour, looked
    /// for across the whole row or, given the buttons at rest, a few pixels round where each was
    /// (a cross over a button after a wrong press is red). (0, -1) when it is not found.
    /// </summary>
    static (int min, int max)[] Buttons((int width, int height, int[] rgb) p, int[] colours, (int min, int max)[]? atRest = null)
    {
        var spans = new (int min, int max)[colours.Length];
        for (int c = 0; c < colours.Length; c++)
        {
            int from = atRest == null ? 0 : Math.Max(0, atRest[c].min - 8), to = atRest == null ? p.width : Math.Min(p.width, atRest[c].max + 9);
            int minX = int.MaxValue, maxX = -1, count = 0;
            for (int y = ButtonsTop; y < ButtonsBottom; y++)
                for (int x = from; x < to; x++)
                    if (Matches(p.rgb[y * p.width + x], colours[c], 10))
                    {
                        count++;
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                    }
            spans[c] = count >= 500 ? (minX, maxX) : (0, -1);
        }
        return spans;
    }

    static int WidthOf((int min, int max) span) => span.max - span.min + 1;

    /// <summary>
    /// Where each button's face is drawn across, whatever its tint: the extent of the pixels
    /// brighter than the panel within a few pixels of where it was at rest (the next button stands
    /// a few more pixels off).
    /// </summary>
    static (int min, int max)[] Faces((int width, int height, int[] rgb) p, (int min, int max)[] atRest)
    {
        var spans = new (int min, int max)[atRest.Length];
        for (int c = 0; c < atRest.Length; c++)
        {
            int minX = int.MaxValue, maxX = -1;
            for (int y = ButtonsTop; y < ButtonsBottom; y++)
                for (int x = Math.Max(0, atRest[c].min - 3); x < Math.Min(p.width, atRest[c].max + 4); x++)
                {
                    int v = p.rgb[y * p.width + x];
                    if (Math.Max((v >> 16) & 0xFF, Math.Max((v >> 8) & 0xFF, v & 0xFF)) < 100) continue;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
            spans[c] = maxX >= 0 ? (minX, maxX) : (0, -1);
        }
        return spans;
    }

    /// <summary>Pixels of a colour in the button row, within a span across.</summary>
    static int Count((int width, int height, int[] rgb) p, (int min, int max) span, int colour)
    {
        int n = 0;
        for (int y = ButtonsTop; y < ButtonsBottom; y++)
            for (int x = Math.Max(0, span.min); x <= Math.Min(p.width - 1, span.max); x++)
                if (Matches(p.rgb[y * p.width + x], colour, 10)) n++;
        return n;
    }

    static int Tint(int colour, float k) =>
        (int)(((colour >> 16) & 0xFF) * k + 0.5f) << 16 | (int)(((colour >> 8) & 0xFF) * k + 0.5f) << 8 | (int)((colour & 0xFF) * k + 0.5f);

    static void WaitFor(Func<bool> probe, int seconds, string what, System.Text.StringBuilder gameOut)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (probe()) return;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("waited " + seconds + " s for " + what + "\n" + gameOut);
    }
}
