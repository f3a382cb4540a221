using System.Text.Json;
using PrismSiege.Game.Boot;
using PrismSiege.Tools.Bots;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;
using Timer = PrismSiege.Game.Play.Timer;

namespace PrismSiege.Tests;

/// <summary>
/// Sittings played as a player plays them, on the shipped content, started the way the executable
/// starts (its command line, its folders, its boot), with the fixed-step host in place of the
/// window, a recording sound device in place of the sound card and the sounds made at once. They look at what the player
/// sees (the texts of the frame), hears (what the audio was told to play) and keeps (the data folder).
/// </summary>
public sealed class SittingPlayThroughTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ps-sitting-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host = null!;
    RecordingAudioBackend device = null!;

    public void Dispose()
    {
        TestState.Reset();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A start of the game on the test's data folder, as `PrismSiege --data-dir DIR --gdpr yes` makes it.</summary>
    void Start()
    {
        var cl = CommandLine.Parse(new[] { "--data-dir", dir, "--gdpr", "yes", "--seed", "7" });
        var paths = Startup.PrepareFolders(cl.dataDir);
        device = new RecordingAudioBackend();
        var config = PlayCommand.Config(cl, paths, cl.scene ?? Global.loaderSceneName, device);
        config.headless = true;
        config.logToConsole = false;
        // What was played is what is looked at, not how it sounds: the sounds are made at once, as
        // in every other test, rather than synthesised on threads that would run on past the test.
        config.placeholderSounds = true;
        host = GameBoot.Start(config).host!;
        host.Step();
    }

    string Scene => host.world.activeScene.name;

    void Until(Func<bool> what, float seconds, string waitingFor) =>
        Assert.True(host.RunUntil(what, seconds), "still waiting for " + waitingFor + "; the frame shows: " + string.Join(" | ", Seen.Texts(host)));

    bool Shows(string text) => Seen.Shows(host, text);
    bool ShowsPart(string piece) => Seen.ShowsPart(host, piece);
    static bool Heard(string group) => AudioManager.instance.playedGroups.Contains(group);

    PersistentStore Kept() => PersistentStore.Open(Path.Combine(dir, "prefs.json"));

    List<JsonElement> Record(string file) =>
        File.ReadAllLines(Path.Combine(dir, file)).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    bool Reported(string eventName, string level) => Record("analytics.jsonl").Any(r =>
        r.GetProperty("service").GetString() == "analytics" && r.GetProperty("name").GetString() == eventName
        && r.GetProperty("parameters").GetProperty("level").GetString() == level);

    static Player ThePlayer => EngineObject.FindObjectOfType<Player>()!;

    void AnswerTheConsent()
    {
        Until(() => Shows("Your privacy"), 2f, "the consent");
        Seen.Click(host, "I am 16 or older");
        Seen.Click(host, "Show me ads that suit me");
        Seen.Click(host, "I accept the privacy policy");
        Seen.Click(host, "OK");
        Until(() => Scene == Global.menuSceneName, 8f, "the menu");
        host.Step();
    }

    /// <summary>The interstitial shown at a level's end covers the menu; its close button comes after its countdown.</summary>
    void CloseTheInterstitial()
    {
        Assert.True(Shows("A word from our sponsors."));
        Assert.True(AudioManager.instance.paused); // nothing of the game is heard under it
        Until(() => Seen.HasControl("Close"), 5f, "the advertisement's close button");
        Seen.Click(host, "Close");
        host.Step();
        Assert.False(Shows("A word from our sponsors."));
        Assert.True(MusicPlays());
    }

    /// <summary>The music is asked for, not muted and not held by an advertisement or the background.</summary>
    static bool MusicPlays() =>
        AudioManager.instance.musicRequested && !AudioManager.instance.IsMusicMuted && !AudioManager.instance.paused;

    /// <summary>A player hammering the colour keys faster than the bullets come: most presses are wrong.</summary>
    void MashUntilLost()
    {
        var keys = new[] { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };
        for (int i = 0; i < 2000 && Scene == Global.levelSceneName; i++) host.PressKey(keys[i % keys.Length]);
        Until(() => Scene == Global.menuSceneName, 4f, "the menu after the lost level");
        host.Step();
    }

    /// <summary>The world box of a rectangle as it stands now.</summary>
    static (float x0, float y0, float x1, float y1) Box(RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// Every shown button and text of the result lies inside the card that shows (the win box or
    /// the lost card), none over the menu behind it; there are some to look at, WATCH among them.
    /// </summary>
    void TheResultKeepsItsButtonsInsideItsCard(string card)
    {
        var result = EngineObject.FindObjectOfType<LevelFeedback>()!;
        var cardRt = (card == "win" ? result.dialogAlone : result.loseImage).rectTransform;
        Assert.True(cardRt.gameObject.activeInHierarchy);
        var (cx0, cy0, cx1, cy1) = Box(cardRt);
        const float slack = 0.01f;
        var shown = EngineObject.FindObjectsOfType<Selectable>().Where(b => b.gameObject.activeInHierarchy && IsUnder(b.transform, result.panelObject.transform)).ToList();
        var labels = EngineObject.FindObjectsOfType<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0 && IsUnder(t.transform, result.panelObject.transform)).ToList();
        Assert.Contains(shown, b => b.gameObject.name == "Watch");
        foreach (var rt in shown.Select(b => b.gameObject.rectTransform).Concat(labels.Select(t => t.gameObject.rectTransform)))
        {
            var (x0, y0, x1, y1) = Box(rt);
            Assert.True(x0 >= cx0 - slack && x1 <= cx1 + slack && y0 >= cy0 - slack && y1 <= cy1 + slack,
                rt.gameObject.name + " lies outside the " + card + " card");
        }
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var up = t; up != null; up = up.parent) if (up == root) return true;
        return false;
    }

    [Fact]
    public void AFirstSittingFromTheConsentThroughAWonAndALostLevelToASecondStart()
    {
        Start();
        AnswerTheConsent();
        Assert.True(Shows("Level: 1"));
        Assert.True(MusicPlays());
        Assert.Equal("YES", Kept().GetString(Consent.YEARS_OLD_16));
        Assert.Contains(Record("ads.jsonl"), r => r.GetProperty("operation").GetString() == "Initialize");

        // Level 1, played well (as --autoplay's bot plays), its tutorial answered on the way.
        Seen.Click(host, "Play");
        Until(() => Scene == Global.levelSceneName, 1f, "the level");
        new GameObject("Autoplay").AddComponent<PerfectBot>();
        Until(() => ShowsPart("Turrets are firing at you!"), 5f, "the first tutorial step");
        Until(() => Scene == Global.menuSceneName, 60f, "the end of level 1");
        Assert.True(Heard(Global.sfxPlayerShotGroup));

        // The interstitial loaded during the level comes first; the result waits for it to close.
        host.Step();
        host.Advance(4f);
        var result = EngineObject.FindObjectOfType<LevelFeedback>()!;
        Assert.True(result.isShowed);
        CloseTheInterstitial();
        Assert.True(Shows("LEVEL CLEARED"));
        host.Advance(1f);
        TheResultKeepsItsButtonsInsideItsCard("win");
        int score = Kept().GetInt(Prefs.SCORE);
        Assert.True(score > 0);
        Assert.True(Shows("Score: " + score), string.Join(" | ", Seen.Texts(host)));
        Assert.True(Heard(Global.sfxSuccessGroup));
        host.Advance(1.5f);
        Assert.False(Shows("LEVEL CLEARED"));
        Assert.True(Shows("Level: 2"));
        Assert.Equal(1, Kept().GetInt(Prefs.NEXT_LEVEL_INDEX));
        Assert.True(Reported("LevelFinished", "1"));
        var ads = Record("ads.jsonl").Select(r => r.GetProperty("operation").GetString()).ToList();
        Assert.True(ads.IndexOf("Show") < ads.LastIndexOf("Closed") && ads.Contains("Load"));

        // Level 2 opens with the slow step's lead-in: a second of play with the controls off.
        Seen.Click(host, "Play");
        Until(() => Scene == Global.levelSceneName, 1f, "level 2");
        host.Step(5);
        int slows = Kept().GetInt(Prefs.SLOW_COUNT, -1);
        Assert.False(ThePlayer.controlsEnabled);
        host.PressKey(KeyCode.Escape);
        Assert.True(Shows("PAUSED"));
        host.PressKey(KeyCode.Escape);
        Assert.False(Shows("PAUSED"));
        host.Advance(PauseCard.countdownSeconds + 0.1f);
        Assert.False(ThePlayer.controlsEnabled);
        host.PressKey(KeyCode.Q); // the slow key: not yet
        Assert.Equal(1f, EngineObject.FindObjectOfType<GameController>()!.enemiesSpeedModifier);
        Until(() => ShowsPart("press Q for Slow"), 2f, "the slow step");
        host.PressKey(KeyCode.Q);
        Assert.False(ShowsPart("press Q for Slow"));
        Assert.Equal(0.5f, EngineObject.FindObjectOfType<GameController>()!.enemiesSpeedModifier);
        Assert.Equal(slows, Kept().GetInt(Prefs.SLOW_COUNT, -1)); // the step's own slow costs nothing

        // Then lost, to wrong presses.
        MashUntilLost();
        Assert.True(Heard(Global.sfxMistakeGroup));
        if (Shows("A word from our sponsors.")) CloseTheInterstitial();
        Assert.True(Shows("THE LINE FELL"));
        host.Advance(0.5f); // the card's pop-in
        TheResultKeepsItsButtonsInsideItsCard("lost");
        Assert.Equal(1, Kept().GetInt(Prefs.NEXT_LEVEL_INDEX));
        Assert.True(Reported("LevelFailure", "2"));
        host.Advance(2.5f);

        // A second start: no consent asked again, the progress is there.
        int total = Kept().GetInt(Prefs.SCORE);
        Assert.True(total >= score);
        Start();
        Assert.False(Shows("Your privacy"));
        Until(() => Scene == Global.menuSceneName, 6f, "the menu of the second start");
        host.Step();
        Assert.False(Shows("Your privacy"));
        Assert.True(Shows("Level: 2"));
        // The total score counts up to what was kept.
        Until(() => Shows(total.ToString(System.Globalization.CultureInfo.InvariantCulture)), 2f, "the total score");
    }

    [Fact]
    public void EndlessWithAPauseInItsLiveSecondThenTheShopAndTheOptions()
    {
        Start();
        AnswerTheConsent();

        Seen.Click(host, "Endless");
        Until(() => Scene == Global.levelSceneName, 1f, "endless mode");
        var bot = new GameObject("Autoplay").AddComponent<PerfectBot>();
        var timer = EngineObject.FindObjectOfType<Timer>()!;
        Until(() => !timer.finishHelper, 60f, "the end of the first phase set");

        // The live second after time-up: the player pauses, and the change to the next set
        // happens behind the card, which stays up over a still board.
        host.PressKey(KeyCode.Escape);
        var gc = EngineObject.FindObjectOfType<GameController>()!;
        var firstSet = gc.level;
        host.Advance(4f);
        Assert.True(Shows("PAUSED"));
        Assert.Equal((GameState.PAUSE, 0f), (gc.state, Time.timeScale));
        int health = ThePlayer.health.Value;
        host.Advance(2f);
        Assert.Equal(health, ThePlayer.health.Value);
        host.PressKey(KeyCode.Escape);
        Assert.False(Shows("PAUSED"));
        host.Advance(PauseCard.countdownSeconds + 0.1f);
        Assert.Equal((GameState.RUN, 1f), (gc.state, Time.timeScale));
        Assert.True(timer.finishHelper);

        // Lost at last; an endless run is shown as a win and reports the next level's index.
        EngineObject.Destroy(bot.gameObject);
        MashUntilLost();
        if (Shows("A word from our sponsors.")) CloseTheInterstitial();
        Assert.True(Shows("ENDLESS RUN OVER"));
        Assert.True(Heard(Global.sfxSuccessGroup));
        Assert.True(Reported("LevelStart", "endless"));
        Assert.True(Reported("LevelFinished", "0"));
        Assert.False(Reported("LevelFinished", "endless"));
        host.Advance(2.5f);

        // The shop, then the options: the music switched off, and the rate link, which no
        // program opens on a desktop, offered on a card that copies it.
        Seen.Click(host, "SHOP toggle");
        host.Advance(0.6f);
        Assert.True(Shows("POWER-UPS"));
        Seen.Click(host, "OPTIONS toggle");
        host.Advance(0.6f);
        Assert.True(Shows("OPTIONS"));
        Assert.True(MusicPlays());
        Seen.Click(host, "Music");
        Assert.True(AudioManager.instance.IsMusicMuted);
        Assert.True(Heard(Global.sfxBasicClickGroup));
        host.Step(2);
        Assert.Equal(0, Kept().GetInt(Prefs.MUSIC_ENABLED, -1));
        Seen.Click(host, "Rate");
        host.Step();
        Assert.True(Shows(LinkCard.Title));
        const string store = "market://details?id=com.prismsiege.game";
        Assert.True(Shows(store));
        Seen.Click(host, "Copy");
        Assert.Equal(store, ((RecordingClipboard)Application.clipboard).text);
        Seen.Click(host, "Close");
        host.Step();
        Assert.False(Shows(LinkCard.Title));

        // The next start keeps the music off.
        Start();
        Until(() => Scene == Global.menuSceneName, 6f, "the menu of the second start");
        Assert.True(AudioManager.instance.IsMusicMuted);
    }

    /// <summary>The fill of the health bar as the last frame drew it.</summary>
    float DrawnHealthFill()
    {
        var bar = EngineObject.FindObjectOfType<HealthBar>()!.barImage;
        var list = host.lastDrawList!;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list.Sorted(i).source, bar)) return list.Sorted(i).fillAmount;
        return 0f; // not drawn at all: empty as the player sees it
    }

    [Fact]
    public void PracticeFromALaterPointStartsWithAFullHealthBarThatFollowsTheHealth()
    {
        // A player who has reached level 6.
        Directory.CreateDirectory(dir);
        var kept = PersistentStore.Open(Path.Combine(dir, "prefs.json"));
        kept.SetInt(Prefs.NEXT_LEVEL_INDEX, 5);
        kept.Save();
        Start();
        AnswerTheConsent();

        Seen.Click(host, "Practice");
        host.Advance(0.5f);
        Assert.True(ShowsPart("Level 6 of 6"), string.Join(" | ", Seen.Texts(host)));
        Seen.Click(host, "Practice start more");
        Seen.Click(host, "Practice start more");
        host.Step();
        Assert.True(ShowsPart("From 10 s"), string.Join(" | ", Seen.Texts(host)));
        Seen.Click(host, "Start practice");
        host.Step();
        host = GameBoot.current!.host!; // the practice is a run of its own
        host.Step();
        Until(() => Scene == Global.levelSceneName && ShowsPart("from 10 s"), 2f, "the practice level");
        host.Step(2);
        Assert.Equal(100, ThePlayer.health.Value);
        Assert.True(Shows("100"));
        Assert.Equal(1f, DrawnHealthFill(), 3);

        // The first bullet let through takes its damage off the bar as well as off the number.
        Until(() => ThePlayer.health.Value < 100, 30f, "a bullet reaching the line");
        host.Step();
        Assert.Equal(ThePlayer.health.Value / 100f, DrawnHealthFill(), 3);

        // Left through the pause card, back to the game's own menu.
        host.PressKey(KeyCode.Escape);
        Seen.Click(host, "Menu");
        Seen.Click(host, "Leave");
        host.Step(2);
        host = GameBoot.current!.host!;
        host.Step();
        Until(() => Scene == Global.menuSceneName && Shows("Level: 6"), 3f, "the menu again");
    }
}
