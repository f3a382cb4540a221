/*
 * Drives the options page and a level on headless rigs and checks that display choices reach the
 * platform's state, the options file and the effects of a hit. The file sits in a temporary
 * directory handed to the boot as optionsDir: a store saved before the start plays the earlier
 * session, and one opened after the clicks shows what the game wrote. The last two tests leave
 * that file aside and set UserSettings directly, which is static state read by the game code.
 */
using System.Numerics;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

/// <summary>The display card of the options page: each choice applied at once, kept in the options file, read back at the next start.</summary>
public sealed class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so a test begins with an empty
    /// directory and no options file.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("prism-siege-display-").FullName;

    public void Dispose()
    {
        // A directory that cannot be deleted, for instance because a file in it is still open, is
        // left behind rather than failing the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static bool IsOn(string name) => ((Toggle)Seen.Control(name)).isOn;

    [Fact]
    public void NothingChosenKeepsTheGamesFrameRateAndEveryChoiceIsAppliedAndKept()
    {
        var host = MenuRig.Start(MenuRig.Content(), boot: c => c.optionsDir = dir);
        // The frame rate the game always had: no vertical sync, 60 frames per second.
        Assert.Equal((0, 60), (Application.vSyncCount, Application.targetFrameRate));
        // Null means that nothing was chosen, so the 60 above comes from the default and not from
        // a stored value.
        Assert.Null(UserSettings.vsync);
        Assert.Null(UserSettings.frameCap);

        MenuRig.Navigation.onClick(MenuType.OPTIONS);
        host.Advance(0.4f);
        Seen.Click(host, "Display");
        host.Step();
        Assert.True(Seen.Shows(host, "DISPLAY"));
        Assert.True(Seen.Shows(host, "Frame cap: 60 fps"));
        Assert.False(IsOn("Vertical sync (no tearing)") || IsOn("Full screen (F11, Alt+Enter)") || IsOn("Reduce flashing and shaking"));

        Seen.Click(host, "Vertical sync (no tearing)");
        host.Step();
        Assert.Equal(1, Application.vSyncCount);
        // One click moves the cap one step, so the rows must stay in the order of the cycle: from
        // 60 to 120, 144 and then no cap.
        foreach (var (cap, shown) in new[] { (120, "120 fps"), (144, "144 fps"), (DisplaySettings.NoCap, "unlimited") })
        {
            Seen.Click(host, "Frame cap");
            host.Step();
            Assert.Equal(cap, Application.targetFrameRate);
            Assert.True(Seen.Shows(host, "Frame cap: " + shown), shown);
        }
        Seen.Click(host, "Full screen (F11, Alt+Enter)");
        host.Step();
        Assert.True(Screen.fullScreen);
        Seen.Click(host, "Reduce flashing and shaking");
        host.Step();

        // Kept in the options file as each was chosen.
        var kept = PersistentStore.OpenReadOnly(Path.Combine(dir, UserSettings.FileName));
        // The fallback of -1 tells a missing key from a stored 0. The cap must read 0 because the
        // last of the three clicks chose no cap.
        Assert.Equal((1, 0, 1, 1), (kept.GetInt("vsync", -1), kept.GetInt("frameCap", -1), kept.GetInt("fullScreen", -1), kept.GetInt("reduceFlashing", -1)));
        Assert.True(UserSettings.LeftInFullScreen(dir));

        // The window's own key (F11, Alt+Enter) is remembered too, and the open card's switch follows it.
        Screen.fullScreen = false;
        // The change was made behind the card's back, so a frame has to run before the switch and
        // the file can follow it.
        host.Step();
        Assert.False(IsOn("Full screen (F11, Alt+Enter)"));
        Assert.False(UserSettings.LeftInFullScreen(dir));

        // The cap steps round to the first again.
        Seen.Click(host, "Frame cap");
        host.Step();
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void TheChoicesOfAnEarlierSessionAreInForceFromTheFirstFrame()
    {
        // The values must be saved before the start, because the boot reads them. Full screen is
        // left out of the file, and a missing entry counts as windowed.
        var store = PersistentStore.Open(Path.Combine(dir, UserSettings.FileName));
        store.SetInt("vsync", 1);
        store.SetInt("frameCap", 144);
        store.Save();
        MenuRig.Start(MenuRig.Content(), boot: c => c.optionsDir = dir);
        Assert.Equal((1, 144), (Application.vSyncCount, Application.targetFrameRate));
        Assert.False(UserSettings.LeftInFullScreen(dir));
    }

    [Fact]
    public void ACapEditedToAnotherNumberCountsAsTheGamesOwn()
    {
        // 37 is not a step of the cycle, so the effective cap falls back to the default, while 144
        // is one and passes through unchanged.
        UserSettings.frameCap = 37;
        Assert.Equal(DisplaySettings.DefaultCap, DisplaySettings.frameCap);
        UserSettings.frameCap = 144;
        Assert.Equal(144, DisplaySettings.frameCap);
        UserSettings.frameCap = null;
        Assert.Null(UserSettings.frameCap);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LessFlashingDimsAndShortensTheRedFlashAndStopsTheShake(bool reduced)
    {
        var host = LevelRig.Start(LevelRig.Content(new[] { LevelRig.Level(2) }), quietEnemies: true);
        // Set after the level has started, so the choice has to be looked up when the effect plays
        // and not only at boot.
        UserSettings.reduceFlashing = reduced;
        var splash = EngineObject.FindObjectOfType<RedSplash>()!;
        EventManager.raiseEvent(MyEvent.HealthChange, -1);
        host.Step();
        float peak = splash.img.color.a;
        // 0.12 s separates the two cases: the reduced flash is down to zero by then, the full one
        // still visible.
        host.Advance(0.12f);
        float later = splash.img.color.a;
        if (reduced)
        {
            Assert.InRange(peak, 0.05f, RedSplash.ReducedAlpha);
            Assert.Equal(0f, later, 3);
        }
        else
        {
            Assert.True(peak > 0.5f, "the full flash");
            Assert.True(later > 0f, "the full flash lasts longer");
        }

        var camera = Camera.main!;
        EngineObject.FindObjectOfType<ShakeCamera>()!.shakeCamera();
        // The largest offset of ten frames is kept, since a single frame of a shake may lie near
        // zero. Under the reduced setting all ten must be exactly zero.
        float most = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            most = MathF.Max(most, camera.shakeOffset.Length());
        }
        if (reduced) Assert.Equal(0f, most);
        else Assert.True(most > 0f, "the board shakes");
    }
}
