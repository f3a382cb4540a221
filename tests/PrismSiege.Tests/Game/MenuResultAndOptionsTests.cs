/*
 * Checks what the menu does after a level and on its options page: the result view, the restart
 * button, the rating prompt, the reset of progress and the sound and music settings. EnterMenu
 * builds the stores and services, boots the game, fills PassFeedback as a finished level would and
 * loads the real menu scene. The tests then advance the host and read the views, the saved values
 * and the recorded analytics. PassFeedback carries the result into the menu, which adds it to the
 * totals and then marks it as used. Timing matters, because the result closes by itself and the
 * prompt opens only after it.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

public class MenuResultAndOptionsTests
{
    /// <summary>
    /// Set by EnterMenu, which a test must call before it touches the host.
    /// </summary>
    HeadlessHost host = null!;
    /// <summary>
    /// xUnit creates the class anew for each test, so the records hold only that test's reports.
    /// </summary>
    readonly RecordingAnalytics rec = new();

    /// <summary>The real menu scene, entered as after a level (or not), with the start-up fronts in place.</summary>
    void EnterMenu(int nextLevelIndex = 3, (int score, int combo, bool won)? result = null, bool endless = false,
        bool servicesAvailable = true, bool rated = false, bool finishedBefore = true, Action<PersistentStore>? stored = null,
        bool interstitialShown = false, string? optionsDir = null)
    {
        // Unavailable services also fail to sign in, so the two settings cannot contradict each
        // other.
        var games = new LocalGameServices(PersistentStore.InMemory()) { signInSeconds = 0.1f, availableOnDevice = servicesAvailable, signInFails = !servicesAvailable };
        var store = PersistentStore.InMemory();
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, nextLevelIndex);
        store.SetInt(Prefs.RATED, rated ? 1 : 0);
        store.SetString(PlayServicesHandler.AUTO_SIGN_IN, "NO");
        // Runs after the defaults are written, so a test can add keys or replace any of them, and
        // before the boot, so the game starts with them.
        stored?.Invoke(store);
        // Forty levels keep the indices used here, up to 10, inside the catalogue.
        var config = TestState.Config(LevelRig.Content(Enumerable.Range(0, 40).Select(_ => LevelRig.Level(1)).ToArray(), slow: 2, clear: 3, disable: 4), store);
        config.rewards = new List<MyReward> { new(25, MyRewardType.MONEY, 1) };
        config.analytics = rec;
        config.ads = new LocalAds { loadSeconds = 0.1f };
        config.gameServices = games;
        config.optionsDir = optionsDir;
        host = GameBoot.Start(config).host!;
        // Must come before the lines below, which use the instances of the start-up objects.
        GameSetup.EnsureStartupObjects();
        PlayServicesHandler.instance!.playServicesAvailable = servicesAvailable;
        LevelsContainer.instance!.endless = endless;
        LevelsContainer.instance.didWeFinishedAnyGameInThisSession = finishedBefore;
        // A null result does not match the pattern, so PassFeedback stays untouched, as when the
        // menu is entered from the loader.
        if (result is var (score, combo, won))
        {
            var f = PassFeedback.instance!;
            f.lastLevel = nextLevelIndex;
            f.lastScore = score;
            f.lastMaxCombo = combo;
            f.lastSuccess = won;
        }
        if (interstitialShown)
        {
            // As a level's end does: the loaded interstitial is shown right before the menu loads.
            Ads.instance!.requestInterstitial();
            // The ad takes 0.1 s to load; without this wait there would be nothing to show.
            host.Advance(0.2f);
            Ads.instance.showInterstitialAd();
            Assert.NotNull(((LocalAds)Services.ads).openCard);
        }
        // Loads within the call, unlike LoadScene, and the single step then gives the menu its
        // first frame.
        host.world.LoadSceneNow(Global.menuSceneName);
        host.Step();
    }

    static LevelFeedback Feedback => EngineObject.FindObjectOfType<LevelFeedback>()!;
    static RateMePlease Rating => EngineObject.FindObjectOfType<RateMePlease>()!;

    [Fact]
    public void EnteringFromTheLoaderShowsNoResultAndNoPrompt()
    {
        // Index 10 is where the rating prompt could open, so its absence here comes from the
        // missing result.
        EnterMenu(nextLevelIndex: 10);
        host.Advance(3f);
        Assert.False(Feedback.isShowed);
        Assert.False(Rating.isShowed);
    }

    [Fact]
    public void AWonLevelCountsUpAddsToTheTotalsAndClosesAfterTwoSeconds()
    {
        EnterMenu(nextLevelIndex: 4, result: (340, 12, true), stored: s => s.SetInt(Prefs.SCORE, 1000));
        var f = Feedback;
        Assert.True(f.isShowed);
        Assert.True(f.winImage.activeSelf && !f.loseImage.activeSelf && f.dialogAlone.activeSelf);
        Assert.Contains("LEVEL CLEARED", Seen.Texts(host));
        Assert.Contains(Global.sfxSuccessGroup, AudioManager.instance.playedGroups);
        // The total is 1000 + 340 at once, while the label is still counting up.
        Assert.Equal(1340, Prefs.instance!.score.Value);
        Assert.Equal(12, Prefs.instance.maxCombo.Value);
        host.Advance(0.8f);
        Assert.Equal("Score: 340", f.feedbackScoreText.text);
        Assert.Equal("Combo: 12", f.feedbackComboText.text);
        // A win reports lastLevel as it stands, here 4; a loss reports it plus one.
        Assert.Contains(rec.records, r => r.name == "LevelFinished" && r.parameters!["level"] == "4");
        // 0.8 + 1.3 = 2.1 s after entry the result is still open, and 0.2 s later it is gone.
        host.Advance(1.3f);
        Assert.True(f.isShowed);
        host.Advance(0.2f);
        Assert.False(f.isShowed);
        // -1 marks the result as used, so it is not added or shown again by the next menu.
        Assert.Equal(-1, PassFeedback.instance!.lastScore);
    }

    [Fact]
    public void TheResultWaitsUnderTheInterstitialAndIsThenInViewForItsFullTime()
    {
        EnterMenu(nextLevelIndex: 4, result: (340, 12, true), interstitialShown: true);
        var card = ((LocalAds)Services.ads).openCard!;
        // Three times the usual showing time: a timer running under the card would have closed the
        // result by now.
        host.Advance(6f);
        Assert.True(Feedback.isShowed);
        Assert.True(card.canClose);
        // Under the card (its sound paused) nothing of the result plays yet.
        Assert.DoesNotContain(Global.sfxSuccessGroup, AudioManager.instance.playedGroups);
        Assert.Equal("Score: 0", Feedback.feedbackScoreText.text);
        card.Close();
        host.Step();
        Assert.Contains(Global.sfxSuccessGroup, AudioManager.instance.playedGroups);
        // Counted from the closing of the card, the times match those of a result without an ad:
        // open at 2.1 s, closed at 2.3 s.
        host.Advance(2.1f);
        Assert.True(Feedback.isShowed);
        Assert.Contains("Score: 340", Seen.Texts(host));
        Assert.Contains("Combo: 12", Seen.Texts(host));
        host.Advance(0.2f);
        Assert.False(Feedback.isShowed);
    }

    [Fact]
    public void ALostLevelShowsTheLoseViewSilentlyAndStillAddsItsScore()
    {
        EnterMenu(nextLevelIndex: 4, result: (55, 3, false));
        var f = Feedback;
        Assert.True(f.loseImage.activeSelf);
        Assert.False(f.winImage.activeSelf);
        Assert.False(f.dialogAlone.activeSelf);
        Assert.DoesNotContain(Global.sfxSuccessGroup, AudioManager.instance.playedGroups);
        // The score was empty before, so the total is the 55 points of the lost level.
        Assert.Equal(55, Prefs.instance!.score.Value);
        // The lost level has index 4, reported as 5 to count from one.
        Assert.Contains(rec.records, r => r.name == "LevelFailure" && r.parameters!["level"] == "5");
    }

    [Fact]
    public void ALostLevelsResultOffersRestartWhichPlaysThatLevelAgain_TheResultItselfUnchanged()
    {
        EnterMenu(nextLevelIndex: 4, result: (55, 3, false));
        var f = Feedback;
        Assert.True(f.restartButton!.gameObject.activeInHierarchy);
        Assert.Contains("RESTART", Seen.Texts(host));
        host.PressKey(KeyCode.Enter); // the keys start on RESTART after a loss
        // Lets the requested level scene load before the active scene is read.
        host.Step();

        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);
        Assert.False(LevelsContainer.instance!.endless);
        // Restarting neither moves the index on nor adds the 55 points a second time.
        Assert.Equal(4, Prefs.instance!.nextLevelIndex.Value);
        Assert.Equal(55, Prefs.instance.score.Value);
        Assert.Equal(-1, PassFeedback.instance!.lastScore);
        // Its reports: the loss once, then the start of the same level, level 5.
        Assert.Single(rec.records, r => r.name == "LevelFailure" && r.parameters!["level"] == "5");
        Assert.Contains(rec.records, r => r.name == "LevelStart" && r.parameters!["level"] == "5");
    }

    /// <summary>
    /// A campaign win and an endless run that was not won: each lacks one of the two conditions for
    /// the button.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnlyACampaignLossShowsRestart_AndTheResultStillClosesOnItsOwnTime(bool won, bool endless)
    {
        EnterMenu(result: (90, 7, won), endless: endless);
        Assert.False(Feedback.restartButton!.gameObject.activeInHierarchy);
        Assert.DoesNotContain("RESTART", Seen.Texts(host));
        host.Advance(2.3f);
        Assert.False(Feedback.isShowed);
        Assert.Equal(Global.menuSceneName, World.current.activeScene.name);
    }

    [Fact]
    public void AnEndlessRunIsShownAsAWin()
    {
        // The flag says not won, yet endless mode alone is enough for the win view.
        EnterMenu(result: (90, 7, false), endless: true);
        Assert.True(Feedback.winImage.activeSelf);
        // The win view, but a run that ended is no level cleared.
        var seen = Seen.Texts(host);
        Assert.Contains("ENDLESS RUN OVER", seen);
        Assert.DoesNotContain("LEVEL CLEARED", seen);
        // Only the start of a run says "endless"; its result reports the next level's index, as a win does.
        Assert.Contains(rec.records, r => r.name == "LevelFinished" && r.parameters!["level"] == "3");
        Assert.DoesNotContain(rec.records, r => r.name == "LevelFinished" && r.parameters!["level"] == "endless");
    }

    /// <summary>
    /// The second and third rows each change one condition of the first, so each is shown to block
    /// the prompt by itself.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void TheRatingPromptOpensAtLevelTenOnlyWithServicesAndNotYetRated(bool services, bool rated, bool prompt)
    {
        EnterMenu(nextLevelIndex: 10, result: (100, 5, true), servicesAvailable: services, rated: rated);
        // The prompt waits for the result to close, a little after 2 s.
        host.Advance(2.3f);
        Assert.Equal(prompt, Rating.isShowed);
    }

    [Fact]
    public void ADismissedPromptComesBackAfterALostLevelEleven()
    {
        EnterMenu(nextLevelIndex: 10, result: (100, 5, true));
        host.Advance(2.3f);
        // Dismissing does not mark the game as rated, which is why the prompt can return.
        Rating.hideRateMe();
        Assert.False(Rating.isShowed);
        var f = PassFeedback.instance!;
        // Index 10 is level eleven counted from one. A new result is needed because the first was
        // used up.
        f.lastLevel = 10; f.lastScore = 20; f.lastMaxCombo = 1; f.lastSuccess = false;
        host.world.LoadScene(Global.menuSceneName);
        // Covers the frame that loads the scene and the whole showing time of the second result.
        host.Advance(2.5f);
        Assert.True(Rating.isShowed);
        Rating.rate();
        Assert.True(Prefs.instance!.rated);
    }

    /// <summary>
    /// Opens the page through the navigation and then looks up its Options component. The local
    /// named options holds the navigation controller, not that component.
    /// </summary>
    static Options OpenOptions()
    {
        var options = EngineObject.FindObjectsOfType<MenuNavigationController>().Single();
        options.onClick(MenuType.OPTIONS);
        return EngineObject.FindObjectOfType<Options>()!;
    }

    /// <summary>
    /// Just "YES" shows the consent control. "NO" and a missing answer both show the policy
    /// instead, so exactly one of the two is visible.
    /// </summary>
    [Theory]
    [InlineData("YES", true)]
    [InlineData("NO", false)]
    [InlineData(null, false)]
    public void ThePrivacyControlsFollowThePolicyAnswer(string? policy, bool consentShown)
    {
        EnterMenu(stored: s => { if (policy != null) s.SetString(Consent.PRIVACY_POLICY_ACCEPTED, policy); });
        var o = OpenOptions();
        host.Step();
        Assert.Equal(consentShown, o.consentObject.activeSelf);
        Assert.Equal(!consentShown, o.privacyPolicyObject.activeSelf);
    }

    [Fact]
    public void WithoutGameServicesTheStoreLinksAreHidden()
    {
        EnterMenu(servicesAvailable: false);
        var o = OpenOptions();
        host.Step();
        Assert.False(o.myAppsButton.gameObject.activeSelf);
        Assert.False(o.rateMeButton.gameObject.activeSelf);
        // The sound button still being on shows that only the store links were hidden, not the
        // whole row of buttons.
        Assert.True(o.soundButton.gameObject.activeSelf);
    }

    [Fact]
    public void ResetProgressAsksFirstThenStartsOverAndKeepsTheOptions()
    {
        // Values that differ from those of a new game, so that a reset which skipped one would be
        // noticed.
        EnterMenu(nextLevelIndex: 9, stored: s =>
        {
            s.SetInt(Prefs.MONEY, 540);
            s.SetInt(Prefs.SCORE, 7000);
            s.SetInt(Prefs.MAX_COMBO, 88);
            s.SetInt(Prefs.SLOW_COUNT, 12);
            s.SetInt(Prefs.HEALTH, 180);
        });
        Game.Fitting.UserSettings.palette = 2;
        Game.Fitting.KeyBindings.Set(Game.Fitting.GameAction.Red, KeyCode.A);
        EngineObject.FindObjectOfType<MenuNavigationController>()!.onClick(MenuType.OPTIONS);
        // Lets the page finish fading in before it is clicked.
        host.Advance(0.4f);

        // Asked first, starting on keeping; Esc and "keep" change nothing.
        Seen.Click(host, "Reset progress");
        host.Step();
        Assert.Contains("Reset your progress?", Seen.Texts(host));
        Assert.Equal("Keep", Platform.UI.FocusSystem.current.focusedWidget?.gameObject.name);
        host.PressKey(KeyCode.Escape);
        Assert.DoesNotContain("Reset your progress?", Seen.Texts(host));
        Seen.Click(host, "Reset progress");
        host.Step();
        Seen.Click(host, "Keep");
        host.Step();
        // Checked after both ways of declining, so neither Esc nor "Keep" may have touched the
        // progress.
        Assert.Equal((540, 9), (Prefs.instance!.money.Value, Prefs.instance.nextLevelIndex.Value));

        Seen.Click(host, "Reset progress");
        host.Step();
        Seen.Click(host, "Reset");
        // Gives the reset and the return to the menu time to finish.
        host.Advance(1f);
        var p = Prefs.instance!;
        // Starting over does not mean zero throughout: health returns to 100 and each skill to 3
        // uses.
        Assert.Equal((0, 0, 0, 0, 100), (p.money.Value, p.score.Value, p.maxCombo.Value, p.nextLevelIndex.Value, p.health.Value));
        Assert.Equal((3, 3, 3), (p.slowCount.Value, p.clearCount.Value, p.disableCount.Value));
        var saved = PersistentStore.instance;
        // The keys are removed, not overwritten, so the values above are the defaults for missing
        // keys.
        Assert.False(saved.HasKey(Prefs.MONEY) || saved.HasKey(Prefs.NEXT_LEVEL_INDEX) || saved.HasKey(Prefs.SLOW_COUNT));
        Assert.Equal(Global.menuSceneName, World.current.activeScene.name);
        Assert.Contains("Level: 1", Seen.Texts(host));
        // The options are not progress.
        Assert.Equal(2, Game.Fitting.UserSettings.palette);
        Assert.Equal(KeyCode.A, Game.Fitting.KeyBindings.Get(Game.Fitting.GameAction.Red));
    }

    [Fact]
    public void TheSwitchesFollowTheSavedOnesAndOnlyTurningSoundOnClicks()
    {
        EnterMenu(stored: s => s.SetInt(Prefs.SOUND_ENABLED, 0));
        var o = OpenOptions();
        host.Step();
        var audio = AudioManager.instance;
        Assert.True(audio.IsSfxMuted);
        Assert.Same(GameArt.soundOff, ((Platform.UI.Image)o.soundButton.targetGraphic!).sprite);
        // Drops the sounds recorded so far, so the counts below belong to the switch alone.
        audio.ClearRecord();
        o.soundSwitcher(); // on: clicks
        Assert.False(audio.IsSfxMuted);
        Assert.Single(audio.playedGroups);
        o.soundSwitcher(); // off: silent
        Assert.True(audio.IsSfxMuted);
        // Still the one click from turning on; turning off added none.
        Assert.Single(audio.playedGroups);
        // The fallback is 1, so a 0 can only come from a stored value.
        Assert.Equal(0, PersistentStore.instance.GetInt(Prefs.SOUND_ENABLED, 1));
        Assert.Contains(rec.records, r => r.name == "MuteSounds");
    }

    [Fact]
    public void MusicOffMutesTheAds()
    {
        EnterMenu();
        var o = OpenOptions();
        host.Step();
        o.musicSwitcher();
        // The ads follow the music switch, and the second press must release them again.
        Assert.True(Services.ads.applicationMuted);
        o.musicSwitcher();
        Assert.False(Services.ads.applicationMuted);
    }

    [Fact]
    public void TheVolumeSlidersMoveWithKeysAndButtonsAreSavedAndHeardAtOnceBesideTheSwitches()
    {
        // A real folder is needed, because the test writes the options file by hand and reads it
        // back later.
        var dir = Directory.CreateTempSubdirectory("prism-siege-volume-");
        try
        {
            // A volume edited out of range reads as the nearest end.
            File.WriteAllText(Path.Combine(dir.FullName, Game.Fitting.UserSettings.FileName),
                "{\"version\":1,\"ints\":{\"soundVolume\":250,\"musicVolume\":60},\"strings\":{}}");
            // The file must exist before the boot, which opens it: 250 becomes 100 and 60 stays.
            EnterMenu(optionsDir: dir.FullName);
            var audio = AudioManager.instance;
            Assert.Equal(1f, audio.sfxVolume);     // from the first frame of the run, not only on the options page
            Assert.Equal(0.6f, audio.musicVolume, 4);
            // The keys belong to the options page: on the home page they change nothing.
            host.PressKey(KeyCode.LeftBracket);
            host.PressKey(KeyCode.Minus);
            Assert.Equal((100, 60), (Game.Fitting.UserSettings.soundVolume, Game.Fitting.UserSettings.musicVolume));

            OpenOptions();
            host.Step();
            var sliders = EngineObject.FindObjectsOfType<Game.Fitting.VolumeSlider>();
            Assert.Equal(2, sliders.Count);
            host.PressKey(KeyCode.LeftBracket);
            host.PressKey(KeyCode.LeftBracket);
            host.PressKey(KeyCode.RightBracket);
            // Each press moves 10: 100 - 10 - 10 + 10 = 90. The first press already counts, since
            // the volume was held at 100 and not kept at 250.
            Assert.Equal(90, Game.Fitting.UserSettings.soundVolume);
            Assert.Equal(0.9f, audio.sfxVolume, 4); // heard at once
            // Eight presses would take 60 to -20; the volume stops at 0.
            for (int i = 0; i < 8; i++) host.PressKey(KeyCode.Minus);
            Assert.Equal(0, Game.Fitting.UserSettings.musicVolume);
            // The button name alone does not tell the sliders apart, so the parent's name picks
            // the one for music.
            var louder = EngineObject.FindObjectsOfType<Platform.UI.Button>()
                .Single(b => b.gameObject.name == "Louder" && b.transform.parent!.gameObject.name == "Music volume");
            louder.onClick.Invoke();
            // From 0 one press gives 10, heard as 0.1. A value below 0 kept from the presses above
            // would show here.
            Assert.Equal(0.1f, audio.musicVolume, 4);
            // The label is read only after a frame has let it follow the new volume.
            host.Step();
            var label = sliders.Single(v => v.transform.parent!.gameObject.name == "Music volume").valueLabel;
            Assert.Equal("10 %", label.text);

            // Saved in the options file; the switches of the saved progress are untouched.
            Game.Fitting.UserSettings.Open(dir.FullName);
            Assert.Equal(90, Game.Fitting.UserSettings.soundVolume);
            Assert.Equal(10, Game.Fitting.UserSettings.musicVolume);
            Assert.False(audio.IsSfxMuted);
            Assert.False(audio.IsMusicMuted);
            Assert.Equal(1, PersistentStore.instance.GetInt(Prefs.SOUND_ENABLED, 1));
        }
        finally
        {
            // UserSettings is static and would carry this folder into other tests, so it goes back
            // to memory before the folder is deleted.
            Game.Fitting.UserSettings.UseMemory();
            // A file that cannot be deleted is ignored, as a failed clean-up should not decide the
            // test.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheSavedSwitchesHoldFromTheFirstFrameAndTheMusicStartsThere()
    {
        EnterMenu(stored: s => { s.SetInt(Prefs.SOUND_ENABLED, 0); s.SetInt(Prefs.MUSIC_ENABLED, 0); });
        var audio = AudioManager.instance;
        Assert.True(audio.IsSfxMuted);
        Assert.True(audio.IsMusicMuted);
        // A muted effect is not even recorded, so the empty list shows that the mute was in force.
        audio.PlaySfx(Global.sfxBasicClickGroup);
        Assert.Empty(audio.playedGroups);
        // Muting does not cancel the music: it is requested all the same.
        Assert.True(audio.musicRequested);
    }
}
