using System.Diagnostics;
using System.Text.Json;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Plays a sitting in the real window with the keyboard alone, as a player without a mouse would:
/// the game runs on a virtual screen of its own, xdotool types into the window through the X test
/// extension (every key a tap shorter than a frame), and xwd reads the window's picture back to
/// find the focus ring. Consent answered, a level started, played and left, the advert after it
/// closed, options changed; the saved files then show each step happened.
/// </summary>
// Starts programs of its own and nothing in this process: it runs beside the other tests.
[Collection(nameof(WindowedKeyboardSittingTest))]
public class WindowedKeyboardSittingTest
{
    const int Deadline = 180_000;
    static readonly (int r, int g, int b) Ring = (0xFF, 0xEC, 0x5C);
    static readonly (int r, int g, int b) AdPanel = (0x23, 0x28, 0x4A);
    readonly ITestOutputHelper output;
    readonly Stopwatch clock = Stopwatch.StartNew();
    VirtualScreen? screen;
    string window = "";

    public WindowedKeyboardSittingTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void ASittingIsPlayedWithTheKeysAloneThroughTheRealWindow()
    {
        // Keys are only ever sent to a virtual screen of the test's own, never to a desktop in use.
        VirtualScreen.SkipWithout(output, "the keyboard sitting in the window", "xvfb, xdotool and x11-apps", "Xvfb", "xdotool", "xwd");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        Assert.True(File.Exists(exe), "the executable is built beside the tests: " + exe);

        var dir = Directory.CreateTempSubdirectory("prism-siege-keys-");
        string data = Path.Combine(dir.FullName, "data");
        Process? game = null;
        var gameOut = new System.Text.StringBuilder();
        try
        {
            screen = VirtualScreen.Start();
            output.WriteLine("virtual screen " + screen.display);
            game = screen.StartGame(exe, dir.FullName, gameOut, "--data-dir", data);
            WaitFor(() => (window = screen!.Run("xdotool", "search", "--name", "^Prism Siege$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "").Length > 0,
                60, "the game's window", gameOut);
            screen!.Run("xdotool", "windowfocus", "--sync", window);

            // The consent panel: the focus starts on its first switch (OK waits for the policy).
            WaitFor(() => Near(FindRing(), 0.5, 0.375, 0.7), 60, "the focus ring on the consent panel's first switch", gameOut);
            Keys("Down", "Down", "space", "Tab", "Tab", "Return");
            WaitFor(() => Stored(data, "prefs.json", "strings", Consent.PRIVACY_POLICY_ACCEPTED) == "YES", 20, "the consent saved", gameOut);

            // The menu: the focus on the level button.
            WaitForMenu(gameOut, out _);
            Keys("Return");

            // The level, played on the colour keys; a tutorial message is answered with Enter.
            int rounds = 0;
            WaitFor(() =>
            {
                Keys("d", "f", "j", "k");
                var ring = FindRing();
                if (rounds % 10 == 0) output.WriteLine("round " + rounds + ": ring " + (ring?.ToString() ?? "none"));
                // Only the tutorial's small OK: never the menu's wide buttons, should the level have ended.
                if (ring is { } r && r.w < 0.33) Keys("Return");
                rounds++;
                return Stored(data, "prefs.json", "ints", Prefs.SCORE) != null;
            }, 150, "the level to end (its score saved)", gameOut);
            output.WriteLine("level over after " + rounds + " rounds of the colour keys, at " + clock.Elapsed.TotalSeconds.ToString("0") + " s");

            // Back on the menu the advert covers it; Enter closes it once its countdown allows.
            WaitForMenu(gameOut, out bool adClosed);
            Assert.True(adClosed, "the advert after the level was seen and closed with Enter");
            // The ads stand-in's own record says so too.
            string adsRecord = Path.Combine(data, "ads.jsonl");
            Assert.True(File.Exists(adsRecord) && File.ReadAllLines(adsRecord).Any(l => l.Contains("\"operation\":\"Closed\"")),
                "the ads record has the card's closing\n" + (File.Exists(adsRecord) ? File.ReadAllText(adsRecord) : "(no ads record)"));

            // The options page: down to the page bar, right to its options, in.
            Keys("Down", "Down", "Down", "Right", "Return");
            Thread.Sleep(800);
            // Tab runs in reading order from the page bar round to the top: coins, quit, sound, music,
            // the quieter and louder steps of the two volumes, colours, display, then the first switch.
            Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "space");
            // On to red's first binding, rebind it to A.
            Keys("Tab", "Tab", "Return", "a");
            WaitFor(() => Stored(data, UserSettings.FileName, "ints", "key.Red") == ((int)KeyCode.A).ToString(), 15,
                "red rebound to A in " + UserSettings.FileName, gameOut);
            Assert.Equal("0", Stored(data, UserSettings.FileName, "ints", "pauseOnFocusLoss"));

            // Esc goes home, where the focus is on the level button again.
            Keys("Escape");
            WaitFor(() => Near(FindRing(), 0.5, 0.55, 0.6), 10, "the focus back on the level button", gameOut);

            // Alt+Enter and F11 switch full screen, each time kept in the options; the Enter of
            // Alt+Enter never reaches the game, which would start the level under the focus.
            Keys("alt+Return");
            WaitFor(() => Stored(data, UserSettings.FileName, "ints", "fullScreen") == "1", 10, "full screen kept after Alt+Enter", gameOut);
            Keys("F11");
            WaitFor(() => Stored(data, UserSettings.FileName, "ints", "fullScreen") == "0", 10, "the window kept after F11", gameOut);
            WaitFor(() => Near(FindRing(), 0.5, 0.55, 0.6), 10, "the focus still on the level button, in the menu", gameOut);
            Assert.False(game.HasExited, "the game ran through the whole sitting\n" + gameOut);

            // Ctrl+Q ends the sitting as closing the window does: in order, the window's size kept.
            Keys("ctrl+q");
            WaitFor(() => game.HasExited, 20, "the game to quit on Ctrl+Q", gameOut);
            Assert.True(game.ExitCode == 0, "Ctrl+Q ends the game in order (exit " + game.ExitCode + ")\n" + gameOut);
            Assert.NotNull(Stored(data, "window.json", "ints", "width"));
        }
        finally
        {
            VirtualScreen.TearDown(game, screen, output, gameOut, dir, Path.Combine(data, "game.log"));
        }
    }

    /// <summary>Waits for the menu with the focus on its level button, closing what covers it on the way (an advert, the result, the daily reward).</summary>
    void WaitForMenu(System.Text.StringBuilder gameOut, out bool adClosed)
    {
        bool ad = false, closed = false;
        WaitFor(() =>
        {
            var ring = FindRing();
            bool adUp = AdCardShown();
            if (ad && !adUp) closed = true;
            if (adUp)
            {
                ad = true;
                // Counting down nothing has the focus; then the close button has it.
                if (ring is { } r && Math.Abs(r.cy - 0.70) < 0.05) Keys("Return");
                return false;
            }
            if (Near(ring, 0.5, 0.55, 0.6)) return true;
            if (ring != null) Keys("Escape"); // a dialog over the menu: Esc closes it
            return false;
        }, 60, "the menu with the focus on the level button", gameOut);
        adClosed = closed;
    }

    /// <summary>
    /// Types the keys into the focused window one by one. Each is a quick tap, let go at once: the
    /// press and the release reach the window between two of its frames, so only a window that
    /// reads its queue of key presses sees them.
    /// </summary>
    void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            screen!.Run("xdotool", "key", "--delay", "0", k);
            Thread.Sleep(130);
        }
    }

    void WaitFor(Func<bool> probe, int seconds, string what, System.Text.StringBuilder gameOut)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds && clock.ElapsedMilliseconds < Deadline)
        {
            if (probe()) return;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("waited " + seconds + " s for " + what + "; ring now " + FindRing() + "\n" + gameOut);
    }

    /// <summary>The ring is round a widget centred there, at least that wide (fractions of the window).</summary>
    static bool Near((double cx, double cy, double w, double h)? ring, double cx, double cy, double minWidth) =>
        ring is { } r && Math.Abs(r.cx - cx) < 0.06 && Math.Abs(r.cy - cy) < 0.05 && r.w >= minWidth;

    /// <summary>The focus ring's box in the window, as fractions of its size; null when no ring shows.</summary>
    (double cx, double cy, double w, double h)? FindRing()
    {
        var shot = Shot();
        if (shot == null) return null;
        var (width, height, rgb) = shot.Value;
        int minX = width, minY = height, maxX = -1, maxY = -1, count = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!Matches(rgb[y * width + x], Ring, 10)) continue;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        if (count < 40) return null;
        return ((minX + maxX) * 0.5 / width, (minY + maxY) * 0.5 / height, (maxX - minX + 1.0) / width, (maxY - minY + 1.0) / height);
    }

    /// <summary>The advert's card covers the window: its panel's colour at the middle.</summary>
    bool AdCardShown()
    {
        var shot = Shot();
        if (shot == null) return false;
        var (width, height, rgb) = shot.Value;
        return Matches(rgb[height / 2 * width + width / 2], AdPanel, 3);
    }

    static bool Matches(int c, (int r, int g, int b) want, int tolerance) =>
        Math.Abs(((c >> 16) & 0xFF) - want.r) <= tolerance && Math.Abs(((c >> 8) & 0xFF) - want.g) <= tolerance && Math.Abs((c & 0xFF) - want.b) <= tolerance;

    /// <summary>The window's picture now, through xwd.</summary>
    (int width, int height, int[] rgb)? Shot() => screen!.Picture(window);

    /// <summary>The value under a key of one of the data folder's stores, or null.</summary>
    static string? Stored(string data, string file, string section, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, file)));
            if (!doc.RootElement.TryGetProperty(section, out var part) || !part.TryGetProperty(key, out var v)) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null; // not written yet, or being replaced
        }
    }
}
