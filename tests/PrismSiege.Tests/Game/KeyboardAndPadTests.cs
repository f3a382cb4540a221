using System.Numerics;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

/// <summary>Everything a player can do without the mouse: the focus on every screen and card, the gamepad, and the two bindings per action.</summary>
public class KeyboardAndPadTests : IDisposable
{
    public KeyboardAndPadTests() => UserSettings.UseMemory();

    public void Dispose()
    {
        TestState.Reset();
        UserSettings.UseMemory();
    }

    static string? Focused => FocusSystem.current.focusedWidget?.gameObject.name;

    static void ShiftTab(HeadlessHost host)
    {
        Input.SetKey(KeyCode.LeftShift, true);
        host.PressKey(KeyCode.Tab);
        Input.SetKey(KeyCode.LeftShift, false);
    }

    /// <summary>Records each frame's key presses in order, as a level reads them.</summary>
    sealed class PressRecorder : Component
    {
        public readonly List<string> frames = new();

        protected override void Update()
        {
            var s = "";
            for (int i = 0; i < Input.keyDownCount; i++) s += Input.KeyDownAt(i) + (Input.GetKey(Input.KeyDownAt(i)) ? "+" : "") + " ";
            frames.Add(s.TrimEnd());
        }
    }

    [Fact]
    public void EveryQueuedPressCountsOnceInOrderEvenWhenItIsOverWithinAFrame()
    {
        var host = new HeadlessHost();
        var rec = new GameObject("Recorder").AddComponent<PressRecorder>();
        host.Step();

        // A tap inside one frame: pressed and let go before the frame ran. It is a press of that
        // frame, held through it (so a quick chord with a modifier holds), let go in the next.
        host.TapKey(KeyCode.D);
        // Two taps of one key and one of another within a frame: the second tap comes a frame later, in order.
        Input.QueueKeyPress(KeyCode.D);
        Input.SetKey(KeyCode.D, false);
        Input.QueueKeyPress(KeyCode.F);
        Input.QueueKeyPress(KeyCode.D);
        Input.SetKey(KeyCode.F, true);
        Input.SetKey(KeyCode.D, false);
        host.Step();
        Input.SetKey(KeyCode.F, true);
        Input.SetKey(KeyCode.D, false);
        host.Step();
        // A key held down over samples is one press; the queue's press of it is the same press.
        Input.QueueKeyPress(KeyCode.J);
        Input.SetKey(KeyCode.J, true);
        host.Step();
        Input.SetKey(KeyCode.J, true);
        host.Step();
        Input.SetKey(KeyCode.J, false);
        host.Step();

        Assert.Equal(new[] { "", "D+", "D+ F+", "D+", "J+", "", "" }, rec.frames);
        Assert.False(Input.GetKey(KeyCode.D));
    }

    [Fact]
    public void OnTheMenuTheFocusStartsOnTheLevelButtonAndTheKeysMoveAndPressIt()
    {
        var host = MenuRig.Start(MenuRig.Content());
        host.Step();
        Assert.Equal("Play", Focused);
        // The ring is drawn around the focused button, on top of it.
        var ring = FocusSystem.current.ringObject;
        Assert.NotNull(ring);
        Assert.Equal("Play", ring!.transform.parent!.name);
        Assert.True(UiRig.Drew(ring.GetComponent<Image>()!));

        host.PressKey(KeyCode.Tab);
        Assert.Equal("Practice", Focused); // the row under it, in reading order
        ShiftTab(host);
        Assert.Equal("Play", Focused);
        ShiftTab(host); // Shift+Tab from the level button goes up to the header: the quit button, then the coins
        Assert.Equal("Quit", Focused);
        ShiftTab(host);
        Assert.Equal("Coins", Focused);
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("Play", Focused); // straight below, though the shop toggle lies in its column
        host.PressKey(KeyCode.DownArrow);
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("HOME toggle", Focused);
        host.PressKey(KeyCode.RightArrow);
        Assert.Equal("OPTIONS toggle", Focused);
        host.PressKey(KeyCode.Enter);
        Assert.Equal(MenuType.OPTIONS, MenuRig.Navigation.current);
        host.Advance(0.4f);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(MenuType.HOME, MenuRig.Navigation.current);

        // The mouse moves the focus to what it pressed; the keys carry on from there.
        host.Advance(0.4f);
        var shop = EngineObject.FindObjectsOfType<Toggle>().Single(t => t.name == "SHOP toggle");
        host.Click(EventSystem.ScreenPointOf(shop.targetGraphic!)!.Value);
        Assert.Equal("SHOP toggle", Focused);
        Assert.Equal(MenuType.STORE, MenuRig.Navigation.current);
        host.PressKey(KeyCode.RightArrow);
        Assert.Equal("HOME toggle", Focused);
        host.PressKey(KeyCode.Space);
        Assert.Equal(MenuType.HOME, MenuRig.Navigation.current);
    }

    /// <summary>An arrow moves to the nearest button that way: beside before the row below, the row below before the one under it.</summary>
    [Theory]
    [InlineData("Endless", KeyCode.LeftArrow, "Practice")]
    [InlineData("Practice", KeyCode.RightArrow, "Endless")]
    [InlineData("Endless", KeyCode.RightArrow, "Kept runs")]
    [InlineData("Play", KeyCode.DownArrow, "Endless")]
    [InlineData("Practice", KeyCode.UpArrow, "Play")]
    [InlineData("Coins", KeyCode.RightArrow, "Quit")]
    public void AnArrowTakesTheNearestButtonThatWay(string from, KeyCode key, string to)
    {
        var host = MenuRig.Start(MenuRig.Content());
        host.Step();
        FocusSystem.current.Focus(Seen.Control(from));
        host.PressKey(key);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void ACardKeepsTheFocusInsideAndEscClosesIt()
    {
        var host = MenuRig.Start(MenuRig.Content());
        host.Step();
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Practice", Focused);
        ((LocalGameServices)Services.gameServices).ShowLeaderboard(PlayServicesHandler.SCORE_LEADERBOARD_ID);
        host.Step();
        Assert.NotNull(LeaderboardCard.open);
        Assert.Equal("Close", Focused);
        // Nothing behind the card can be reached.
        foreach (var k in new[] { KeyCode.Tab, KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow })
        {
            host.PressKey(k);
            Assert.Equal("Close", Focused);
        }
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Null(LeaderboardCard.open);
        Assert.Equal(MenuType.HOME, MenuRig.Navigation.current); // Esc closed the card, nothing more
        Assert.Equal("Practice", Focused); // back where it was

        // The store's card: the focus on Buy; Esc cancels.
        string? failed = null;
        var card = PurchaseCard.Open(MenuRig.smallCoins, 0.5f, false, _ => { }, why => failed = why);
        host.Step();
        Assert.Equal("Buy", Focused);
        host.PressKey(KeyCode.LeftArrow);
        Assert.Equal("Cancel", Focused);
        host.PressKey(KeyCode.Escape);
        Assert.Equal("cancelled by the player", failed);
        host.Step();
        Assert.True(card.isDestroyed);
        Assert.Equal("Practice", Focused);

        // Any card made of the common parts gets the same: the link card's first button, Esc on its Close.
        LinkCard.Offer("market://details?id=prism.siege");
        host.Step();
        Assert.Equal("Copy", Focused);
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("Close", Focused);
        host.PressKey(KeyCode.UpArrow);
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Null(LinkCard.current);
        Assert.Equal("Practice", Focused);
    }

    [Fact]
    public void TheAdCardsCloseButtonTakesEnterAndEscOnceItsCountdownAllowsAndAVideoIsNeverSkippedByEnter()
    {
        var host = MenuRig.Start(MenuRig.Content());
        host.Step();
        var ads = (LocalAds)Services.ads;
        ads.interstitialCountdown = 2f;
        foreach (var key in new[] { KeyCode.Enter, KeyCode.Escape })
        {
            var ad = ads.CreateInterstitial("unit");
            int closed = 0;
            ad.OnAdClosed += (_, _) => closed++;
            ad.LoadAd(new AdRequest.Builder().Build());
            host.Advance(0.3f);
            ad.Show();
            host.Step();
            // Counting down: nothing has the focus (the link out never takes it by itself), so keys do nothing.
            Assert.Null(Focused);
            host.PressKey(KeyCode.Enter);
            host.PressKey(KeyCode.Escape);
            host.PressKey(KeyCode.Space);
            Assert.NotNull(ads.openCard);
            Assert.Equal(MenuType.HOME, MenuRig.Navigation.current);
            host.Advance(2f);
            Assert.Equal("Close", Focused);
            host.PressKey(key);
            Assert.Null(ads.openCard);
            Assert.Equal(1, closed);
            host.Step();
            Assert.Equal("Play", Focused);
        }

        // A rewarded video: Enter never gives up the reward; after the countdown it collects it. Esc before then skips.
        ads.rewardedCountdown = 2f;
        var video = ads.rewardedVideo;
        int rewards = 0, shut = 0;
        video.OnAdRewarded += (_, _) => rewards++;
        video.OnAdClosed += (_, _) => shut++;
        video.LoadAd(new AdRequest.Builder().Build(), "unit");
        host.Advance(0.3f);
        video.Show();
        host.Step();
        Assert.Null(Focused);
        host.PressKey(KeyCode.Enter);
        host.PressKey(KeyCode.Space);
        Assert.NotNull(ads.openCard);
        host.Advance(2f);
        Assert.Equal("Close", Focused);
        host.PressKey(KeyCode.Enter);
        Assert.Equal((1, 1), (rewards, shut));
        video.LoadAd(new AdRequest.Builder().Build(), "unit");
        host.Advance(0.3f);
        video.Show();
        host.Step();
        host.PressKey(KeyCode.Escape);
        Assert.Null(ads.openCard);
        Assert.Equal((1, 2), (rewards, shut));
    }

    [Fact]
    public void AFirstStartIsAnsweredAndTheMenuReachedWithKeysOnly()
    {
        var store = PersistentStore.InMemory();
        store.SetString(PlayServicesHandler.AUTO_SIGN_IN, "NO");
        store.SetInt(Prefs.LAST_DAILY_DAY, DateTime.Now.AddDays(-1).Day);
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, 1); // the daily reward waits for a first level played
        var config = TestState.Config(MenuRig.Content(), store);
        config.gdprAnswer = true;
        config.rewards = new List<MyReward> { new(25, MyRewardType.MONEY, 1) };
        config.ads = new LocalAds { loadSeconds = 0.1f };
        config.gameServices = LocalGameServices.InMemory();
        var host = GameBoot.Start(config).host!;
        host.world.LoadSceneNow(Global.loaderSceneName);
        host.Step(2);
        var consent = EngineObject.FindObjectOfType<Consent>()!;
        Assert.True(consent.consentPanel.activeSelf);

        // OK cannot be pressed until the policy is accepted, so the focus starts on the first switch.
        Assert.Equal("I am 16 or older", Focused);
        host.PressKey(KeyCode.Escape); // the first start's panel must be answered
        Assert.True(consent.consentPanel.activeSelf);
        host.PressKey(KeyCode.DownArrow);
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("I accept the privacy policy", Focused);
        host.PressKey(KeyCode.Space);
        Assert.True(consent.okButton.interactable);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Privacy policy link", Focused);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("OK", Focused);
        host.PressKey(KeyCode.Enter);
        Assert.Equal("YES", PersistentStore.instance.GetString(Consent.PRIVACY_POLICY_ACCEPTED));

        // The menu comes with the daily reward in front: the focus on its button, Enter collects.
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 5f));
        host.Advance(0.5f);
        var daily = EngineObject.FindObjectOfType<DailyRewardHandler>()!;
        Assert.True(daily.isShowed);
        Assert.Equal("Collect", Focused);
        host.PressKey(KeyCode.Tab);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Collect", Focused); // the video button is hidden without a loaded video: nothing else to reach
        int money = Prefs.instance!.money.Value;
        host.PressKey(KeyCode.Enter);
        Assert.Equal(money + 25, Prefs.instance!.money.Value);
        host.Advance(0.5f);
        Assert.Equal("Play", Focused);
    }

    [Fact]
    public void APadMovesAndPressesTheMenusFocusAndGoesBack()
    {
        var host = MenuRig.Start(MenuRig.Content());
        host.Step();
        host.PressPad(PadButton.DpadDown);
        Assert.Equal("Endless", Focused);
        host.FlickStick(new Vector2(0f, 1f));
        Assert.Equal("Play", Focused);
        host.FlickStick(new Vector2(0f, -0.9f));
        host.FlickStick(new Vector2(0f, -0.9f));
        Assert.Equal("HOME toggle", Focused);
        host.FlickStick(new Vector2(0.8f, 0f));
        Assert.Equal("OPTIONS toggle", Focused);
        host.PressPad(PadButton.South);
        Assert.Equal(MenuType.OPTIONS, MenuRig.Navigation.current);
        host.Advance(0.4f);
        host.PressPad(PadButton.East);
        Assert.Equal(MenuType.HOME, MenuRig.Navigation.current);
        host.PressPad(PadButton.South);
        host.Advance(0.4f);
        host.PressPad(PadButton.Back);
        Assert.Equal(MenuType.HOME, MenuRig.Navigation.current);
        // A stick resting a little off centre does not drift the focus.
        host.Advance(0.4f);
        Input.SetLeftStick(new Vector2(0.45f, 0.2f));
        host.Step(5);
        Assert.Equal("OPTIONS toggle", Focused);

        // Held, the d-pad moves on by itself after a moment: from the level button past endless to the page bar.
        FocusSystem.current.Focus(EngineObject.FindObjectsOfType<Button>().Single(b => b.name == "Play"));
        Input.SetPadButton(PadButton.DpadDown, true);
        host.Step();
        Assert.Equal("Endless", Focused);
        host.Advance(1f);
        Input.SetPadButton(PadButton.DpadDown, false);
        host.Step();
        Assert.Equal("HOME toggle", Focused);
    }

    public static TheoryData<PadButton, MyColor> FaceButtons => new()
    {
        { PadButton.West, MyColor.Red },
        { PadButton.North, MyColor.Blue },
        { PadButton.South, MyColor.Yellow },
        { PadButton.East, MyColor.Green },
    };

    [Theory]
    [MemberData(nameof(FaceButtons))]
    public void InALevelTheFaceButtonsAreTheColoursInTheirOrderOnScreen(PadButton button, MyColor colour)
    {
        var host = LevelRig.Start(LevelRig.Content(new[] { LevelRig.Level(1, colors: new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow, MyColor.Green }) }), quietEnemies: true);
        LevelRig.Place(0, colour, 0f);
        host.PressPad(button);
        Assert.Empty(LevelRig.Gc.enemies[0].line.bullets);
        Assert.Equal(1, LevelRig.ThePlayer.combo.Value);
        // The pad's back button is a colour here: it does not open the pause card.
        Assert.False(EngineObject.FindObjectOfType<PauseCard>()!.isOpen);
    }

    [Fact]
    public void APadPlaysALevelPausesItAndItsHintsFollowTheHands()
    {
        var host = LevelRig.Start(LevelRig.Content(new[] { LevelRig.Level(1) }), quietEnemies: true);
        var card = EngineObject.FindObjectOfType<PauseCard>()!;
        var prefs = Prefs.instance!;
        host.Step();
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text == "D · 1");

        int slow = prefs.slowCount.Value, clear = prefs.clearCount.Value;
        host.PressPad(PadButton.LeftShoulder);
        host.PressPad(PadButton.RightShoulder);
        Assert.Equal((slow - 1, clear - 1), (prefs.slowCount.Value, prefs.clearCount.Value));
        // The last hands on the game were on the pad: the buttons show the pad's buttons.
        var hints = EngineObject.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.Contains("X", hints);
        Assert.Contains("LB", hints);
        Assert.DoesNotContain("D · 1", hints);

        host.PressPad(PadButton.Start);
        Assert.True(card.isOpen);
        Assert.Equal("Resume", Focused);
        host.PressPad(PadButton.DpadDown);
        Assert.Equal("Restart", Focused);
        host.PressPad(PadButton.DpadDown);
        Assert.Equal("Menu", Focused);
        host.PressPad(PadButton.DpadUp);
        host.PressPad(PadButton.DpadUp);
        host.PressPad(PadButton.South);
        Assert.False(card.isOpen);
        host.Advance(PauseCard.countdownSeconds + 0.1f);
        Assert.Equal(GameState.RUN, LevelRig.Gc.state);
        host.PressPad(PadButton.Start);
        host.PressPad(PadButton.Start);
        Assert.False(card.isOpen);

        // Pulled out mid-level: the level stops behind the card; plugged back, the player resumes.
        host.UnplugPad();
        host.Step();
        Assert.True(card.isOpen);
        Assert.Equal(0f, Time.timeScale);
        host.PlugPad();
        host.Step();
        Assert.True(card.isOpen);
        host.PressPad(PadButton.East);
        Assert.False(card.isOpen);

        // A key press brings the keys back on the buttons.
        host.PressKey(KeyCode.D);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text == "D · 1");
    }

    [Fact]
    public void EachActionHasTwoBindingsThatSwapOnAConflictAndResetTogether()
    {
        Assert.Equal(Binding.Pad(PadButton.West), KeyBindings.Get(GameAction.Red, 1));
        Assert.Equal(Binding.Pad(PadButton.RightTrigger), KeyBindings.Get(GameAction.Disable, 1));

        // Two keys for red: the pad's X goes; the second key works as the first does.
        Assert.True(KeyBindings.Set(GameAction.Red, 1, Binding.Key(KeyCode.A)));
        // A pad button another action has changes hands: blue's Y for red's first slot, blue gets red's D.
        Assert.True(KeyBindings.Set(GameAction.Red, 0, Binding.Pad(PadButton.North)));
        Assert.Equal((Binding.Pad(PadButton.North), Binding.Key(KeyCode.A)), (KeyBindings.Get(GameAction.Red, 0), KeyBindings.Get(GameAction.Red, 1)));
        Assert.Equal(Binding.Key(KeyCode.D), KeyBindings.Get(GameAction.Blue, 1));
        // Within one action the two slots swap.
        Assert.True(KeyBindings.Set(GameAction.Red, 1, Binding.Pad(PadButton.North)));
        Assert.Equal((Binding.Key(KeyCode.A), Binding.Pad(PadButton.North)), (KeyBindings.Get(GameAction.Red, 0), KeyBindings.Get(GameAction.Red, 1)));
        // The pause button and the game's own keys are refused.
        Assert.False(KeyBindings.Set(GameAction.Slow, 1, Binding.Pad(PadButton.Start)));
        Assert.False(KeyBindings.Set(GameAction.Slow, 1, Binding.Key(KeyCode.Enter)));
        var all = KeyBindings.actions.SelectMany(a => new[] { KeyBindings.Get(a, 0), KeyBindings.Get(a, 1) }).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());

        KeyBindings.ResetAll();
        Assert.Equal(new[] { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K, KeyCode.Q, KeyCode.W, KeyCode.E },
            KeyBindings.actions.Select(a => KeyBindings.Get(a, 0).key));
        Assert.Equal(new[] { PadButton.West, PadButton.North, PadButton.South, PadButton.East, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.RightTrigger },
            KeyBindings.actions.Select(a => KeyBindings.Get(a, 1).pad));
    }

    [Fact]
    public void AnOptionsFileFromBeforeTheSecondBindingStillLoads()
    {
        var dir = Directory.CreateTempSubdirectory("ps-bindings-");
        try
        {
            // One key per action, as options files were written before.
            File.WriteAllText(Path.Combine(dir.FullName, UserSettings.FileName),
                "{\"version\":1,\"ints\":{\"key.Red\":" + (int)KeyCode.A + ",\"key.Slow\":" + (int)KeyCode.Space + ",\"palette\":1},\"strings\":{}}");
            UserSettings.Open(dir.FullName);
            Assert.Equal(1, UserSettings.palette);
            Assert.Equal((Binding.Key(KeyCode.A), Binding.Pad(PadButton.West)), (KeyBindings.Get(GameAction.Red, 0), KeyBindings.Get(GameAction.Red, 1)));
            Assert.Equal(KeyCode.Space, KeyBindings.Get(GameAction.Slow));
            KeyBindings.Set(GameAction.Green, 1, Binding.Key(KeyCode.L));
            UserSettings.UseMemory();
            UserSettings.Open(dir.FullName);
            Assert.Equal((Binding.Key(KeyCode.K), Binding.Key(KeyCode.L)), (KeyBindings.Get(GameAction.Green, 0), KeyBindings.Get(GameAction.Green, 1)));
            Assert.Equal(Binding.Key(KeyCode.A), KeyBindings.Get(GameAction.Red, 0));
        }
        finally
        {
            UserSettings.UseMemory();
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheOptionsPageRebindsKeysAndPadButtonsWithoutTheMouse()
    {
        var host = MenuRig.Start(MenuRig.Content());
        MenuRig.Navigation.onClick(MenuType.OPTIONS);
        host.Advance(0.4f);
        var red1 = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == "Red binding 1");
        FocusSystem.current.Focus(red1);
        host.Step();
        Assert.Equal("Red binding 1", Focused);

        // Enter starts the wait; the arrows are then a key to bind, not a move.
        host.PressKey(KeyCode.Enter);
        Assert.True(red1.GetComponent<KeyRebind>()!.isWaiting);
        host.PressKey(KeyCode.LeftArrow);
        Assert.Equal(Binding.Key(KeyCode.LeftArrow), KeyBindings.Get(GameAction.Red, 0));
        Assert.Equal("Red binding 1", Focused);
        Assert.Equal("←", red1.GetComponentInChildren<Text>()!.text);
        // Esc keeps the binding it had.
        host.PressKey(KeyCode.Enter);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(Binding.Key(KeyCode.LeftArrow), KeyBindings.Get(GameAction.Red, 0));
        Assert.Equal(MenuType.OPTIONS, MenuRig.Navigation.current); // that Esc did not leave the page

        // The pad: to the second slot, press, then blue's button; blue takes red's old one.
        host.PressPad(PadButton.DpadRight);
        Assert.Equal("Red binding 2", Focused);
        host.PressPad(PadButton.South);
        host.PressPad(PadButton.North);
        Assert.Equal(Binding.Pad(PadButton.North), KeyBindings.Get(GameAction.Red, 1));
        Assert.Equal(Binding.Pad(PadButton.West), KeyBindings.Get(GameAction.Blue, 1));

        var reset = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == "Reset keys");
        FocusSystem.current.Focus(reset);
        host.PressKey(KeyCode.Enter);
        Assert.Equal((Binding.Key(KeyCode.D), Binding.Pad(PadButton.West)), (KeyBindings.Get(GameAction.Red, 0), KeyBindings.Get(GameAction.Red, 1)));
        Assert.Equal("D", red1.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void ATutorialMessageIsAnsweredWithEnterOrThePadWhileEscStillPauses()
    {
        var host = LevelRig.Start(LevelRig.Content(new[] { LevelRig.Level(1) }), quietEnemies: true);
        int oks = 0;
        var overlay = LevelRig.Overlay;
        overlay.button.onClick.AddListener(() => oks++);
        overlay.gameObject.SetActive(true);
        overlay.panelObject.SetActive(true);
        host.Step();
        Assert.Equal("OK button", Focused);
        host.PressKey(KeyCode.Escape);
        var card = EngineObject.FindObjectOfType<PauseCard>()!;
        Assert.True(card.isOpen);
        Assert.Equal("Resume", Focused);
        host.PressKey(KeyCode.Escape);
        Assert.False(card.isOpen);
        Assert.Equal("OK button", Focused);
        host.PressKey(KeyCode.Enter);
        host.PressPad(PadButton.South);
        Assert.Equal(2, oks);
    }
}
