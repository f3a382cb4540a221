using System.Collections;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Services;
using PrismSiege.Game.Skills;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Bots;
using Object = PrismSiege.Platform.Core.EngineObject;
using static PrismSiege.Platform.Core.EngineObject;
using Picture = PrismSiege.Tools.Gallery.GalleryRun.Picture;

namespace PrismSiege.Tools.Gallery;

/// <summary>The gallery's moments, each reached the way a player reaches it.</summary>
public static class GalleryMoments
{
    const string Consented = "\"pelnoletni\":\"YES\",\"reklamy\":\"YES\",\"polityka\":\"YES\"";

    /// <summary>Saved progress at a level (counting from 1), with the player's consent given.</summary>
    static string At(int level, string extraInts = "", string strings = Consented) =>
        "{\"version\":1,\"ints\":{\"poziom\":" + (level - 1) + ",\"wytrzymienie\":100,\"kasa\":1250,\"punkty\":4820,\"maxe\":37"
        + (extraInts.Length > 0 ? "," + extraInts : "") + "},\"strings\":{" + strings + "}}";

    public static List<GalleryMoment> All() => new()
    {
        new("01-consent", At(1, strings: ""), Global.loaderSceneName, () => Wait(1.5f, "01-consent"), gdpr: true),
        new("02-menu", At(8), Global.menuSceneName, () => Wait(1.5f, "02-menu")),
        new("03-shop", At(8), Global.menuSceneName, () => Page(MenuType.STORE, "03-shop")),
        new("04-options", At(8), Global.menuSceneName, () => Page(MenuType.OPTIONS, "04-options")),
        // The last reward was taken on another day of the month than the gallery's.
        new("05-daily-reward", At(8, "\"dd\":3"), Global.menuSceneName, () => Wait(1.8f, "05-daily-reward")),
        new("06-level-card", At(31), Global.levelSceneName, () => Wait(0.5f, "06-level-card")),
        new("07-board", At(31), Global.levelSceneName, () => PlayedBoard("07-board")),
        new("08-hit", At(31), Global.levelSceneName, Hit),
        new("09-wrong-press", At(31), Global.levelSceneName, WrongPress),
        new("10-skill-slow", At(31), Global.levelSceneName, () => Skill(s => s.slowEnemiesAndBullets(), 1f, "10-skill-slow")),
        new("11-skill-clear", At(31), Global.levelSceneName, () => Skill(s => s.clearButtonClicked(), 0.05f, "11-skill-clear")),
        new("12-skill-disable", At(31), Global.levelSceneName, () => Skill(s => s.disableRandomEnemy(), 1.5f, "12-skill-disable")),
        new("13-pause", At(31), Global.levelSceneName, Pause),
        new("14-won", At(12), Global.menuSceneName, () => Result(true, "14-won")),
        new("15-lost", At(12), Global.menuSceneName, () => Result(false, "15-lost")),
        new("16-rating", At(10), Global.menuSceneName, Rating),
        new("17-leaderboard", At(8), Global.menuSceneName, Leaderboard),
        new("18-ad", At(8), Global.menuSceneName, Ad),
        // No program opens addresses here: the link is offered on the card instead.
        new("19-link-card", At(8), Global.menuSceneName, LinkCard, urlOpener: "prism-siege-gallery-no-opener"),
        new("20-palette-standard", At(31), Global.levelSceneName, () => PlayedBoard("20-palette-standard"), palette: 0),
        new("21-palette-red-green-safe", At(31), Global.levelSceneName, () => PlayedBoard("21-palette-red-green-safe"), palette: 1),
        new("22-palette-high-contrast", At(31), Global.levelSceneName, () => PlayedBoard("22-palette-high-contrast"), palette: 2),
        new("23-iphonex-board", At(31), Global.levelSceneName, () => PlayedBoard("23-iphonex-board"), device: SimDevice.iPhoneX),
        new("24-iphonex-menu", At(8), Global.menuSceneName, () => Wait(1.5f, "24-iphonex-menu"), device: SimDevice.iPhoneX),
        new("25-replay-controls", At(31), Global.levelSceneName, ReplayControls),
        new("26-practice", At(8), Global.menuSceneName, Practice),
        new("28-assists", At(8), Global.menuSceneName, AssistsCard),
        new("29-restart-question", At(31), Global.levelSceneName, RestartQuestion),
        new("30-display", At(8), Global.menuSceneName, DisplayCard),
        new("31-pace-line", At(31), Global.levelSceneName, Pace),
    };

    /// <summary>A level's run watched again from its result, paused: the replay's strip and its keys.</summary>
    static IEnumerator ReplayControls()
    {
        yield return 4f;
        var gc = Level();
        if (gc.tryBeginEnding(LevelEnding.Won)) gc.StartCoroutine(gc.recordResultAndLeave(true));
        yield return null;
        RunSwitch.Watch(Replays.last ?? throw new InvalidOperationException("the level's run was not recorded"));
        yield return 2.5f;
        Replays.playback!.paused = true;
        yield return 0.3f;
        yield return new Picture("25-replay-controls");
    }

    /// <summary>The practice card set to a slower speed and a later start, then the practice level it starts.</summary>
    static IEnumerator Practice()
    {
        yield return 1.2f;
        var card = FindObjectOfType<PracticeCard>()!;
        card.open();
        card.changeSpeed(-3);
        card.changeStart(2);
        // A section: from 10 s to the last step before the level's end, then one step earlier.
        card.changeEnd(-1);
        card.changeEnd(-1);
        yield return 0.6f;
        yield return new Picture("26-practice-card");
        card.start();
        yield return 4f;
        yield return new Picture("27-practice-level");
    }

    /// <summary>The options page's assists card.</summary>
    static IEnumerator AssistsCard() => OptionsCard("Assists", "28-assists");

    /// <summary>The options page's display card.</summary>
    static IEnumerator DisplayCard() => OptionsCard("Display", "30-display");

    static IEnumerator OptionsCard(string button, string picture)
    {
        yield return 1f;
        FindObjectOfType<MenuNavigationController>()!.onClick(MenuType.OPTIONS);
        yield return 0.8f;
        foreach (var b in FindObjectsOfType<Platform.UI.Button>())
            if (b.gameObject.name == button) b.onClick.Invoke();
        yield return 0.5f;
        yield return new Picture(picture);
    }

    static IEnumerator Wait(float seconds, string file)
    {
        yield return seconds;
        yield return new Picture(file);
    }

    static IEnumerator Page(MenuType page, string file)
    {
        yield return 1f;
        FindObjectOfType<MenuNavigationController>()!.onClick(page);
        yield return 0.8f;
        yield return new Picture(file);
    }

    static GameController Level() => FindObjectOfType<GameController>() ?? throw new InvalidOperationException("no level on screen");

    /// <summary>The colour of the lowest front bullet, the one a press of that colour lasers; null on an empty board.</summary>
    static MyColor? Front(GameController gc) => Lowest(gc)?.color;

    /// <summary>Waits until the board has a front bullet in its lower half, where a hit shows best.</summary>
    /// <remarks>
    /// A player's hands play the lead-in, so bullets do not pile up and get through (sweeping the
    /// board) just as the picture is taken; <see cref="HandsOff"/> takes them away.
    /// </remarks>
    static IEnumerator Board(float atLeast)
    {
        hands = new GameObject("Gallery player").AddComponent<HumanBot>();
        hands.seed(11);
        yield return atLeast;
        var gc = Level();
        for (int i = 0; i < 600 && !(Lowest(gc) is Bullet b && b.transform.position.Y < 0.5f); i++) yield return null;
    }

    static HumanBot? hands
    {
        get => handsOfRun.value;
        set => handsOfRun.value = value;
    }

    static readonly RunLocal<HumanBot?> handsOfRun = new();

    /// <summary>The scripted press that follows is the only one: the hands are off at once (a destroy waits for the frame's end).</summary>
    static void HandsOff()
    {
        if (hands == null || hands.isDestroyed) return;
        hands.gameObject.SetActive(false);
        Object.Destroy(hands.gameObject);
        hands = null;
    }

    static Bullet? Lowest(GameController gc)
    {
        Bullet? lowest = null;
        foreach (var e in gc.enemies)
        {
            if (e.line.bullets.Count == 0) continue;
            var b = e.line.bullets.Peek();
            if (lowest == null || b.transform.position.Y < lowest.transform.position.Y) lowest = b;
        }
        return lowest;
    }

    /// <summary>A board in play: somebody answers the bullets, so the picture is a level going on, not one already lost.</summary>
    static IEnumerator PlayedBoard(string file)
    {
        var board = Board(5f);
        while (board.MoveNext()) yield return board.Current;
        yield return new Picture(file);
    }

    static IEnumerator Hit()
    {
        var board = Board(4.5f);
        while (board.MoveNext()) yield return board.Current;
        HandsOff();
        var gc = Level();
        gc.playerCanvas.gameObject.GetComponent<Player>()!.shot(Front(gc)!.Value);
        // The press and four frames after it, one after the other.
        for (int i = 1; i <= 4; i++) yield return new Picture("08-hit-frame" + i);
    }

    static IEnumerator WrongPress()
    {
        var board = Board(4.5f);
        while (board.MoveNext()) yield return board.Current;
        var gc = Level();
        MyColor? wrong = null;
        for (int tries = 0; tries < 600 && wrong == null; tries++)
        {
            wrong = Absent(gc);
            if (wrong == null) yield return null;
        }
        if (wrong == null) throw new InvalidOperationException("every colour is at the front of a lane");
        HandsOff();
        gc.playerCanvas.gameObject.GetComponent<Player>()!.shot(wrong.Value);
        yield return 0.1f;
        yield return new Picture("09-wrong-press");
    }

    /// <summary>A colour the level uses that no lane has at its front: a press of it hits nothing.</summary>
    static MyColor? Absent(GameController gc)
    {
        Span<bool> front = stackalloc bool[Lanes.Colours];
        foreach (var e in gc.enemies)
            if (e.line.bullets.Count > 0) front[(int)e.line.bullets.Peek().color] = true;
        foreach (var e in gc.enemies)
            foreach (var c in e.stats.bulletColors)
                if (!front[(int)c]) return c;
        return null;
    }

    static IEnumerator Skill(Action<SpecialSkills> use, float after, string file)
    {
        var board = Board(4.5f);
        while (board.MoveNext()) yield return board.Current;
        HandsOff();
        use(FindObjectOfType<SpecialSkills>()!);
        yield return after;
        yield return new Picture(file);
    }

    static IEnumerator Pause()
    {
        yield return 3f;
        Level().pauseCard!.open();
        yield return 0.6f;
        yield return new Picture("13-pause");
    }

    /// <summary>
    /// The pace line beside the score, against a best run that scored two points a second (the
    /// gallery keeps no replays, so the moment brings its own best).
    /// </summary>
    static IEnumerator Pace()
    {
        PaceLine.Build(Enumerable.Range(0, 120).Select(s => 2 * s).ToArray());
        var board = Board(6f);
        while (board.MoveNext()) yield return board.Current;
        yield return new Picture("31-pace-line");
    }

    /// <summary>The pause card asking before the level starts again.</summary>
    static IEnumerator RestartQuestion()
    {
        yield return 3f;
        var card = Level().pauseCard!;
        card.open();
        card.askToRestart();
        yield return 0.6f;
        yield return new Picture("29-restart-question");
    }

    /// <summary>The menu as a level leaves it: the result of the level just played.</summary>
    static IEnumerator Result(bool won, string file)
    {
        // The result is handed over as a level's end does, and the menu comes up again to show it.
        var feedback = PassFeedback.instance!;
        feedback.lastLevel = Prefs.instance!.nextLevelIndex.Value;
        feedback.lastScore = won ? 412 : 168;
        feedback.lastMaxCombo = won ? 58 : 21;
        feedback.lastSuccess = won;
        LevelsContainer.instance!.didWeFinishedAnyGameInThisSession = true;
        World.current.LoadScene(Global.menuSceneName);
        yield return 2.2f;
        yield return new Picture(file);
    }

    static IEnumerator Rating()
    {
        yield return 1f;
        FindObjectOfType<RateMePlease>()!.show();
        yield return 0.8f;
        yield return new Picture("16-rating");
    }

    static IEnumerator Leaderboard()
    {
        yield return 1f;
        var services = PlayServicesHandler.instance!;
        // Signed in first, as a player who pressed the button a moment ago would be.
        services.showScoreLeaderboard();
        for (int i = 0; i < 240 && !Platform.Sdk.Services.gameServices.IsSignedIn(); i++) yield return null;
        // The saved total, posted as the last level's end would have posted it: the board shows the player's row.
        var prefs = FindObjectOfType<Prefs>();
        if (prefs != null) services.postScoreToLeaderboard(prefs.score.Value);
        yield return 0.5f;
        services.showScoreLeaderboard();
        yield return 0.8f;
        yield return new Picture("17-leaderboard");
    }

    static IEnumerator LinkCard()
    {
        yield return 1f;
        FindObjectOfType<MenuNavigationController>()!.onClick(MenuType.OPTIONS);
        yield return 0.8f;
        FindObjectOfType<Options>()!.openMyApps();
        for (int i = 0; i < 120 && Platform.Sdk.LinkCard.current == null; i++) yield return null;
        yield return 0.5f;
        yield return new Picture("19-link-card");
    }

    static IEnumerator Ad()
    {
        yield return 0.5f;
        var ads = Ads.instance!;
        ads.requestInterstitial();
        yield return 2.5f;
        ads.showInterstitialAd();
        yield return 0.8f;
        yield return new Picture("18-ad");
    }
}
