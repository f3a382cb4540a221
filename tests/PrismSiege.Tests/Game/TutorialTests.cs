/*
 * Plays the tutorial steps in a headless level and checks what they show, which input they accept
 * and how play resumes. A test lists the steps, places bullets by hand, then advances time or
 * presses buttons. When a step takes hold, the state becomes TUTORIAL, the time scale drops to 0,
 * and the overlay appears with the canvases it needs lifted above the dimmed screen. The accepted
 * answer puts those canvases back, returns to RUN and moves Tutorial.current on. The done report
 * is a static callback, so a test that sets it must clear it again.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class TutorialTests
{
    const TutorialPart P = TutorialPart.PURPOSE_AND_HEALTH, BC = TutorialPart.BASIC_CONTROL;
    static readonly MyColor R = MyColor.Red, B = MyColor.Blue;
    /// <summary>
    /// Sorting orders: a canvas or bullet that a step lifts above the dimmed screen has Front, and
    /// it returns to Back when the step lets go of it.
    /// </summary>
    const int Front = 1000, Back = 0;

    /// <summary>
    /// Quiet enemies leave the board to the bullets a test places itself, so the bullet counts and
    /// the moment a step starts are exact.
    /// </summary>
    static HeadlessHost StartWith(int lanes, params TutorialPart[] steps) =>
        Start(Content(new[] { Level(lanes, tutorials: steps.Select(TutorialStep)) }), quietEnemies: true);

    /// <summary>Turrets that fire bullets which stay where they are, so a disable can be seen.</summary>
    static HeadlessHost StartFiring(int lanes, params TutorialPart[] steps) =>
        Start(Content(new[] { Level(lanes, enemy: Enemy(new[] { R }, spawnTime: 3f, speed: 0f), tutorials: steps.Select(TutorialStep)) }));

    static CanvasGameHandler Hud => Gc.gameCanvas;
    static int PlayerCanvasOrder => Gc.playerCanvas.canvas.sortingOrder;
    /// <summary>
    /// Counts the markers by the name of the overlay's children, so renaming that object would make
    /// this return 0 without any error.
    /// </summary>
    static int MarkerCount => Enumerable.Range(0, Overlay.transform.childCount).Count(i => Overlay.transform.GetChild(i).name == "Disabled turret");

    /// <summary>
    /// Needs a bullet already placed, because the purpose step waits for one. Without it RunUntil
    /// gives up after 3 s and the assertion fails.
    /// </summary>
    static void ShowPurpose(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Overlay.isShowed, 3f));
        host.Advance(0.35f); // the pop-in, in real time
    }

    static void AssertPlayResumed()
    {
        Assert.Equal((GameState.RUN, 1f), (Gc.state, Time.timeScale));
        Assert.True(ThePlayer.controlsEnabled);
    }

    /// <summary>
    /// The checks come at about 0.4, 0.7 and 1.0 s. A bullet placed at 0.5 has missed the first and
    /// is found at 0.7; one placed at 0.75 has missed two and waits until 1.0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(0.75f, 1.0f)]
    public void ThePurposeStepShowsAtTheFirstCheckThatFindsABullet(float placeAt, float shownAt)
    {
        var host = StartWith(1, P, BC);
        Assert.False(ThePlayer.controlsEnabled);
        host.RunUntil(() => Time.time >= placeAt, 3f);
        Place(0, R, 2f);
        // Stops 0.04 s before the expected check and then crosses it by as much, so a step that
        // shows too early fails as surely as one that shows too late.
        host.RunUntil(() => Time.time >= shownAt - 0.04f, 3f);
        Assert.False(Overlay.isShowed);
        host.Advance(0.08f);
        Assert.True(Overlay.isShowed);
        Assert.Equal((GameState.TUTORIAL, 0f), (Gc.state, Time.timeScale));
        Assert.Equal((Front, Front), (Hud.healthCanvas.sortingOrder, Hud.timeCanvas.sortingOrder));
        Assert.True(Overlay.button.gameObject.activeSelf);
        Assert.Equal("PURPOSE_AND_HEALTH text", Overlay.text.text);
        Assert.False(ThePlayer.controlsEnabled);
    }

    [Fact]
    public void PurposeThenBasicControlTeachesTheShotAndThenPlayGoesOn()
    {
        var done = new List<string>();
        try
        {
            var host = StartWith(1, P, BC);
            TutorialManager.doneTutorialReport = done.Add;
            var bullet = Place(0, R, 1.5f);
            ShowPurpose(host);
            ThePlayer.shot(R); // the controls are off until OK
            Assert.Single(Gc.enemies[0].line.bullets);

            // OK moves straight on to the next step without resuming play: the time canvas drops
            // back, the health canvas stays lifted, and the player's canvas and the bullet join
            // it.
            Overlay.button.Click();
            Assert.Equal((Front, Back, Front), (Hud.healthCanvas.sortingOrder, Hud.timeCanvas.sortingOrder, PlayerCanvasOrder));
            // The symbol goes one above its body; with equal orders the body could cover it.
            Assert.Equal((Front, Front + 1), (bullet.body.sortingOrder, bullet.symbol!.sortingOrder));
            Assert.True(Overlay.isShowed);
            Assert.Equal(1f, Overlay.dialogAlone.transform.localScale.X); // no second pop-in
            Assert.False(Overlay.button.gameObject.activeSelf);
            Assert.Equal("BASIC_CONTROL text", Overlay.text.text);
            // The sum is divided by 3, not 2, so the panel sits nearer to zero than the midpoint:
            // heights of -3 and 1.5 give -0.5, where the midpoint is -0.75.
            float expectedY = (Gc.playerCanvas.colorRed.transform.position.Y + bullet.transform.position.Y) / 3f;
            Assert.Equal(expectedY, Overlay.messagePanel.transform.position.Y, 3);
            Assert.Equal((GameState.TUTORIAL, 0f, true), (Gc.state, Time.timeScale, ThePlayer.controlsEnabled));

            ThePlayer.shot(B); // wrong colour: ignored, no penalty, and the message says what to press
            Assert.Single(Gc.enemies[0].line.bullets);
            Assert.Equal("That one is red: press D.", Overlay.text.text);
            Assert.Equal(100, ThePlayer.health.Value);
            Assert.Equal(0, Plays(Global.sfxMistakeGroup));
            Assert.Equal(GameState.TUTORIAL, Gc.state);

            // The right colour removes the bullet and scores as usual, but without the laser,
            // which appears only for the ordinary shot at the end of this test.
            ThePlayer.shot(R);
            Assert.Empty(Gc.enemies[0].line.bullets);
            Assert.Equal((1, 1), (ThePlayer.combo.Value, ThePlayer.score.Value));
            Assert.Equal(1, Plays(Global.sfxPlayerShotGroup));
            Assert.False(Gc.laser.gameObject.activeSelf);
            AssertPlayResumed();
            Assert.False(Overlay.gameObject.activeSelf);
            Assert.True(Overlay.isShowed); // switched off from outside, not hidden
            Assert.Equal(Back, PlayerCanvasOrder);
            Assert.Equal(TutorialPart.NO_TUTORIAL, Tutorial.getCurrentTutorial().part);
            Assert.Equal(new[] { "Purpose", "Basics" }, done);

            Place(0, B, 0f);
            ThePlayer.shot(B); // ordinary play again
            Assert.True(Gc.laser.gameObject.activeSelf);
        }
        finally
        {
            // The callback is static and would outlive this test, so later tests would go on
            // adding to this list.
            TutorialManager.doneTutorialReport = null;
        }
    }

    [Fact]
    public void TheDimmedScreenTakesThePointerAndWhatAStepLiftsGetsItBack()
    {
        var host = StartWith(1, P, BC);
        Place(0, R, 1.5f);
        ShowPurpose(host);
        var red = Gc.playerCanvas.colorRed;
        // The red button is still behind the dimmed panel in the purpose step, so a raycast at its
        // position must hit the panel. Once basic control lifts the player's canvas, the same
        // query finds the button.
        var redPoint = EventSystem.ScreenPointOf(red.targetGraphic!)!.Value;
        Assert.Same(Overlay.panelObject, EventSystem.current.RaycastAt(redPoint));
        host.Click(EventSystem.ScreenPointOf(Overlay.button.targetGraphic!)!.Value);
        Assert.Equal(BC, Tutorial.getCurrentTutorial().part);
        host.Step();
        Assert.Same(red.gameObject, EventSystem.current.RaycastAt(EventSystem.ScreenPointOf(red.targetGraphic!)!.Value));
        host.Click(EventSystem.ScreenPointOf(red.targetGraphic!)!.Value);
        Assert.Empty(Gc.enemies[0].line.bullets);
        AssertPlayResumed();
    }

    [Fact]
    public void BasicControlUsesTheFirstLaneThatHoldsABullet()
    {
        var host = StartWith(2, P, BC);
        // Lane 0 stays empty, so a step that looked only there would find no bullet to lift. The
        // red press is then wrong for the blue bullet and must leave the pause in place.
        var bullet = Place(1, B, 1.5f);
        ShowPurpose(host);
        Overlay.button.Click();
        Assert.Equal(Front, bullet.body.sortingOrder);
        ThePlayer.shot(R);
        Assert.Equal(GameState.TUTORIAL, Gc.state);
        ThePlayer.shot(B);
        Assert.Empty(Gc.enemies[1].line.bullets);
        AssertPlayResumed();
    }

    [Fact]
    public void AClearDuringBasicControlLetsPlayRunUntilABulletComesThenTheStepReturns()
    {
        var host = StartWith(2, P, BC);
        Place(0, R, 1.5f);
        Place(1, B, 1f);
        ShowPurpose(host);
        Overlay.button.Click();
        // With the board empty no shot could finish the step, so the overlay hides and time runs
        // again. The step stays current and the controls stay off until another bullet turns up.
        Gc.playerCanvas.actionClear.button.Click(); // the skills are not blocked in this step
        host.Step();
        Assert.False(Overlay.isShowed);
        Assert.Equal((GameState.RUN, 1f, false), (Gc.state, Time.timeScale, ThePlayer.controlsEnabled));
        Assert.Equal(BC, Tutorial.getCurrentTutorial().part);

        host.Advance(0.5f);
        Assert.False(Overlay.isShowed);
        var next = Place(1, B, 3f);
        // Slightly longer than the 0.3 s between two checks, so at least one check falls after the
        // new bullet was placed.
        host.Advance(0.35f);
        Assert.True(Overlay.isShowed);
        Assert.Equal((GameState.TUTORIAL, true), (Gc.state, ThePlayer.controlsEnabled));
        Assert.Equal(Front, next.body.sortingOrder);
        ThePlayer.shot(B);
        Assert.Empty(Gc.enemies[1].line.bullets);
        AssertPlayResumed();
        Assert.Equal(TutorialPart.NO_TUTORIAL, Tutorial.getCurrentTutorial().part);
    }

    [Theory]
    [InlineData(TutorialPart.SLOW, "SLOW")]
    [InlineData(TutorialPart.NO_TUTORIAL, "NO_TUTORIAL")]
    public void APurposeStepWithoutBasicControlBehindItIsReportedAndPlayResumes(TutorialPart second, string name)
    {
        // NO_TUTORIAL stands for an empty place after the purpose step here, so it is not passed
        // on as a step of its own.
        var host = second == TutorialPart.NO_TUTORIAL ? StartWith(1, P) : StartWith(1, P, second);
        Place(0, R, 1.5f);
        ShowPurpose(host);
        Overlay.button.Click();
        // The reported text is compared as it stands, so changing the message in the tutorial code
        // means changing it here too.
        Assert.True(Reported("okPurposeAndHealthTutorial", "TutorialManager Proba rozpoczecia BASIC_CONTROL, gdy jest pora na " + name));
        Assert.False(Overlay.isShowed);
        Assert.False(Overlay.panelObject.activeSelf);
        AssertPlayResumed();
        Assert.Equal((Back, Back), (Hud.healthCanvas.sortingOrder, Hud.timeCanvas.sortingOrder));
    }

    /// <summary>
    /// The count includes the bullet just shot. The first press sees 4 and starts nothing; 3
    /// remain, two more are placed, and the green press sees 5, which starts the step.
    /// </summary>
    [Fact]
    public void TheClearStepStartsAtTheFifthBulletAndOnlyTheClearButtonAnswersItFreeOfCharge()
    {
        var host = StartWith(2, TutorialPart.CLEAR);
        Place(0, R, -1f);
        Place(0, B, 0f);
        Place(1, B, 1f);
        Place(1, R, 2f);
        ThePlayer.shot(R); // four under the holder, the one shot included
        Assert.Equal(GameState.RUN, Gc.state);
        host.Step();
        Place(0, R, 2.5f);
        Place(1, B, 3f);
        ThePlayer.shot(MyColor.Green); // a miss starts it as well: five now
        Assert.Equal((GameState.TUTORIAL, 0f), (Gc.state, Time.timeScale));
        Assert.True(Overlay.isShowed);
        Assert.True(Overlay.clearHand.gameObject.activeSelf);
        Assert.Equal(Front, PlayerCanvasOrder);
        // Read after the green miss, so that whatever the miss cost does not count against the
        // ignored presses that follow.
        int health = ThePlayer.health.Value;

        ThePlayer.shot(B); // colour presses are ignored in this pause
        Gc.playerCanvas.actionSlow.button.Click();
        Gc.playerCanvas.actionDisable.button.Click();
        Assert.Equal(5, Gc.enemies.Sum(e => e.line.bullets.Count));
        Assert.Equal(health, ThePlayer.health.Value);
        Assert.Equal((3, 3, 1f), (Prefs.instance!.slowCount.Value, Prefs.instance!.disableCount.Value, Gc.enemiesSpeedModifier));

        // Clearing adds one to the combo for each of the five bullets, while the stock of clears
        // stays at 3 because the step's own use is free.
        int combo = ThePlayer.combo.Value;
        Gc.playerCanvas.actionClear.button.Click();
        Assert.Equal(0, Gc.enemies.Sum(e => e.line.bullets.Count));
        Assert.Equal(combo + 5, ThePlayer.combo.Value);
        Assert.Equal(3, Prefs.instance!.clearCount.Value);
        AssertPlayResumed();
        Assert.False(Overlay.isShowed);
        Assert.False(Overlay.clearHand.gameObject.activeSelf);
        Assert.Equal(Back, PlayerCanvasOrder);
        Assert.Equal(1, Tutorial.current);
    }

    [Fact]
    public void ThePressThatLosesTheLevelDoesNotStartTheClearStep()
    {
        Start(Content(new[] { Level(2, tutorials: new[] { TutorialStep(TutorialPart.CLEAR) }) }), health: 5, quietEnemies: true);
        // Five bullets would be enough for the clear step, but the wrong colour uses up the 5
        // health. The loss must win, leaving PAUSE and not TUTORIAL.
        for (int i = 0; i < 5; i++) Place(i % 2, B, i);
        ThePlayer.shot(R);
        Assert.Equal(GameState.PAUSE, Gc.state);
        Assert.False(Overlay.isShowed);
    }

    [Fact]
    public void ASlowStepWithNoSlowLeftWorksOnceInItsPauseAndCostsNothing()
    {
        var host = StartWith(1, TutorialPart.SLOW);
        Prefs.instance!.slowCount.Value = 0;
        Place(0, R, 2f);
        Assert.False(ThePlayer.controlsEnabled);
        Gc.playerCanvas.actionSlow.button.Click(); // refused in the lead-in
        // Goes to the controller directly: the controls are off, so ThePlayer.shot would be
        // stopped before it reached the rule tested here.
        Gc.processPlayerInput(R); // colour presses are ignored while the step is current
        Assert.Equal(1f, Gc.enemiesSpeedModifier);
        Assert.Single(Gc.enemies[0].line.bullets);
        Assert.Equal(100, ThePlayer.health.Value);
        // The pause comes about one second after the start: 0.9 s is still play, 1.05 s is not.
        host.Advance(0.9f);
        Assert.Equal(GameState.RUN, Gc.state);
        host.Advance(0.15f);
        Assert.Equal((GameState.TUTORIAL, 0f), (Gc.state, Time.timeScale));
        Assert.True(Overlay.slowHand.gameObject.activeSelf);
        Assert.Equal((Front, Front), (PlayerCanvasOrder, Hud.timeCanvas.sortingOrder));
        float expectedY = (Gc.playerCanvas.shredderVisible.transform.position.Y + Hud.timeCanvas.transform.position.Y) / 3f;
        Assert.Equal(expectedY, Overlay.messagePanel.transform.position.Y, 3);

        Gc.playerCanvas.actionSlow.button.Click();
        Assert.Equal(0.5f, Gc.enemiesSpeedModifier);
        // The stock was 0 and must remain 0; a step that charged for its use would take it to -1.
        Assert.Equal(0, Prefs.instance!.slowCount.Value);
        AssertPlayResumed();
        Assert.False(Overlay.slowHand.gameObject.activeSelf);
        Assert.Equal((Back, Back), (PlayerCanvasOrder, Hud.timeCanvas.sortingOrder));
        Assert.False(Overlay.isShowed);
        Assert.Equal(1, Tutorial.current);
    }

    [Fact]
    public void TheDisableStepsFirstSecondSpendsAUnitAndItsPauseSpendsNone()
    {
        // Three lanes give the three presses below a turret each, which is why the marker count
        // can rise from 1 to 3.
        var host = StartFiring(3, TutorialPart.DISABLE);
        Prefs.instance!.disableCount.Value = 1;
        Assert.True(ThePlayer.controlsEnabled); // no lead-in lock
        host.Advance(0.5f);
        Gc.playerCanvas.actionDisable.button.Click();
        // Before the pause the press is an ordinary use: it spends the one unit, starts the
        // cooldown and leaves the step current.
        Assert.Equal(0, Prefs.instance!.disableCount.Value);
        Assert.Equal((0, 1), (Tutorial.current, MarkerCount));
        Assert.True(TheSkills.disableCooldown.IsCooldown);
        Gc.playerCanvas.actionDisable.button.Click(); // count 0 and cooling, but its step is current
        Assert.Equal(0, Prefs.instance!.disableCount.Value);
        Assert.Equal((0, 2), (Tutorial.current, MarkerCount));

        host.Advance(0.55f);
        Assert.Equal(GameState.TUTORIAL, Gc.state);
        Assert.True(Overlay.disableHand.gameObject.activeSelf);
        Assert.Equal(Front, PlayerCanvasOrder);
        Gc.playerCanvas.actionDisable.button.Click();
        Assert.Equal((1, 3), (Tutorial.current, MarkerCount));
        Assert.Equal(0, Prefs.instance!.disableCount.Value);
        AssertPlayResumed();
        Assert.False(Overlay.disableHand.gameObject.activeSelf);
        Assert.Equal(Back, PlayerCanvasOrder);
    }

    /// <summary>
    /// The columns are the first step, whether the controls work at once, and whether the game is
    /// paused by 1.2 s. CLEAR does not pause, as a single bullet is below its five; DISABLE pauses
    /// without locking the controls first.
    /// </summary>
    [Theory]
    [InlineData(TutorialPart.NO_TUTORIAL, true, false)]
    [InlineData(TutorialPart.CLEAR, true, false)]
    [InlineData(TutorialPart.PURPOSE_AND_HEALTH, false, true)]
    [InlineData(TutorialPart.SLOW, false, true)]
    [InlineData(TutorialPart.DISABLE, true, true)]
    public void TheLevelStartStartsOnlyTheStepsThatBeginThere(TutorialPart first, bool controlsAtFirst, bool pausedLater)
    {
        var host = first == TutorialPart.NO_TUTORIAL ? StartWith(1) : StartWith(1, first);
        Place(0, R, 3f);
        Assert.Equal(controlsAtFirst, ThePlayer.controlsEnabled);
        host.Advance(1.2f);
        Assert.Equal(pausedLater, Gc.state == GameState.TUTORIAL);
        Assert.Equal(pausedLater, Overlay.isShowed);
    }

    /// <summary>
    /// Basic control ends by switching the overlay's whole object off, so the next step must switch
    /// it on again before its panel and hand can be seen.
    /// </summary>
    [Fact]
    public void AStepAfterBasicControlBringsTheOverlayBack()
    {
        var host = StartWith(2, P, BC, TutorialPart.CLEAR);
        Place(0, R, 1.5f);
        ShowPurpose(host);
        Overlay.button.Click();
        ThePlayer.shot(R);
        Assert.False(Overlay.gameObject.activeSelf);
        // The hit on a blue bullet starts the clear step because the count of five still includes
        // the bullet just shot.
        for (int i = 0; i < 5; i++) Place(i % 2, B, 1f + i * 0.5f);
        ThePlayer.shot(B);
        Assert.Equal(GameState.TUTORIAL, Gc.state);
        Assert.True(Overlay.gameObject.activeSelf);
        Assert.True(Overlay.panelObject.activeInHierarchy);
        Assert.True(Overlay.clearHand.gameObject.activeInHierarchy);
    }

    [Fact]
    public void AFailingDoneReportIsReportedAndTheStepStaysFinished()
    {
        // Two steps are listed so that index 1 is a real step, not the end of the list. The
        // exception must reach the log without undoing the move to it.
        StartWith(1, TutorialPart.CLEAR, TutorialPart.CLEAR);
        TutorialManager.doneTutorialReport = _ => throw new InvalidOperationException("offline");
        try
        {
            Tutorial.finishTutorialPart("Clear");
        }
        finally
        {
            TutorialManager.doneTutorialReport = null;
        }
        Assert.True(Reported("finishTutorialPartAn", "offline", "TutorialManager"));
        Assert.Equal(1, Tutorial.current);
    }
}
