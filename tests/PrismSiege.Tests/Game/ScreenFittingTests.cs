/*
 * Checks how the game fits itself to a screen: safe areas, camera height, backdrop width and frame
 * rate. Some tests put one component in a bare `HeadlessHost`, while others boot the game through
 * `Run` or load a whole scene through `Scene`. Results are read from the components, from static
 * `Application` values and from the static `Log`, so a host must exist before elements are made,
 * and logs are cleared where older lines could count.
 */
using System.Numerics;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class ScreenFittingTests
{
    /// <summary>
    /// Takes no host: the element lands in the current world, so call this after the host has been
    /// created. Its component acts on the next step.
    /// </summary>
    static SafeAreaGo Element(string name, bool conformX = true, bool realTime = true)
    {
        var go = new GameObject(name, null, rect: true);
        var s = go.AddComponent<SafeAreaGo>();
        s.ConformX = conformX;
        s.realTime = realTime;
        return s;
    }

    /// <summary>A run on a screen of that size, the phone's safe area simulated when one is given.</summary>
    static HeadlessHost Run(int width, int height, SimDevice device = SimDevice.None)
    {
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }));
        config.width = width;
        config.height = height;
        config.device = device;
        return GameBoot.Start(config).host!;
    }

    /// <summary>
    /// Counts over the whole log since it was last cleared, so the expected numbers are running
    /// totals, not lines per frame.
    /// </summary>
    static int SafeAreaLines() => Log.Count("New safe area applied to");

    [Fact]
    public void TheFirstFrameLogsTheSafeAreaOnceAndLaterFramesOnlyOnAChange()
    {
        // No device is simulated, so the safe area is the full screen. The count stays at 1
        // through thirty unchanged frames and becomes 2 only after the resize.
        var host = Run(1080, 1920);
        Element("Top bar");
        host.Step();
        Assert.Equal(1, SafeAreaLines());
        Assert.True(Log.Contains("New safe area applied to Top bar: x=0, y=0, w=1080, h=1920 on full extents w=1080, h=1920"));
        host.Step(30);
        Assert.Equal(1, SafeAreaLines());
        host.Resize(1080, 2160);
        host.Step();
        Assert.Equal(2, SafeAreaLines());
    }

    [Fact]
    public void ASimulatedIPhoneXHasItsNotchAndHomeBarAndConformXFalseSpansTheWidth()
    {
        var host = Run(1125, 2436, SimDevice.iPhoneX);
        var s = Element("Panel", conformX: false);
        host.Step();
        // The area is measured from the bottom: y is the 102 pixels of home bar, and the height is
        // 2436 - 102 - 132 = 2202.
        Assert.Equal(0f, s.LastSafeArea.x);
        Assert.Equal(102f, s.LastSafeArea.y, 0);
        Assert.Equal(1125f, s.LastSafeArea.width, 0);
        Assert.Equal(2202f, s.LastSafeArea.height, 0);
        Assert.True(Log.Contains("New safe area applied to Panel: x=0, y=102"));
        Assert.True(Log.Contains("w=1125, h=2202 on full extents w=1125, h=2436"));

        host.Resize(2436, 1125); // landscape: element 1, inset at the sides
        host.Step();
        // The side inset is about 132 pixels (0.054187194 * 2436). `LastSafeArea` still reports
        // it, while `appliedArea` starts at 0 and takes the full 2436 because `ConformX` is false.
        Assert.Equal(0.054187194f * 2436f, s.LastSafeArea.x, 1);
        Assert.Equal(0f, s.appliedArea.x);
        Assert.Equal(2436f, s.appliedArea.width);
    }

    [Fact]
    public void WithRealTimeOffNothingIsEverLogged()
    {
        // A bare host is enough here. The log is static, so it is cleared to keep lines of earlier
        // tests out of the count.
        var host = new HeadlessHost();
        Log.console = false;
        Log.Clear();
        Element("Quiet", realTime: false);
        host.Step(5);
        Assert.Equal(0, SafeAreaLines());
    }

    [Fact]
    public void AnElementWithoutARectangleIsReportedAndRemoved()
    {
        var host = new HeadlessHost();
        Log.console = false;
        Log.Clear();
        var go = new GameObject("Plain");
        go.AddComponent<SafeAreaGo>();
        // The check runs on the first step, not when the component is added; the whole object is
        // destroyed, not just the component.
        host.Step();
        Assert.True(Log.Contains("Cannot apply safe area - no RectTransform found on Plain"));
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void AFitterKeepsItsElementInsideTheSimulatedSafeArea()
    {
        var host = Run(1125, 2436, SimDevice.iPhoneX);
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<PrismSiege.Platform.UI.Canvas>();
        var area = new GameObject("Safe", canvas.transform, rect: true);
        area.AddComponent<SafeAreaGo>();
        area.AddComponent<SafeAreaFitter>();
        host.Step();
        var rt = area.rectTransform;
        // Canvas units per screen pixel: the canvas is 1080 wide on a 1125 pixel screen, so k =
        // 0.96 and the safe height is about 2114 units.
        float k = 1080f / 1125f;
        Assert.Equal(2202f * k, rt.rect.height, 0);
        // The position is relative to the centre, so twice its Y equals the bottom inset less the
        // top one. With insets of 97.92 and 126.72 units, Y is -14.4, and adding the top inset
        // back gives the bottom one.
        Assert.Equal(102f * k, rt.anchoredPosition.Y * 2f + (2436f - 102f - 2202f) * k, 0);
        Assert.Equal(1080f, rt.rect.width, 1);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    public void MatchWidthGivesAnOrthographicSizeOfHalfTheSceneHeight(int w, int h)
    {
        var host = new HeadlessHost(w, h);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // Starts at a size other than 5, so the result must come from `MatchWidth`. The answer is
        // 5 for a tall, a square and a wide screen alike, which is half of a scene 10 units high.
        cam.orthographicSize = 3f;
        cam.gameObject.AddComponent<MatchWidth>();
        host.Step();
        Assert.Equal(5f, cam.orthographicSize, 4);
    }

    [Fact]
    public void WidthScaleSpansTheVisibleWidth()
    {
        var host = new HeadlessHost(1000, 2000); // aspect 0.5
        new GameObject("Camera").AddComponent<Camera>().orthographicSize = 5f;
        var el = new GameObject("Wide");
        el.AddComponent<WidthScale>();
        host.Step();
        // The visible width is 2 * 5 * 0.5 = 5 units; 0.025 is added and the sum divided by 1080.
        // X and Y get the same scale and Z becomes 0.
        Assert.Equal(new Vector3(5.025f / 1080f, 5.025f / 1080f, 0f), el.transform.localScale);
    }

    [Fact]
    public void TheFrameRateManagerTurnsVsyncOffAndAimsAtSixty()
    {
        var host = new HeadlessHost();
        // Both values are set away from the expected pair first, so that leftovers of another test
        // cannot make this one pass.
        Application.vSyncCount = 1;
        Application.targetFrameRate = 30;
        new GameObject("Rate").AddComponent<FrameRateManager>();
        host.Step();
        Assert.Equal((0, 60), (Application.vSyncCount, Application.targetFrameRate));
    }

    /// <summary>Builds a scene of the game at a phone's size, with or without its safe area simulated.</summary>
    static Platform.Headless.HeadlessHost Scene(string scene, SimDevice device)
    {
        var host = MenuRig.Host(MenuRig.Content(), boot: c =>
        {
            c.device = device;
            c.width = 1125;
            c.height = 2436;
        });
        // Set to the wrong values before the scene loads, so the frame rate check in the theory
        // proves that the scene itself sets them.
        Application.vSyncCount = 1;
        Application.targetFrameRate = 30;
        host.world.LoadSceneNow(scene);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Gives the screen height of the first active graphic with that name in the current scene;
    /// `First` throws when there is none. Y grows downwards here, so making room for the notch is a
    /// positive move and for the home bar a negative one.
    /// </summary>
    static float ScreenY(string element)
    {
        var g = EngineObject.FindObjectsOfType<Platform.UI.Graphic>().First(x => x.gameObject.name == element && x.gameObject.activeInHierarchy);
        var at = Platform.UI.EventSystem.ScreenPointOf(g);
        Assert.NotNull(at);
        return at!.Value.Y;
    }

    // An iPhone X in portrait: 132 pixels of notch at the top, 102 of home bar at the bottom.
    [Theory]
    [InlineData("Loader", "Loader Canvas safe area", null, 0f)]
    [InlineData("Menu", "Header Canvas safe area", "Coins", 132f)]
    [InlineData("Menu", "Page Bar Canvas safe area", "Page bar", -102f)]
    // The home page's column is centred between the bars: it moves by half the notch less half the home bar.
    [InlineData("Menu", "Pages Canvas safe area", "Play", (132f - 102f) / 2f)]
    [InlineData("Game", "Time Canvas safe area", "Time bar frame", 132f)]
    [InlineData("Game", "Player Canvas safe area", "Red button", -102f)]
    [InlineData("Game", "Panel Canvas safe area", "Control panel", -102f)]
    public void EveryScenesUiKeepsToThePhonesSafeArea(string scene, string safeElement, string? probe, float moved)
    {
        Log.console = false;
        float plain = 0f;
        // The position without a device has to be read before the second scene is built, as
        // `ScreenY` looks only at the current one. A null probe checks the log alone.
        if (probe != null)
        {
            Scene(scene, SimDevice.None);
            plain = ScreenY(probe);
        }
        // Drops what the plain run logged, so the lines asserted below can only come from the
        // simulated phone.
        Log.Clear();
        Scene(scene, SimDevice.iPhoneX);
        Assert.True(Log.Contains("New safe area applied to " + safeElement + ": x=0, y=102"), string.Join("\n", Log.Entries.Select(e => e.message)));
        Assert.True(Log.Contains("on full extents w=1125, h=2436"));
        if (probe != null) Assert.Equal(plain + moved, ScreenY(probe), 0);

        // The camera keeps the scene's height and the frame rate is set as the scene starts.
        Assert.Equal(5f, Camera.main!.orthographicSize, 4);
        Assert.NotNull(Camera.main.gameObject.GetComponent<MatchWidth>());
        Assert.Equal((0, 60), (Application.vSyncCount, Application.targetFrameRate));
    }

    [Fact]
    public void TheLevelsBackdropSpansTheWidthTheCameraShows()
    {
        var host = Scene(Game.Foundation.Global.levelSceneName, SimDevice.None);
        var backdrop = EngineObject.FindObjectOfType<WidthScale>()!;
        // The camera shows 10 units of height, so 10 * 1125 / 2436 = 4.618 units of width, plus
        // 0.025, over 1080. After the resize the width is 5.625 units, which shows that the scale
        // is worked out again and not only at the start.
        float s = (2f * 5f * 1125f / 2436f + 0.025f) / 1080f;
        Assert.Equal(s, backdrop.transform.localScale.X, 6);
        host.Resize(1080, 1920);
        host.Step();
        Assert.Equal((2f * 5f * 1080f / 1920f + 0.025f) / 1080f, backdrop.transform.localScale.X, 6);
    }

    /// <summary>
    /// A command line value wins outright, even 0. Without one, the game's value is used, but with
    /// vsync off a 0 or -1 becomes 60; with vsync on, 0 is passed through.
    /// </summary>
    [Theory]
    [InlineData(null, 60, false, 60)]
    [InlineData(null, 0, false, 60)]
    [InlineData(null, -1, false, 60)]
    [InlineData(null, 0, true, 0)]
    [InlineData(null, 30, true, 30)]
    [InlineData(0, 60, false, 0)]
    [InlineData(144, 60, false, 144)]
    public void TheWindowIsNeverLeftUncappedWithoutVsyncUnlessTheCommandLineSaysSo(int? commandLine, int game, bool vsync, int cap) =>
        Assert.Equal(cap, PrismSiege.Desktop.DesktopHost.FrameCap(commandLine, game, vsync));
}
