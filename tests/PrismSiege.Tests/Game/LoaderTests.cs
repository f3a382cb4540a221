/*
 * Follows the start-up sequence from the first report to the menu. Loader counts LoaderEvent
 * reports, and the second one starts a routine that waits, settles Global.userType by drawing or
 * reading it, and loads the menu scene. Some tests load the real start-up scene, which sends its
 * own reports; others use BareLoader and send them through Report to control the timing. User
 * type, clock and log are static, so each test builds its host before reading them.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using static PrismSiege.Tests.MenuRig;

namespace PrismSiege.Tests;

public class LoaderTests
{
    /// <summary>A loader on its own, so the test decides when the start-up steps report.</summary>
    static (HeadlessHost host, Loader loader) BareLoader(Dictionary<string, int>? saved = null)
    {
        var host = Host(Content(), saved);
        GameSetup.EnsureLongLivedObjects();
        var loader = new GameObject("Loader").AddComponent<Loader>();
        // The start-up scene is not loaded here, so the count stays at zero until the test calls
        // Report. This frame lets the loader start before it is handed over.
        host.Step();
        return (host, loader);
    }

    static void Report() => EventManager.raiseEvent(MyEvent.LoaderEvent);

    [Fact]
    public void TheStartUpSceneReportsTwiceOnItsFirstFrameAndOpensTheMenuAfterTheWait()
    {
        var host = Host(Content());
        host.world.LoadSceneNow(Global.loaderSceneName);
        var loader = EngineObject.FindObjectOfType<Loader>()!;
        Assert.NotNull(EngineObject.FindObjectOfType<LoadingCircle>());
        host.Step();
        Assert.Equal(2, loader.currentRequirements);
        Assert.True(loader.isLoading);

        Assert.True(host.RunUntil(() => host.world.activeScene.name == "Menu", 3f));
        // Time.time covers the whole run, first frame included, so the range fails both a skipped
        // wait and a late load.
        Assert.InRange(Time.time, 1.75f, 1.8f);
        // What the start-up scene made for the whole run is still there in the menu.
        Assert.NotNull(Prefs.instance);
        Assert.NotNull(LevelsContainer.instance);
        Assert.NotNull(PassFeedback.instance);
        Assert.NotNull(PlayServicesHandler.instance);
        Assert.Null(EngineObject.FindObjectOfType<Loader>());
    }

    [Theory]
    [InlineData(0, 0)]   // both in one frame
    [InlineData(0, 40)]  // the second 40 frames later
    [InlineData(90, 1)]  // a late first, then the other right after
    public void TheRoutineStartsOnceAtTheSecondReportAndTheMenuLoadsOnlyAfterTheWait(int framesBeforeFirst, int framesBetween)
    {
        var (host, loader) = BareLoader();
        // Set-up may already have loaded scenes, so only the increase from here is compared.
        int loads = host.world.sceneLoadCount;
        host.Step(framesBeforeFirst);
        Report();
        Assert.False(loader.isLoading);
        host.Step(framesBetween);
        Report();
        float last = Time.time;
        Assert.True(loader.isLoading);
        Report(); // a step reporting twice changes nothing

        // The wait runs from the second report, not the first. Stopping 0.02 s short of its end
        // catches a load that comes early.
        host.RunUntil(() => Time.time >= last + Loader.loadDelay - 0.02f, 5f);
        Assert.Equal("Untitled", host.world.activeScene.name);
        Assert.True(host.RunUntil(() => host.world.activeScene.name == "Menu", 1f));
        Assert.True(Time.time >= last + Loader.loadDelay);
        // Three more seconds give a second routine, had the third report started one, time to show
        // as an extra load.
        host.Advance(3f);
        Assert.Equal(loads + 1, host.world.sceneLoadCount);
        Assert.Equal(1, Log.Count("rand "));
        Assert.False(Log.Contains("userType "));
    }

    [Fact]
    public void WithTooFewReportsTheLoaderWaitsForEver()
    {
        var (host, loader) = BareLoader();
        Report();
        host.Advance(20f);
        Assert.False(loader.isLoading);
        Assert.Equal("Untitled", host.world.activeScene.name);
    }

    [Fact]
    public void ADisabledLoaderHearsNothing()
    {
        var (host, loader) = BareLoader();
        loader.gameObject.SetActive(false);
        Report();
        Report();
        Assert.Equal(0, loader.currentRequirements);
        // Reports raised while inactive are lost, not queued: the next one brings the count to 1,
        // not 3.
        loader.gameObject.SetActive(true);
        Report();
        Assert.Equal(1, loader.currentRequirements);
        _ = host;
    }

    /// <summary>
    /// Records the user type at the moment the menu wakes. The field is static because the scene
    /// factory creates the probe, and int.MinValue means it never woke, as it differs from both the
    /// unset -1 and a drawn 0 to 99.
    /// </summary>
    sealed class UserTypeProbe : Component
    {
        public static int seenOnAwake = int.MinValue;
        protected override void Awake() => seenOnAwake = Global.userType;
    }

    [Fact]
    public void TheFirstLaunchDrawsTheUserTypeAndLaterLaunchesReadIt()
    {
        var (host, _) = BareLoader();
        host.world.RegisterScene("Menu", () => new GameObject("probe").AddComponent<UserTypeProbe>());
        UserTypeProbe.seenOnAwake = int.MinValue;
        Report();
        Report();
        // The second report only starts the routine; the user type is settled later in it, so it
        // is still -1.
        Assert.Equal(-1, Global.userType);
        host.RunUntil(() => host.world.activeScene.name == "Menu", 3f);

        int drawn = Global.userType;
        Assert.InRange(drawn, 0, 99);
        Assert.Equal(drawn, UserTypeProbe.seenOnAwake); // settled before the menu's first component woke
        Assert.Equal(drawn, PersistentStore.instance.GetInt(Loader.USER_TYPE_AB, -1));
        Assert.True(Log.Contains("rand " + drawn));
        Assert.False(Log.Contains("userType "));

        // The next launch, with the same store: read, logged, never drawn again.
        var saved = new Dictionary<string, int> { [Loader.USER_TYPE_AB] = drawn };
        for (int launch = 0; launch < 2; launch++)
        {
            var (again, _) = BareLoader(saved);
            // The seed differs per launch, so a fresh draw would probably give another number; the
            // log check below rules one out even if it matched.
            Rand.Seed(99 + launch);
            Report();
            Report();
            again.RunUntil(() => again.world.activeScene.name == "Menu", 3f);
            Assert.Equal(drawn, Global.userType);
            Assert.True(Log.Contains("userType " + drawn));
            Assert.False(Log.Contains("rand "));
        }
    }

    [Fact]
    public void DrawsCoverTheWholeRangeOfGroups()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 400; seed++)
        {
            var (host, _) = BareLoader();
            // Nothing is saved, so each pass draws anew. Seeding after BareLoader keeps set-up
            // from disturbing the sequence, and fixed seeds make the result repeatable.
            Rand.Seed(seed);
            Report();
            Report();
            host.RunUntil(() => Global.userType >= 0, 3f);
            seen.Add(Global.userType);
        }
        Assert.All(seen, v => Assert.InRange(v, 0, 99));
        // Both ends must occur, which catches a range that is one short at either side.
        Assert.Contains(0, seen);
        Assert.Contains(99, seen);
        Assert.Contains(seen, v => v < 50);
        Assert.Contains(seen, v => v >= 50);
    }

    [Fact]
    public void TheLoadingCircleTurnsForwardInGameTime()
    {
        var host = new HeadlessHost();
        var go = new GameObject("circle", null, rect: true);
        var circle = go.AddComponent<LoadingCircle>();
        host.Advance(1f);
        Assert.Same(go.transform, circle.rectComponent);
        // About 200 degrees in one second, with more room below than above.
        Assert.InRange(go.transform.localRotation, 195f, 201f);
        Time.timeScale = 0f;
        float before = go.transform.localRotation;
        host.Advance(1f);
        Assert.Equal(before, go.transform.localRotation);
        // The time scale is static, so it is put back for tests that run later.
        Time.timeScale = 1f;
    }

    [Fact]
    public void AnotherFirstSceneStartsWithTheStartUpObjects_AndTheyAreNeverMadeTwice()
    {
        var host = Host(Content());
        GameSetup.EnsureStartupObjects();
        host.world.LoadSceneNow(Global.menuSceneName);
        host.Step();
        var handler = PlayServicesHandler.instance;
        var prefs = Prefs.instance;
        Assert.NotNull(handler);
        Assert.NotNull(prefs);
        Assert.Equal(1, handler!.gameObject.scene!.rootObjects.Count(r => r.GetComponent<PlayServicesHandler>() != null));

        // Asking again and then loading the start-up scene are two ways to get duplicates; the
        // same instances must survive both.
        GameSetup.EnsureStartupObjects();
        host.world.LoadSceneNow(Global.loaderSceneName);
        host.Step();
        Assert.Same(handler, PlayServicesHandler.instance);
        Assert.Same(prefs, Prefs.instance);
        Assert.Single(EngineObject.FindObjectsOfType<PlayServicesHandler>());
        Assert.Single(EngineObject.FindObjectsOfType<Prefs>());
    }
}
