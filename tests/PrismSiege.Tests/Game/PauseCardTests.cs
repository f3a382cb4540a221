using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

/// <summary>The pause card against the routines that pause and resume the level themselves.</summary>
public class PauseCardTests : IDisposable
{
    public PauseCardTests() => UserSettings.UseMemory();

    public void Dispose() => UserSettings.UseMemory();

    static PauseCard Card => EngineObject.FindObjectOfType<PauseCard>()!;

    static (GameState, float, bool) Level() => (Gc.state, Time.timeScale, ThePlayer.controlsEnabled);

    /// <summary>The count shown after the card, or null when none is.</summary>
    static string? Count() => Card.countdownText!.gameObject.activeInHierarchy ? Card.countdownText.text : null;

    /// <summary>Lets the count after the card run out, in real time.</summary>
    static void CountedIn(HeadlessHost host) => host.Advance(PauseCard.countdownSeconds + 0.1f);

    [Fact]
    public void ResumingCountsThreeTwoOneInRealTimeAndEscDuringTheCountGoesBackToTheCard()
    {
        var host = Start(Content(new[] { LevelRig.Level(1) }), quietEnemies: true);
        host.Advance(0.5f);
        float gameTime = Time.time;
        host.PressKey(KeyCode.Escape);
        host.PressKey(KeyCode.Escape);
        Assert.False(Card.isOpen);
        Assert.True(Card.isCountingDown);
        Assert.Equal("3", Count());
        Assert.Equal((GameState.PAUSE, 0f, false), Level());
        host.Advance(1.05f);
        Assert.Equal("2", Count());

        // Esc in the count: the card again, the count gone; closing it counts from 3 anew.
        host.PressKey(KeyCode.Escape);
        Assert.True(Card.isOpen);
        Assert.False(Card.isCountingDown);
        Assert.Null(Count());
        host.PressKey(KeyCode.Escape);
        Assert.Equal("3", Count());
        host.Advance(PauseCard.countdownSeconds - 0.1f);
        Assert.Equal((GameState.PAUSE, 0f, false), Level());
        host.Advance(0.2f);
        Assert.Equal((GameState.RUN, 1f, true), Level());
        Assert.False(Card.isCountingDown);
        Assert.Null(Count());
        Assert.InRange(Time.time - gameTime, 0f, 0.25f); // the level's clock stood still through the card and the count (about 5 s)
    }

    [Fact]
    public void AnEndlessChangeThatFindsTheCardOpenWaitsBehindItUntilTheCardCloses()
    {
        // A short set; bullets that would fall onto the player's line within a second of play.
        var set = LevelRig.Level(1, new[] { 2.5f }, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.2f, speed: 900f));
        var host = Start(Content(new[] { set }, new[] { set }), endless: true);
        Assert.True(host.RunUntil(() => TheTimer.finishHelper == false, 4f));
        // The live second after time-up: the player pauses.
        host.PressKey(KeyCode.Escape);
        Assert.True(Card.isOpen);
        var oldEnemy = Gc.enemies[0];

        host.Advance(4f); // the change runs its course in real time, behind the card
        Assert.NotSame(oldEnemy, Gc.enemies[0]);
        Assert.Equal(LevelEnding.None, Gc.ending);
        Assert.True(Card.isOpen);
        Assert.Equal((GameState.PAUSE, 0f, false), Level());
        int health = ThePlayer.health.Value;
        host.Advance(3f);
        Assert.Equal(health, ThePlayer.health.Value);
        Assert.Empty(Gc.enemies[0].line.bullets);

        host.PressKey(KeyCode.Escape);
        Assert.False(Card.isOpen);
        CountedIn(host);
        Assert.Equal((GameState.RUN, 1f, true), Level());
        // The level runs again: its bullets now reach the player.
        Assert.True(host.RunUntil(() => ThePlayer.health.Value < health, 2f));
    }

    [Fact]
    public void APauseAskedForDuringAnEndlessChangeComesWhenTheChangeIsDone()
    {
        var set = LevelRig.Level(1, new[] { 2.5f }, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.2f, speed: 900f));
        var host = Start(Content(new[] { set }, new[] { set }), endless: true);
        Assert.True(host.RunUntil(() => Gc.ending == LevelEnding.EndlessChange, 6f));
        host.SetPaused(true); // the window loses its focus while the board is cleared
        Assert.False(Card.isOpen);
        Assert.True(host.RunUntil(() => Gc.ending == LevelEnding.None, 3f));
        host.Step();
        Assert.True(Card.isOpen);
        Assert.Equal((GameState.PAUSE, 0f, false), Level());
        host.SetPaused(false);
        host.PressKey(KeyCode.Escape);
        CountedIn(host);
        Assert.Equal((GameState.RUN, 1f, true), Level());
    }

    [Theory]
    [InlineData(TutorialPart.SLOW)]
    [InlineData(TutorialPart.PURPOSE_AND_HEALTH)]
    public void ALeadInKeepsItsControlsOffAcrossTheCard(TutorialPart step)
    {
        var host = Start(Content(new[] { LevelRig.Level(1, tutorials: new[] { TutorialStep(step), TutorialStep(TutorialPart.BASIC_CONTROL) }) }), quietEnemies: true);
        Prefs.instance!.slowCount.Value = 1;
        host.Advance(0.2f);
        Assert.Equal((GameState.RUN, 1f, false), Level());
        host.PressKey(KeyCode.Escape);
        Assert.Equal((GameState.PAUSE, 0f, false), Level());
        host.PressKey(KeyCode.Escape);
        CountedIn(host);
        Assert.Equal((GameState.RUN, 1f, false), Level());

        // Still in the lead-in: no skill is spent and no colour is shot.
        Place(0, MyColor.Red, 2f);
        Gc.playerCanvas.actionSlow.button.Click();
        ThePlayer.shot(MyColor.Red);
        Assert.Equal(1, Prefs.instance!.slowCount.Value);
        Assert.Equal(1f, Gc.enemiesSpeedModifier);
        Assert.Single(Gc.enemies[0].line.bullets);
    }

    [Fact]
    public void TheCardCoversWhatATutorialStepBringsToTheFront()
    {
        // The first step lifts the health and the time bar over its dimming.
        var host = Start(Content(new[] { LevelRig.Level(1, tutorials: new[] { TutorialStep(TutorialPart.PURPOSE_AND_HEALTH) }) }));
        Assert.True(host.RunUntil(() => Gc.gameCanvas.healthCanvas.sortingOrder == DrawLayer.Lifted, 5f));
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.True(Card.isOpen);
        var list = host.lastDrawList!;
        int Place(object source)
        {
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list.Sorted(i).source, source)) return i;
            throw new Xunit.Sdk.XunitException("not drawn: " + source);
        }
        // The card's dimming lies over what the step lifted, as over the rest of the level.
        int dim = Place(Card.card.GetComponent<Image>()!);
        Assert.True(Place(Gc.gameCanvas.healthText) < dim, "the lifted health is drawn over the pause card");
        Assert.True(Place(ThePlayer.redButton.targetGraphic!) < dim, "a colour button is drawn over the pause card");
    }

    [Fact]
    public void ATutorialPauseWithItsControlsOnComesBackAsItWas()
    {
        var host = Start(Content(new[] { LevelRig.Level(1) }), quietEnemies: true);
        Gc.tutorialPause();
        host.PressKey(KeyCode.Escape);
        host.PressKey(KeyCode.Escape);
        CountedIn(host);
        Assert.Equal((GameState.TUTORIAL, 0f, true), Level());
    }

    [Fact]
    public void LeavingFromTheCardAsksFirstAndStayingKeepsTheLevel()
    {
        var host = Start(Content(new[] { LevelRig.Level(1) }), quietEnemies: true);
        host.PressKey(KeyCode.Escape);
        Assert.DoesNotContain("Leave the level? Its score is lost.", Seen.Texts(host));
        Seen.Click(host, "Menu");
        Assert.Contains("Leave the level? Its score is lost.", Seen.Texts(host));
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);

        host.PressKey(KeyCode.Escape); // Esc answers "stay"
        Assert.True(Card.isOpen);
        Assert.DoesNotContain("Leave the level? Its score is lost.", Seen.Texts(host));
        Seen.Click(host, "Menu");
        Seen.Click(host, "Stay");
        Assert.True(Card.isOpen);
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);

        Seen.Click(host, "Menu");
        Seen.Click(host, "Leave");
        host.Step();
        Assert.Equal(Global.menuSceneName, World.current.activeScene.name);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void RestartingFromTheCardAsksTheSameQuestionAndStartsTheSameLevelAfresh()
    {
        var content = Content(new[] { LevelRig.Level(1), LevelRig.Level(2, new[] { 40f }) });
        var host = Start(content, quietEnemies: true, levelIndex: 1);
        var level = Gc.level;
        Place(0, MyColor.Red, 1f);
        ThePlayer.shot(MyColor.Red);
        ThePlayer.shot(MyColor.Blue); // a wrong press: -5
        host.Advance(2f);
        Assert.Equal((1, 95), (ThePlayer.score.Value, ThePlayer.health.Value));
        var oldController = Gc;

        host.PressKey(KeyCode.Escape);
        Seen.Click(host, "Restart");
        Assert.Contains(PauseCard.RestartQuestion, Seen.Texts(host));
        Assert.Contains("RESTART", Seen.Texts(host));
        host.PressKey(KeyCode.Escape); // Esc answers "stay", and nothing restarts
        Assert.True(Card.isOpen);
        Assert.Same(oldController, Gc);
        // The menu's question still asks about leaving.
        Seen.Click(host, "Menu");
        Assert.Contains(PauseCard.LeaveQuestion, Seen.Texts(host));
        Seen.Click(host, "Stay");

        Seen.Click(host, "Restart");
        Seen.Click(host, "Leave"); // the question's confirming button, now saying RESTART
        host.Step();
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);
        Assert.NotSame(oldController, Gc);
        Assert.Same(level, Gc.level);
        Assert.Equal((0, 100, 0), (ThePlayer.score.Value, ThePlayer.health.Value, ThePlayer.combo.Value));
        Assert.Equal((GameState.RUN, 1f), (Gc.state, Time.timeScale));
        Assert.False(Card.isOpen);
        Assert.Equal(1, Prefs.instance!.nextLevelIndex.Value);
        Assert.Equal(-1, PassFeedback.instance!.lastScore); // nothing of the attempt was handed to the menu
        host.Advance(1f);
        Assert.True(ThePlayer.controlsEnabled);
    }

    [Fact]
    public void TheKeysReachRestartOnTheCardAndOnItsQuestion()
    {
        var host = Start(Content(new[] { LevelRig.Level(1) }), quietEnemies: true);
        var oldController = Gc;
        host.PressKey(KeyCode.Escape);
        host.PressKey(KeyCode.DownArrow); // from RESUME to RESTART
        host.PressKey(KeyCode.Enter);
        Assert.True(Card.isAskingToLeave && Card.asksToRestart);
        host.PressKey(KeyCode.UpArrow); // from STAY to the confirming RESTART
        host.PressKey(KeyCode.Enter);
        host.Step();
        Assert.NotSame(oldController, Gc);
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);
    }
}
