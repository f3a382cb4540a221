/*
 * Runs the leaderboard sign-in against a local game service whose delay, failures and availability
 * the tests choose. The usual path is Start, which boots a headless host, listens on the event
 * bus, adds the handler and advances the clock until the sign-in has settled; a test then calls
 * the handler or clicks a panel and advances again for the answer. Results are read from the
 * stored preference, the recorded events and analytics, the service's scores and the texts of the
 * leaderboard card. Two tests boot for themselves, one to go through the loader scene and one to
 * get the service the boot makes.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class PlayServicesTests
{
    HeadlessHost host = null!;
    LocalGameServices games = null!;
    /// <summary>
    /// Bus events in the order they came. The test framework makes a new instance for each test, so
    /// the list starts empty.
    /// </summary>
    readonly List<MyEvent> events = new();
    readonly RecordingAnalytics rec = new();

    /// <summary>
    /// A null preference leaves the key unset, as on a first start. The service gets a store of its
    /// own, apart from the preferences.
    /// </summary>
    PlayServicesHandler Start(string? stored, bool fails = false, bool throws = false, bool available = true)
    {
        var store = PersistentStore.InMemory();
        if (stored != null) store.SetString(PlayServicesHandler.AUTO_SIGN_IN, stored);
        games = new LocalGameServices(PersistentStore.InMemory()) { signInSeconds = 0.2f, signInFails = fails, signInThrows = throws, availableOnDevice = available };
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }), store);
        config.analytics = rec;
        config.gameServices = games;
        host = GameBoot.Start(config).host!;
        // The listeners are in place before the handler exists, so events from its first moments
        // are recorded too.
        foreach (var e in new[] { MyEvent.LoaderEvent, MyEvent.PlayServicesOn, MyEvent.PlayServicesOff })
        {
            var ev = e;
            EventManager.addListener(ev, _ => events.Add(ev));
        }
        var handler = new GameObject("Play services").AddComponent<PlayServicesHandler>();
        // Longer than the 0.2 s sign-in, so its answer has arrived when the handler is returned.
        host.Advance(0.5f);
        return handler;
    }

    /// <summary>
    /// A first failure, with nothing stored, still leaves YES, so the next start tries again; a
    /// failure with YES stored turns it to NO. A stored NO skips the sign-in and only the loader is
    /// told. An exception leaves the preference as it was. Each row ends with one LoaderEvent,
    /// since the start-up has to go on whatever the outcome.
    /// </summary>
    public static TheoryData<string?, string, string, MyEvent[], bool> SignIns => new()
    {
        // stored preference, outcome, stored after, bus events, services available after
        { null, "success", "YES", new[] { MyEvent.PlayServicesOn, MyEvent.LoaderEvent }, true },
        { null, "failure", "YES", new[] { MyEvent.PlayServicesOff, MyEvent.LoaderEvent }, true },
        { "YES", "failure", "NO", new[] { MyEvent.PlayServicesOff, MyEvent.LoaderEvent }, true },
        { "YES", "success", "YES", new[] { MyEvent.PlayServicesOn, MyEvent.LoaderEvent }, true },
        { "NO", "success", "NO", new[] { MyEvent.LoaderEvent }, true },
        { "UNKNOWN", "exception", "UNKNOWN", new[] { MyEvent.LoaderEvent }, false },
        { "YES", "unavailable", "NO", new[] { MyEvent.PlayServicesOff, MyEvent.LoaderEvent }, false },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void TheStartUpSignInSettlesThePreferenceAndTellsTheLoaderOnce(string? stored, string outcome, string after, MyEvent[] expected, bool available)
    {
        // An unavailable service also fails its sign-in, so that row sets both switches.
        var h = Start(stored, fails: outcome is "failure" or "unavailable", throws: outcome == "exception", available: outcome != "unavailable");
        // Compares the whole list, so a second LoaderEvent or a changed order fails as well.
        Assert.Equal(expected, events);
        Assert.Equal(after, PersistentStore.instance.GetString(PlayServicesHandler.AUTO_SIGN_IN, "UNKNOWN"));
        Assert.Equal(available, h.playServicesAvailable);
        // With NO stored no sign-in is tried, so that row has no user to hand to the analytics,
        // although its outcome reads success.
        if (outcome == "success" && stored != "NO") Assert.Equal(games.localUser.id, rec.userId);
        if (outcome == "exception") Assert.Contains(rec.errors, e => e.errorId == "catch Authenticate" && e.errorClass == "PlayServicesHandler");
    }

    [Fact]
    public void ASignInThatNeverAnswersTimesOutAndTheStartUpGoesOnToTheMenu()
    {
        var store = PersistentStore.InMemory();
        // The consent is answered already: the sign-in is all the start-up waits for.
        store.SetString(Consent.YEARS_OLD_16, "YES");
        store.SetString(Consent.ADS_PERSONALIZATION_CONSENT, "YES");
        store.SetString(Consent.PRIVACY_POLICY_ACCEPTED, "YES");
        store.SetString(PlayServicesHandler.AUTO_SIGN_IN, "YES");
        games = new LocalGameServices(PersistentStore.InMemory()) { signInNeverAnswers = true };
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }), store);
        config.gameServices = games;
        // Starts in the loader scene, because the test is about when that scene lets the player
        // through to the menu.
        config.firstScene = Global.loaderSceneName;
        host = GameBoot.Start(config).host!;
        EventManager.addListener(MyEvent.PlayServicesOff, _ => events.Add(MyEvent.PlayServicesOff));

        // Stops half a second short of the time-out: the menu must not have come, and no event
        // either.
        Assert.False(host.RunUntil(() => World.current.activeScene?.name == Global.menuSceneName, PlayServicesHandler.signInTimeoutSeconds - 0.5f));
        Assert.Empty(events);
        // Covers the half second left of the time-out, then the loader's delay, with another half
        // second to spare.
        Assert.True(host.RunUntil(() => World.current.activeScene?.name == Global.menuSceneName, Loader.loadDelay + 1f), "the menu came after the time-out");
        // As a failed sign-in: the buttons are told, and a second failure turns the automatic sign-in off.
        Assert.Equal(new[] { MyEvent.PlayServicesOff }, events);
        Assert.Equal("NO", PersistentStore.instance.GetString(PlayServicesHandler.AUTO_SIGN_IN));
        Assert.Contains(Log.Entries, e => e.level == LogLevel.Warning && e.message.Contains("did not answer the sign-in", StringComparison.Ordinal));
    }

    [Fact]
    public void ALeaderboardButtonWhileSignedOutStartsASignInAndIsReported()
    {
        // A stored NO means that the start-up made no sign-in, so the player is signed out here.
        var h = Start("NO");
        // Drops the start-up's LoaderEvent, so what follows comes from the button alone.
        events.Clear();
        h.showScoreLeaderboard();
        // The first press only starts the sign-in and opens no card; once signed in, the next
        // press opens one at once.
        Assert.Null(LeaderboardCard.open);
        host.Advance(0.5f);
        Assert.Contains(MyEvent.PlayServicesOn, events);
        Assert.Contains(rec.records, r => r.name == "OpenScores");
        h.showBestCombosLeaderboard();
        Assert.NotNull(LeaderboardCard.open);
        // The open card is held in a static member, so it is closed here rather than left for a
        // later test.
        LeaderboardCard.open!.Close();
    }

    [Fact]
    public void WithoutAScoreServerTheBoardsHoldOnlyThisComputersScores()
    {
        // The game's own boot makes the stand-in here: no invented players may appear beside the player.
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }), PersistentStore.InMemory());
        config.gameServices = null;
        host = GameBoot.Start(config).host!;
        var h = new GameObject("Play services").AddComponent<PlayServicesHandler>();
        // The sign-in delay is not set on this service, so more time is allowed than in Start.
        host.Advance(1.5f);
        var service = (LocalGameServices)Services.gameServices;
        Assert.True(service.IsSignedIn());

        // Reads the card that is open at the time of the call, hidden texts included, so it has to
        // be called again after each reopening.
        List<string> CardTexts()
        {
            var texts = new List<Text>();
            LeaderboardCard.open!.gameObject.GetComponentsInChildren(texts, includeInactive: true);
            return texts.Select(t => t.text).ToList();
        }

        h.showScoreLeaderboard();
        var empty = CardTexts();
        Assert.Contains("No score yet: finish a level to post one.", empty);
        // A row of rank 1 would show a text starting with 1, so this rules out any entry on the
        // empty board.
        Assert.DoesNotContain(empty, t => t.StartsWith("1", StringComparison.Ordinal));
        LeaderboardCard.open!.Close();

        h.postScoreToLeaderboard(1234);
        host.Advance(1f);
        h.showScoreLeaderboard();
        var one = CardTexts();
        // Texts of a single digit are the ranks. Finding only 1 means exactly one row, the
        // player's own.
        Assert.Equal(new[] { "1" }, one.Where(t => t.Length == 1 && char.IsDigit(t[0])).ToArray());
        Assert.Contains(service.localUser.userName, one);
        Assert.Contains("1,234", one);
        Assert.Contains("Scores on this computer only.", one);
        // The service's own list is checked too, so an extra entry can't hide by not being drawn.
        Assert.Equal(new[] { service.localUser.userName }, service.Entries(PlayServicesHandler.SCORE_LEADERBOARD_ID).Select(e => e.name));
        LeaderboardCard.open!.Close();
    }

    [Fact]
    public void EveryLevelsTotalsArePostedAndNoneWhenTheServiceIsUnavailable()
    {
        var h = Start(null);
        var prefs = new GameObject("Prefs").AddComponent<Prefs>();
        var feedback = new GameObject("Feedback").AddComponent<PassFeedback>();
        feedback.lastScore = 40;
        feedback.lastMaxCombo = 3;
        prefs.checkToUpdateScoreAndCombo(feedback);
        host.Advance(0.5f);
        Assert.Equal(40, games.BestOf(PlayServicesHandler.SCORE_LEADERBOARD_ID));
        Assert.Equal(3, games.BestOf(PlayServicesHandler.COMBO_LEADERBOARD_ID));

        h.playServicesAvailable = false;
        prefs.checkToUpdateScoreAndCombo(feedback);
        host.Advance(0.5f);
        // The repeated score is also 40, so the best score could not show whether it was sent. The
        // count staying at 1 does.
        Assert.Equal(1, games.ReportCount(PlayServicesHandler.SCORE_LEADERBOARD_ID));
    }

    [Fact]
    public void AFailedPostIsReported()
    {
        var h = Start(null);
        // Set after the sign-in has succeeded, so only the posts fail.
        games.reportsFail = true;
        h.postScoreToLeaderboard(10);
        h.postComboToLeaderboard(2);
        host.Advance(0.5f);
        Assert.Contains(rec.errors, e => e.errorId == "postScoreToLeaderboard" && e.message == "Unable to post new score to leaderboard");
        // Both posts report the same message; the error id tells them apart.
        Assert.Contains(rec.errors, e => e.errorId == "postComboToLeaderboard" && e.message == "Unable to post new score to leaderboard");
    }

    [Fact]
    public void SigningOutStoresNoAndTheButtonsFollow()
    {
        var h = Start(null);
        var rankings = Panel();
        // The panel needs a step before its buttons show the signed-in state.
        host.Step();
        Assert.True(rankings.scoreLeaderboardButton.gameObject.activeSelf);
        Assert.True(rankings.playServicesOffButton.gameObject.activeSelf);
        rankings.playServicesOffButton.Click();
        Assert.Equal("NO", PersistentStore.instance.GetString(PlayServicesHandler.AUTO_SIGN_IN));
        // No step lies between the click and this check, so the buttons have to change within the
        // click itself.
        Assert.False(rankings.scoreLeaderboardButton.gameObject.activeSelf);
        Assert.True(rankings.playServicesOnButton.gameObject.activeSelf);
        Assert.Contains(rec.records, r => r.name == "DisPsManual");
        _ = h;
    }

    /// <summary>
    /// Three panels are made and destroyed before the last one. A panel that stayed subscribed
    /// would be called after its buttons are gone.
    /// </summary>
    [Fact]
    public void PanelsOfEarlierMenusLeaveNoListenersBehind()
    {
        Start(null);
        for (int i = 0; i < 3; i++)
        {
            var old = Panel();
            host.Step();
            EngineObject.Destroy(old.gameObject);
            // Lets the destruction take effect before the next panel is made.
            host.Step();
        }
        var current = Panel();
        host.Step();
        // The recorder added in Start listens to the same event, so the handlers are filtered by
        // their target.
        var handlers = EventManager.eventDictionary[MyEvent.PlayServicesOn]!.GetInvocationList();
        Assert.Single(handlers, d => d.Target is Rankings);
        // One handler is not enough: it must belong to the living panel, not to a destroyed one.
        Assert.Same(current, handlers.Single(d => d.Target is Rankings).Target);
    }

    /// <summary>
    /// Builds a panel with just the four buttons these tests use. The caller steps the host before
    /// reading which of them are active.
    /// </summary>
    static Rankings Panel()
    {
        var root = new GameObject("Rankings", null, rect: true);
        Button B(string n)
        {
            var go = new GameObject(n, root.transform, rect: true);
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }
        // Made inactive and filled in before it wakes, as a scene would have it.
        root.SetActive(false);
        // Added to an inactive object, the component does not wake yet, so its button fields can
        // still be filled in.
        var r = root.AddComponent<Rankings>();
        r.scoreLeaderboardButton = B("Scores");
        r.comboLeaderboardButton = B("Combos");
        r.playServicesOnButton = B("Connect");
        r.playServicesOffButton = B("Disconnect");
        root.SetActive(true);
        return r;
    }
}
