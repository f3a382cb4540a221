using System.Diagnostics;
using System.Text.Json;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Clicks as a touchpad's tap makes them, shorter than a frame: xdotool presses and lets go of
/// the button at once, so both reach the window between two of its frames. On a virtual screen of
/// the test's own the game is clicked through the menu (the options page, its sound switch) and
/// on a colour button in a level; the saved files show each click did what it does.
/// </summary>
[Collection(nameof(WindowedShortClicksTest))]
public class WindowedShortClicksTest
{
    readonly ITestOutputHelper output;
    VirtualScreen? screen;

    public WindowedShortClicksTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void ClicksShorterThanAFrameReachTheMenuAndTheColourButtons()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 clicks");
        VirtualScreen.SkipWithout(output, "the short clicks in the window", "xvfb and xdotool", "Xvfb", "xdotool");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        var dir = Directory.CreateTempSubdirectory("prism-siege-clicks-");
        string data = Path.Combine(dir.FullName, "data");
        Directory.CreateDirectory(data);
        // Consent given, past the tutorials, today's reward taken, the sound on.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"ints\":{\"poziom\":10,\"dd\":" + DateTime.Now.Day + ",\"dzwieki\":1,\"muza\":0},"
            + "\"strings\":{\"pelnoletni\":\"YES\",\"reklamy\":\"NO\",\"polityka\":\"YES\"}}");
        // A virtual screen's focus comes and goes with no one at it: the level must not pause for it.
        File.WriteAllText(Path.Combine(data, "options.json"), "{\"version\":1,\"ints\":{\"pauseOnFocusLoss\":0},\"strings\":{}}");
        Process? game = null;
        var gameOut = new System.Text.StringBuilder();
        try
        {
            screen = VirtualScreen.Start();
            game = screen.StartGame(exe, dir.FullName, gameOut, "--data-dir", data, "--window", "540x960", "--gdpr", "no", "--seed", "7");
            string window = "";
            WaitFor(() => (window = screen!.Run("xdotool", "search", "--name", "^Prism Siege$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "").Length > 0,
                60, "the game's window", gameOut);
            Thread.Sleep(4000); // the loader's wait, then the menu

            // The page bar's OPTIONS, then the sound switch on that page: one tap each.
            Tap(window, 0.833, 0.953);
            Thread.Sleep(1200);
            Tap(window, 0.305, 0.218);
            WaitFor(() => Stored(data, "prefs.json", Prefs.SOUND_ENABLED) == "0", 10, "the sound switched off by a tap on its switch", gameOut);
            // A click held over several frames is one click, not one more from the raw events.
            screen!.Run("xdotool", "mousedown", "1");
            Thread.Sleep(150);
            screen!.Run("xdotool", "mouseup", "1");
            WaitFor(() => Stored(data, "prefs.json", Prefs.SOUND_ENABLED) == "1", 10, "the sound switched on again by a held click", gameOut);
            Thread.Sleep(1000);
            Assert.Equal("1", Stored(data, "prefs.json", Prefs.SOUND_ENABLED));

            // Home, then the level; in it, taps on the red button faster than bullets come: wrong presses
            // that cost health, until the line falls long before the bullets alone could bring it down.
            Tap(window, 0.5, 0.953);
            Thread.Sleep(1200);
            Tap(window, 0.5, 0.59);
            Thread.Sleep(1500);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 40 && !Lost(data); i++)
            {
                Tap(window, 0.148, 0.833);
                Thread.Sleep(100);
            }
            WaitFor(() => Lost(data), 10, "the level lost to the taps' wrong presses", gameOut);
            output.WriteLine("lost " + clock.Elapsed.TotalSeconds.ToString("0.0") + " s after the first tap on the colour button");
            var replay = Directory.GetFiles(Path.Combine(data, Replays.FolderName), "last-*.replay").Single();
            var file = ReplayFile.Read(replay, PrismSiege.CommandLine.Version);
            output.WriteLine("the level's replay: " + file.result);
            Assert.False(file.result.won);
            // Twenty wrong presses take the health in a few seconds; the bullets alone take far longer.
            Assert.True(file.result.frames < 60 * 12, "the level lasted " + file.result.frames + " frames");
            Assert.Contains("was caught from the X server's raw events", File.ReadAllText(Path.Combine(data, "game.log")));
        }
        finally
        {
            VirtualScreen.TearDown(game, screen, output, gameOut, dir, Path.Combine(data, "game.log"));
        }
    }

    static bool Lost(string data)
    {
        string record = Path.Combine(data, "analytics.jsonl");
        try { return File.Exists(record) && File.ReadAllText(record).Contains("LevelFailure", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    /// <summary>A click at a point of the window given as fractions of its size: press and release at once.</summary>
    void Tap(string window, double fx, double fy)
    {
        screen!.Run("xdotool", "mousemove", "--window", window, ((int)(fx * 540)).ToString(), ((int)(fy * 960)).ToString(), "click", "1");
    }

    static void WaitFor(Func<bool> probe, int seconds, string what, System.Text.StringBuilder gameOut)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (probe()) return;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("waited " + seconds + " s for " + what + "\n" + gameOut);
    }

    static string? Stored(string data, string file, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, file)));
            if (!doc.RootElement.TryGetProperty("ints", out var part) || !part.TryGetProperty(key, out var v)) return null;
            return v.GetRawText();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }
}
