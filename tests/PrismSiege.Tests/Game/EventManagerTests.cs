/*
 * Checks how events reach their listeners, and how a failing listener or an explicit error report
 * reaches the analytics service and the log. The constructor boots the game with a recording
 * service, so the tests can compare three records: calls, analytics.errors and Log.Entries.
 * Handlers supplies callbacks that write their name and payload into calls, which makes both the
 * order and the number of runs visible. Tests that raise more than once clear calls in between
 * when they judge one raise at a time.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Tests;

public class EventManagerTests
{
    readonly RecordingAnalytics analytics = new();
    readonly List<string> calls = new();

    public EventManagerTests()
    {
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }));
        // Has to be in the config before the boot, so that the errors reported later land in the
        // recorder.
        config.analytics = analytics;
        GameBoot.Start(config);
    }

    /// <summary>Handlers on one target: a fresh delegate for the same method is an equal callback.</summary>
    sealed class Handlers
    {
        /// <summary>
        /// The list belongs to the test and is shared, so callbacks on two targets write into one
        /// sequence and their order can be compared.
        /// </summary>
        readonly List<string> calls;
        /// <summary>
        /// Runs inside b, after b has recorded itself, which lets a test change the listeners in
        /// the middle of a raise.
        /// </summary>
        public Action<object?>? onB;
        public int throwsLeft;
        public Handlers(List<string> calls) { this.calls = calls; }
        public void a(object? payload) => calls.Add("a:" + payload);
        public void b(object? payload) { calls.Add("b:" + payload); onB?.Invoke(payload); }
        public void c(object? payload) => calls.Add("c:" + payload);
        public void thrower(object? payload)
        {
            calls.Add("t");
            // The call is recorded before the throw, so a failed run still leaves its "t". With
            // throwsLeft at 1 the first call throws and the later ones pass, as the counter only
            // falls further below zero.
            if (throwsLeft-- > 0) throw new InvalidOperationException("boom");
        }
        /// <summary>
        /// The cast comes before the Add, so a payload that is not an int throws and leaves no
        /// entry.
        /// </summary>
        public void health(object? payload) => calls.Add("hp:" + (int)payload!);
    }

    [Fact]
    public void CallbacksRunInOrderOfAdding_ADoubleAddRunsTwice_RemoveTakesOutTheLastOccurrence()
    {
        var h = new Handlers(calls);
        EventManager.addListener(MyEvent.ComboAdd, h.a);
        EventManager.addListener(MyEvent.ComboAdd, h.b);
        EventManager.addListener(MyEvent.ComboAdd, h.a);

        EventManager.raiseEvent(MyEvent.ComboAdd, 1);
        Assert.Equal(new[] { "a:1", "b:1", "a:1" }, calls);

        // A freshly made delegate for the same handler is equal; the later of the two goes.
        calls.Clear();
        // Delegates are equal when target and method are. Taking out the first occurrence instead
        // would leave "b:1", "a:1".
        EventManager.removeListener(MyEvent.ComboAdd, new Action<object?>(h.a));
        EventManager.raiseEvent(MyEvent.ComboAdd, 1);
        Assert.Equal(new[] { "a:1", "b:1" }, calls);

        // The same method on another target is not equal.
        calls.Clear();
        EventManager.removeListener(MyEvent.ComboAdd, new Handlers(calls).a);
        EventManager.raiseEvent(MyEvent.ComboAdd, 1);
        Assert.Equal(new[] { "a:1", "b:1" }, calls);
    }

    [Fact]
    public void RaisingWithoutListenersCallsAndReportsNothing_AndRemovingFromAnUnknownEventChangesNothing()
    {
        var h = new Handlers(calls);
        EventManager.raiseEvent(MyEvent.OnPrivacyPolicyChange);
        EventManager.removeListener(MyEvent.LoaderEvent, h.a);
        // Removing must not create an entry for an event nobody listened to; an event whose last
        // listener has gone keeps its entry, as checked below.
        Assert.False(EventManager.eventDictionary.ContainsKey(MyEvent.LoaderEvent));

        EventManager.addListener(MyEvent.AddScore, h.a);
        EventManager.removeListener(MyEvent.AddScore, h.a);
        // The second removal finds the list already empty and must pass quietly.
        EventManager.removeListener(MyEvent.AddScore, h.a);
        EventManager.raiseEvent(MyEvent.AddScore);

        Assert.True(EventManager.eventDictionary.ContainsKey(MyEvent.AddScore));
        Assert.Empty(calls);
        Assert.Empty(analytics.errors);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ChangesMadeDuringARaiseCountFromTheNextRaise()
    {
        var h = new Handlers(calls);
        var other = new Handlers(calls);
        // b removes c and adds a during the raise.
        h.onB = _ =>
        {
            EventManager.removeListener(MyEvent.EnableControls, other.c);
            EventManager.addListener(MyEvent.EnableControls, h.a);
        };
        EventManager.addListener(MyEvent.EnableControls, h.b);
        EventManager.addListener(MyEvent.EnableControls, other.c);

        EventManager.raiseEvent(MyEvent.EnableControls);
        // The raise under way keeps the listeners it began with: c still runs though b has removed
        // it, and a does not run though b has added it.
        Assert.Equal(new[] { "b:", "c:" }, calls);

        calls.Clear();
        // Without this b would add a once more during the second raise.
        h.onB = null;
        EventManager.raiseEvent(MyEvent.EnableControls);
        Assert.Equal(new[] { "b:", "a:" }, calls);
    }

    [Fact]
    public void AThrowingCallbackEndsThatRaise_IsLoggedAndReportedOnce_AndTheNextRaiseCallsAll()
    {
        var h = new Handlers(calls) { throwsLeft = 1 };
        EventManager.addListener(MyEvent.ComboReset, h.a);
        EventManager.addListener(MyEvent.ComboReset, h.thrower);
        EventManager.addListener(MyEvent.ComboReset, h.c);

        EventManager.raiseEvent(MyEvent.ComboReset);

        // c stands after the thrower and is skipped, and the exception does not come out of
        // raiseEvent.
        Assert.Equal(new[] { "a:", "t" }, calls);
        Assert.Single(Log.Entries, e => e.level == LogLevel.Exception);
        Assert.Equal(new[] { ("raiseEvent", "boom", "EventManager") }, analytics.errors);

        calls.Clear();
        EventManager.raiseEvent(MyEvent.ComboReset);
        Assert.Equal(new[] { "a:", "t", "c:" }, calls);
        Assert.Single(analytics.errors);
    }

    [Fact]
    public void APayloadOfTheWrongTypeFailsInTheHandlerAndTakesTheSamePath()
    {
        var h = new Handlers(calls);
        EventManager.addListener(MyEvent.HealthChange, h.health);
        EventManager.raiseEvent(MyEvent.HealthChange, -5);
        EventManager.raiseEvent(MyEvent.HealthChange, "five");

        Assert.Equal(new[] { "hp:-5" }, calls);
        // The message is not compared, since here it is the runtime's own wording for a failed
        // cast.
        var report = Assert.Single(analytics.errors);
        Assert.Equal("raiseEvent", report.errorId);
        Assert.Equal("EventManager", report.errorClass);
        Assert.Single(Log.Entries, e => e.level == LogLevel.Exception);
    }

    [Theory]
    [InlineData(ConsentValue.YES, true)]
    [InlineData(ConsentValue.UNKNOWN, true)]
    [InlineData(ConsentValue.NO, false)]
    public void LogErrorReachesTheServiceUnlessThePlayerIsUnder16(ConsentValue above16, bool sent)
    {
        // Only a clear NO holds the report back; UNKNOWN lets it through like YES.
        Global.above16YearsOld = above16;
        try
        {
            Anal.logError("fire", "Enemy brak animacji", "fail");
        }
        finally
        {
            // The consent is static, so it is put back even when the call throws; otherwise a NO
            // would silence reports in later tests.
            Global.above16YearsOld = ConsentValue.UNKNOWN;
        }
        if (sent) Assert.Equal(new[] { ("fire", "Enemy brak animacji", "fail") }, analytics.errors);
        else Assert.Empty(analytics.errors);
        // An explicit report goes to the service alone, unlike a throwing callback, which is
        // logged as well.
        Assert.Empty(Log.Entries);
    }
}
