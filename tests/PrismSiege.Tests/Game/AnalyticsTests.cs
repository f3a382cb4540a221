/*
 * Checks what the static Anal class sends, by booting a run with recorders as its analytics and
 * counter services and reading back what they kept. General and AppEvents turn the records of two
 * services into plain lists of names, so order and omissions can be compared in one assertion. The
 * age answer in Global decides what may pass, so tests that depend on it set it before they call
 * Anal. The constructor boots a run for each test and Dispose resets the shared state.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class AnalyticsTests : IDisposable
{
    readonly RecordingAnalytics rec = new();
    readonly RecordingGameEvents counters = new();

    public AnalyticsTests() => Run(rec, counters);

    public void Dispose() => TestState.Reset();

    /// <summary>A run whose analytics and counters go to the recorders given.</summary>
    static void Run(RecordingAnalytics analytics, IGameServiceEvents counters)
    {
        var config = TestState.Config(Content(new[] { Level(1) }));
        config.analytics = analytics;
        config.gameEvents = counters;
        GameBoot.Start(config);
    }

    /// <summary>
    /// A logged event appears under its own name and any other call under its operation, so one
    /// list can show both kinds in sequence.
    /// </summary>
    IEnumerable<string?> General => rec.Of(RecordingAnalytics.General).Select(r => r.operation == "LogEvent" ? r.name : r.operation);
    IEnumerable<string?> AppEvents => rec.Of(RecordingAnalytics.AppEvents).Select(r => r.operation == "LogAppEvent" ? r.name : r.operation);

    /// <summary>
    /// Only NO closes the gate; an age question not answered yet counts as open.
    /// </summary>
    [Theory]
    [InlineData(ConsentValue.YES, true)]
    [InlineData(ConsentValue.UNKNOWN, true)]
    [InlineData(ConsentValue.NO, false)]
    public void TheGateFollowsTheAgeAnswer(ConsentValue age, bool open)
    {
        Global.above16YearsOld = age;
        // Type 10 lies in group A, which is the A in the expected list below.
        Global.userType = 10;
        Anal.initAnalytics();
        Anal.sendType();
        Anal.setUserId("player-1");
        Anal.goHome();
        Anal.levelSuccess("5");
        Anal.logError("op", "what", "fail");
        Anal.buySlow(30);
        Assert.Equal(open, Anal.isAnalyticsEnabled());
        if (open)
            Assert.Equal(new[] { "Start", "SetAutomaticPurchaseReporting", "A", "SetUserId", "GoHome", "LevelFinished", "LogError" }, General);
        else
            Assert.Empty(General);
        // The app-events service is always started and activated; game events only through the gate.
        var expectedApp = new List<string?> { "Init", "ActivateApp", "SetAdvertiserIdCollectionEnabled", "SetAutoLogAppEventsEnabled" };
        // Level 5 is a milestone, so its success adds Level5 after the common LevelFinished.
        if (open) expectedApp.AddRange(new[] { "LevelFinished", "Level5" });
        Assert.Equal(expectedApp, AppEvents);
        Assert.Equal(open, rec.autoLogAppEvents);
        // The counters are not behind the gate: the 30 given to buySlow is counted in all three
        // cases, while the general list shows no event for it even when the gate is open.
        Assert.Equal(30UL, counters.Count(Anal.SLOW_BOUGHT_EVENT_ID));
    }

    [Fact]
    public void ASecondStartActivatesAgainWithoutANewInitialisation()
    {
        // Booting the run does not start analytics by itself, so the counts below come from these
        // two calls alone.
        Anal.initAnalytics();
        Anal.initAnalytics();
        Assert.Equal(1, AppEvents.Count(n => n == "Init"));
        Assert.Equal(2, AppEvents.Count(n => n == "ActivateApp"));
    }

    /// <summary>
    /// The two answers work separately: NO to personalised ads stops the collection of advertiser
    /// ids, while the age answer keeps the gate open for events.
    /// </summary>
    [Fact]
    public void PersonalisedAdsNoTurnsAdvertiserIdsOffWhileEventsFlow()
    {
        Global.above16YearsOld = ConsentValue.YES;
        Global.personalizedAds = ConsentValue.NO;
        Anal.initAnalytics();
        Anal.goOptions();
        Assert.False(rec.advertiserIdCollection);
        Assert.Contains("GoOptions", General);
    }

    /// <summary>
    /// The rows sit on the edges of the groups: 0 to 49 is A and 50 to 99 is B. With -1 there is no
    /// group, and nothing is sent rather than an empty value.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "A")]
    [InlineData(49, "A")]
    [InlineData(50, "B")]
    [InlineData(99, "B")]
    public void TheUserTypeIsSentAsItsGroup(int userType, string? expected)
    {
        Global.userType = userType;
        Anal.sendType();
        Assert.Equal(expected == null ? Array.Empty<string?>() : new[] { expected }, General);
    }

    [Theory]
    [InlineData("10", true)]
    [InlineData("11", false)]
    [InlineData("endless", false)]
    public void OnlyMilestoneLevelsSendTheExtraAppEvent(string levelId, bool milestone)
    {
        Log.Clear();
        Anal.levelSuccess(levelId);
        Assert.Equal(new[] { "LevelFinished" }, General);
        var expected = new List<string?> { "LevelFinished" };
        // For "10" the app events are LevelFinished and Level10; for "11" only LevelFinished.
        if (milestone) expected.Add("Level" + levelId);
        Assert.Equal(expected, AppEvents);
        // "endless" is a normal id with no milestone: nothing to log, least of all an exception.
        Assert.DoesNotContain(Log.Entries, e => e.level == LogLevel.Exception);
    }

    /// <summary>
    /// The warning carries the state of the gate and is written in both states; only the event
    /// itself waits for an open gate.
    /// </summary>
    [Fact]
    public void GoStoreWritesItsWarningEvenWithTheGateClosed()
    {
        Log.Clear();
        Global.above16YearsOld = ConsentValue.NO;
        Anal.goStore();
        Assert.Contains(Log.Entries, e => e.level == LogLevel.Warning && e.message == "isAnalyticsEnabled() False");
        Assert.Empty(General);
        Global.above16YearsOld = ConsentValue.YES;
        Anal.goStore();
        Assert.True(Log.Contains("isAnalyticsEnabled() True"));
        Assert.Equal(new[] { "GoStore" }, General);
    }

    [Fact]
    public void SpentCoinsAndTutorialsAlsoReachTheAppEventsService()
    {
        Anal.buyProduct("slowPack", 120);
        Anal.doneTutorial("Basics");
        // Looked up by name, since a single call to Anal may leave several records with this
        // service.
        var spent = rec.Of(RecordingAnalytics.AppEvents).First(r => r.name == AppEventNames.SpentCredits);
        Assert.Equal(120.0, spent.value);
        Assert.Equal("slowPack", spent.parameters!["mygame_purchased_item"]);
        var done = rec.Of(RecordingAnalytics.AppEvents).First(r => r.name == AppEventNames.CompletedTutorial);
        Assert.Equal("Basics", done.parameters!["tutorial"]);
    }

    sealed class BrokenCounters : IGameServiceEvents
    {
        public void IncrementEvent(string eventId, uint amount) => throw new InvalidOperationException("offline");
    }

    /// <summary>
    /// The counter throws, and that must neither reach the caller nor leave a trace: the log and
    /// the recorded errors both stay empty.
    /// </summary>
    [Fact]
    public void AFailingCounterIsSwallowedSilently()
    {
        Run(rec, new BrokenCounters());
        Anal.levelFinished();
        Anal.buyHealth(10);
        Assert.Empty(Log.Entries);
        Assert.Empty(rec.errors);
    }

    [Fact]
    public void APauseAndAResumeDuringALevelReportTwice()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true, levelIndex: 0);
        // This run was started by the level rig, so its records are in the rig's recorder and not
        // in rec. Clearing it leaves only what the pause and the resume report.
        errors.Clear();
        host.SetPaused(true);
        host.SetPaused(false);
        var minimized = errors.Of(RecordingAnalytics.General).Where(r => r.name == Anal.MinimizeWhileGame).ToList();
        Assert.Equal(2, minimized.Count);
        // Level index 0 is reported under the level's id, "1".
        Assert.All(minimized, r => Assert.Equal("1", r.parameters!["level"]));
    }

    [Fact]
    public void TheLocalStandInWritesOneLinePerCallAndNeverTheKey()
    {
        var dir = Directory.CreateTempSubdirectory("ps-anal").FullName;
        try
        {
            var file = Path.Combine(dir, "analytics.jsonl");
            var local = new LocalAnalytics(file);
            Run(local, counters);
            Anal.initAnalytics();
            Anal.startLevel("3");
            Anal.logError("fire", "Enemy brak animacji", "fail");
            var lines = File.ReadAllLines(file);
            // One line for each record kept in memory, so no call is lost and no record is spread
            // over two lines.
            Assert.Equal(local.records.Count, lines.Length);
            Assert.All(lines, l => Assert.DoesNotContain(Anal.ANALYTICS_API_KEY, l));
            // Single also fails if a second line mentions LevelStart, so a doubled event would be
            // noticed.
            var doc = System.Text.Json.JsonDocument.Parse(lines.Single(l => l.Contains("LevelStart")));
            Assert.Equal("analytics", doc.RootElement.GetProperty("service").GetString());
            Assert.Equal("3", doc.RootElement.GetProperty("parameters").GetProperty("level").GetString());
            Assert.True(doc.RootElement.TryGetProperty("time", out _));
            // Unix file modes cannot be read on Windows. Elsewhere the owner alone may read and
            // write the file, mode 600.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}
