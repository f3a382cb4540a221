/*
 * Plays levels in a headless host and checks what presses, damage and time do to health, combo,
 * buttons, endings and the drawn frame. Start, ThePlayer, Gc, TheTimer and Place come from
 * LevelRig, and Start has to run first because the others look into the level it set going. A test
 * then presses through the player, raises events or feeds the mouse, and moves time with Step,
 * Advance or RunUntil. An ending is read from PassFeedback for the result, Prefs for the next
 * level index, and the world for the scene and its load count.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Bots;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class PlayerAndEndingTests
{
    [Fact]
    public void WrongPressesCostHealthAndTheBarFollows()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var player = ThePlayer;
        // The test has placed no enemy, so each press is wrong and costs 5: 100 - 3 * 5 = 85, or
        // 0.85 of the bar.
        for (int i = 0; i < 3; i++) player.shot(MyColor.Red);
        host.Step();
        Assert.Equal(85, player.health.Value);
        Assert.Equal(0.85f, FindBar().fillAmount, 3);
        Assert.Equal("85", Gc.gameCanvas.healthText.text);
    }

    static Platform.UI.Image FindBar() => EngineObject.FindObjectOfType<HealthBar>()!.barImage;

    [Fact]
    public void DamageResetsTheComboButKeepsTheBest()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        var player = ThePlayer;
        player.combo.Value = 12;
        player.maxCombo = 12;
        // The payload is a signed change, so -30 takes 100 to 70. Combo and best both start at 12
        // here, so the result tells the running count from the kept one.
        EventManager.raiseEvent(MyEvent.HealthChange, -30);
        Assert.Equal((0, 70, 12), (player.combo.Value, player.health.Value, player.maxCombo));
    }

    [Fact]
    public void APressWhileControlsAreDisabledDoesNothing()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        EventManager.raiseEvent(MyEvent.DisableControls, null);
        ThePlayer.shot(MyColor.Red);
        // A press that got through would leave 95 and play the mistake sound, so the two checks
        // cover both the cost and the feedback.
        Assert.Equal(100, ThePlayer.health.Value);
        Assert.Equal(0, Plays(Global.sfxMistakeGroup));
    }

    [Fact]
    public void OnlyTheLevelsColoursGetButtons()
    {
        Start(Content(new[] { Level(2, colors: new[] { MyColor.Red, MyColor.Green }) }));
        var p = ThePlayer;
        // The player holds a reference to all four buttons either way; a colour the level lacks
        // has its object switched off, so activeSelf is what differs.
        Assert.True(p.redButton.gameObject.activeSelf);
        Assert.True(p.greenButton.gameObject.activeSelf);
        Assert.False(p.blueButton.gameObject.activeSelf);
        Assert.False(p.yellowButton.gameObject.activeSelf);
    }

    [Fact]
    public void ASkillBeforeItsLevelIsLocked()
    {
        // Clear opens at 3 and slow at 1, so on the first level slow can be pressed while clear is
        // greyed out and its count is hidden.
        Start(Content(new[] { Level(1) }, slow: 1, clear: 3, disable: 1));
        var cp = Gc.playerCanvas;
        Assert.False(cp.actionClear.button.interactable);
        Assert.False(cp.actionClear.countPanel.activeSelf);
        Assert.True(cp.actionSlow.button.interactable);
    }

    [Fact]
    public void LosingAllHealthPausesRecordsAndGoesToTheMenuInRealTimeOnce()
    {
        var host = Start(Content(new[] { Level(1), Level(1) }), health: 3, quietEnemies: true);
        var player = ThePlayer;
        player.score.Value = 17;
        player.maxCombo = 4;
        // Counted after Start, so the difference later on is only what the ending itself loads.
        int loads = host.world.sceneLoadCount;
        player.shot(MyColor.Red); // -5: health -2
        Assert.Equal(-2, player.health.Value);
        Assert.Equal(0f, FindBar().fillAmount); // -2/3 of the bar, held at empty
        Assert.Equal("0", Gc.gameCanvas.healthText.text); // the label, like the bar, never shows health below zero
        Assert.Equal(GameState.PAUSE, Gc.state);
        // Game time now stands still, so the wait before the menu can only finish if it is
        // measured in unscaled time.
        Assert.Equal(0f, Time.timeScale);
        // More damage after 0 does not start a second ending.
        EventManager.raiseEvent(MyEvent.HealthChange, -10);
        var feedback = EngineObject.FindObjectOfType<PassFeedback>()!;
        Assert.Equal((0, 17, 4, false), (feedback.lastLevel, feedback.lastScore, feedback.lastMaxCombo, feedback.lastSuccess));
        // 1.4 s is still in the level and 1.6 s is in the menu, which puts the change of scene
        // between the two.
        host.Advance(1.4f);
        Assert.Equal(Global.levelSceneName, host.world.activeScene.name);
        host.Advance(0.2f);
        Assert.Equal("Menu", host.world.activeScene.name);
        Assert.Equal(loads + 1, host.world.sceneLoadCount);
        // The pause has to be undone on the way out, because timeScale is static and would freeze
        // the menu too.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Prefs.instance!.nextLevelIndex.Value);
        // A loss counts as a finished game here. Prefs consults this flag when it is created in
        // debug mode, and wipes the store only while it is false.
        Assert.True(LevelsContainer.instance!.didWeFinishedAnyGameInThisSession);
        // Long enough for a second ending, had the extra -10 started one, to show up as another
        // load.
        host.Advance(3f);
        Assert.Equal(loads + 1, host.world.sceneLoadCount);
    }

    [Fact]
    public void WinningTakesTwoAndAHalfRealSecondsRecordsTheResultAndAdvances()
    {
        var host = Start(Content(new[] { Level(1, new[] { 2f }), Level(1) }), quietEnemies: true);
        var player = ThePlayer;
        player.score.Value = 340;
        player.maxCombo = 12;
        // finishHelper turns false when the level's 2 s are up, so this frame is where the
        // measured wait begins.
        host.RunUntil(() => !TheTimer.finishHelper, 5f);
        float upAt = Time.unscaledTime;
        host.RunUntil(() => host.world.activeScene.name == "Menu", 5f);
        // The extra 0.05 s allows three frames at 60 a second, since the scene can only change on
        // a frame boundary.
        Assert.InRange(Time.unscaledTime - upAt, 2.5f, 2.55f);
        var feedback = EngineObject.FindObjectOfType<PassFeedback>()!;
        Assert.Equal((0, 340, 12, true), (feedback.lastLevel, feedback.lastScore, feedback.lastMaxCombo, feedback.lastSuccess));
        Assert.Equal(1, Prefs.instance!.nextLevelIndex.Value);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void HealthRunningOutInTheSecondAfterTimeUpLosesTheLevelAndOnlyThat()
    {
        // Health 5 and one wrong press land on exactly 0, so this also shows that zero is already
        // a loss, not only a value below it.
        var host = Start(Content(new[] { Level(1, new[] { 2f }), Level(1) }), health: 5, quietEnemies: true);
        host.RunUntil(() => !TheTimer.finishHelper, 5f);
        int loads = host.world.sceneLoadCount;
        // Half a second falls inside the one-second wait before the win claims the level, so the
        // loss can still get there first.
        host.Advance(0.5f);
        ThePlayer.shot(MyColor.Red); // health 0 during the won ending's first second
        // Outlasts both the loss's wait of about 1.5 s and the win's 2.5 s, so a win still running
        // would show as a second load or a raised index.
        host.Advance(4f);
        Assert.Equal("Menu", host.world.activeScene.name);
        Assert.Equal(loads + 1, host.world.sceneLoadCount);
        var feedback = EngineObject.FindObjectOfType<PassFeedback>()!;
        Assert.False(feedback.lastSuccess);
        Assert.Equal(0, Prefs.instance!.nextLevelIndex.Value);
    }

    /// <summary>
    /// Runs out the player's health in the very frame the won ending claims the level, once it is
    /// due: in Update (before the frame's routines step) or in LateUpdate (after them).
    /// </summary>
    sealed class LastBlow : Component
    {
        public bool afterRoutines;
        /// <summary>
        /// MaxValue means that time is not up yet; it also keeps Strike from acting, as no clock
        /// reading reaches it.
        /// </summary>
        double dueAt = double.MaxValue;
        bool struck;

        protected override void Update()
        {
            if (!afterRoutines) Strike();
        }

        protected override void LateUpdate()
        {
            // The time-up starts the won ending in the Timer's Update; its claim comes a real second later.
            if (dueAt == double.MaxValue && !TheTimer.finishHelper) dueAt = Time.unscaledTimeAsDouble + 1.0;
            // Runs after dueAt may have been set above, but that value is a second ahead, so the
            // blow cannot fall in the time-up frame itself.
            if (afterRoutines) Strike();
        }

        void Strike()
        {
            // Strikes in the first frame at or past dueAt and only once. The -1000 is far more
            // than the starting 100, so health is certain to run out.
            if (struck || Time.unscaledTimeAsDouble < dueAt) return;
            struck = true;
            EventManager.raiseEvent(MyEvent.HealthChange, -1000);
        }
    }

    /// <summary>
    /// With false the blow lands in Update, ahead of the win's claim, and the level is lost. With
    /// true it lands in LateUpdate, after the claim, and the win stands although health is gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALossAndTheWinInTheSameFrameEndTheLevelOnce(bool lossAfterTheWinsClaim)
    {
        var host = Start(Content(new[] { Level(1, new[] { 2f }), Level(1) }), quietEnemies: true);
        var blow = Gc.gameObject.AddComponent<LastBlow>();
        blow.afterRoutines = lossAfterTheWinsClaim;
        host.RunUntil(() => !TheTimer.finishHelper, 5f);
        int loads = host.world.sceneLoadCount;
        // Stops in the frame of the blow, before any change of scene, so Gc and ThePlayer still
        // belong to the level when they are checked below.
        host.RunUntil(() => ThePlayer.health.Value <= 0, 2f);
        // RunUntil's result is not looked at, so this check is what proves that the blow fell
        // within the 2 s.
        Assert.True(ThePlayer.health.Value <= 0);
        // Both reasons to end arrived in one frame: the first to claim the level is its ending.
        var expected = lossAfterTheWinsClaim ? LevelEnding.Won : LevelEnding.Lost;
        Assert.Equal(expected, Gc.ending);
        var feedback = EngineObject.FindObjectOfType<PassFeedback>()!;
        Assert.Equal(lossAfterTheWinsClaim, feedback.lastSuccess);
        host.Advance(5f);
        Assert.Equal("Menu", host.world.activeScene.name);
        Assert.Equal(loads + 1, host.world.sceneLoadCount);
        // The index follows the ending that claimed the level: 1 after the win, 0 after the loss,
        // whatever the health says.
        Assert.Equal(lossAfterTheWinsClaim ? 1 : 0, Prefs.instance!.nextLevelIndex.Value);
    }

    [Fact]
    public void APerfectPlayerWinsTheFirstLevelAndTheNextPlayIsLevelTwo()
    {
        var content = Shipped;
        var host = Start(content);
        var bot = new GameObject("bot").AddComponent<PerfectBot>();
        // The 10 s on top of the level's length leave room for the wait between time-up and the
        // menu.
        Assert.True(host.RunUntil(() => host.world.activeScene.name == "Menu", content.levels[0].seconds + 10f));
        Assert.True(EngineObject.FindObjectOfType<PassFeedback>()!.lastSuccess);
        Assert.Equal(1, Prefs.instance!.nextLevelIndex.Value);
        Assert.True(bot.presses > 0);
        host.world.LoadScene("Game");
        host.Step();
        // Index 1 is the second level. Comparing the object itself, not its values, rules out
        // another level that merely looks alike.
        Assert.Same(content.levels[1], Gc.level);
    }

    [Fact]
    public void APlayerWhoNeverPressesLosesAndTheIndexStays()
    {
        var content = Shipped;
        // The fifth level teaches nothing and forgives no idle player (the first forgives a great deal).
        const int fifth = 4;
        // Guards the choice of level: if the shipped content gains a tutorial here, the test stops
        // at this line and not at a puzzling result later.
        Assert.Empty(content.levels[fifth].tutorials);
        var host = Start(content, levelIndex: fifth);
        // The bot is present but plays no colours, so nothing is hit and the recorded score has to
        // be 0.
        new GameObject("watcher").AddComponent<PerfectBot>().playsColours = false;
        Assert.True(host.RunUntil(() => host.world.activeScene.name == "Menu", content.levels[fifth].seconds + 10f));
        var feedback = EngineObject.FindObjectOfType<PassFeedback>()!;
        Assert.False(feedback.lastSuccess);
        Assert.Equal(0, feedback.lastScore);
        Assert.Equal(fifth, Prefs.instance!.nextLevelIndex.Value);
    }

    [Fact]
    public void APressShowsItsLaserAndLabelsInTheFrameThatPolledIt()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        Place(0, MyColor.Red, 0f);
        host.Step();
        // Aims at the button's own graphic in screen coordinates, so the press goes through mouse
        // polling and the UI events instead of a direct call to shot.
        var point = Platform.UI.EventSystem.ScreenPointOf((Platform.UI.Graphic)ThePlayer.redButton.targetGraphic!)!.Value;
        Input.SetMouse(point);
        Input.SetMouseButton(0, true);
        host.Step();
        // Holding the button down fires nothing yet; the shot belongs to the release.
        Assert.DoesNotContain(Drawn(host), c => c.kind == Platform.Rendering.DrawKind.Line);
        // The release is polled at the start of the frame; that same frame's picture shows what it did.
        Input.SetMouse(point);
        Input.SetMouseButton(0, false);
        host.Step();
        var drawn = Drawn(host);
        var line = Assert.Single(drawn, c => c.kind == Platform.Rendering.DrawKind.Line);
        Assert.Same(Gc.laser._lineRenderer, line.source);
        var handler = Gc.gameCanvas;
        // Matched by the object that drew it, because the combo and the score both read "1" and
        // the text alone could not tell them apart.
        Assert.Equal("1", Assert.Single(drawn, c => ReferenceEquals(c.source, handler.comboText)).text);
        Assert.Equal("1", Assert.Single(drawn, c => ReferenceEquals(c.source, handler.scoreText)).text);
    }

    /// <summary>
    /// Copies the last frame's commands into a plain list that the xUnit asserts can search. At
    /// least one frame must have been stepped, or there is no draw list to read.
    /// </summary>
    static List<Platform.Rendering.DrawCommand> Drawn(Platform.Headless.HeadlessHost host)
    {
        var list = host.lastDrawList!;
        var all = new List<Platform.Rendering.DrawCommand>();
        for (int i = 0; i < list.Count; i++) all.Add(list[i]);
        return all;
    }

    [Fact]
    public void EffectsRunInRealTimeWhilePaused()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        // With game time stopped, an effect that counted scaled time would never fade, and the
        // checks after the 0.3 s would fail.
        Time.timeScale = 0f;
        var b = Place(0, MyColor.Red, 0f);
        Gc.processPlayerInput(MyColor.Red);
        Assert.True(Gc.laser.gameObject.activeSelf);
        var splash = EngineObject.FindObjectOfType<RedSplash>()!;
        EventManager.raiseEvent(MyEvent.HealthChange, -1);
        host.Step();
        // One frame after the damage the splash is still more than half opaque, so the later zero
        // is a fade and not a splash that never showed.
        Assert.True(splash.img.color.a > 0.5f);
        host.Advance(0.3f);
        Assert.False(Gc.laser.gameObject.activeSelf);
        Assert.Equal(0f, splash.img.color.a, 3);
        _ = b;
    }

    [Fact]
    public void QuickHitsSwellTheComboLabelButNeverPastTwiceItsSize()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        // 40 hits six frames apart take 4 s at 60 frames a second, so each swell begins soon after
        // the one before and growth could pile up.
        for (int i = 0; i < 40; i++)
        {
            Place(0, MyColor.Red, 0f);
            Gc.processPlayerInput(MyColor.Red);
            host.Step(6); // ten hits a second
        }
        var scale = Gc.gameCanvas.comboText.transform.localScale;
        // The small excess over 2 is for float rounding; the lower bound shows that the label does
        // not shrink below its normal size either.
        Assert.InRange(scale.X, 1f, 2.0001f);
        // Confirms that all 40 presses were hits, without which the size limit would not have been
        // put to the test.
        Assert.Equal(40, ThePlayer.combo.Value);
    }
}
