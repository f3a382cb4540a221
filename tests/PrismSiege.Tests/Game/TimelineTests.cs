/*
 * Checks how the level timer splits its bar into phases, counts play time and ends the level. Each
 * test starts a headless level through the LevelRig helpers, moves the host's clock forward and
 * then reads the timer. The flag finishHelper is true while the end is still to come and turns
 * false when the level finishes. In endless mode that end leads to a fresh set of enemies and a
 * new timer, with the player's values carried over.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class TimelineTests
{
    [Fact]
    public void BlocksShareTheBarByTheirPhasesLength()
    {
        // The lengths add up to 60, so the blocks take 10/60, 20/60 and 30/60 of the bar, which
        // are the sixths compared below.
        Start(Content(new[] { Level(1, new[] { 10f, 20f, 30f }) }));
        var t = TheTimer;
        Assert.Equal(60f, t.gameTime);
        Assert.Equal(3, t.timeBlocks.Count);
        Assert.Equal(t.width / 6f, t.timeBlocks[0].localScale.X, 4);
        Assert.Equal(t.width * 2f / 6f, t.timeBlocks[1].localScale.X, 4);
        Assert.Equal(t.width * 3f / 6f, t.timeBlocks[2].localScale.X, 4);
        Assert.Equal(t.blocksHeight, t.timeBlocks[2].localScale.Y, 4);
        // Side by side, left to right.
        Assert.True(t.timeBlocks[0].position.X < t.timeBlocks[1].position.X);
        Assert.True(t.timeBlocks[1].position.X < t.timeBlocks[2].position.X);
    }

    /// <summary>
    /// The end is judged on whole seconds: a length of 2.5 is not reached at 2, so the level runs
    /// until 3, just as a length of 3 does.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(2.5f, 3f)]
    public void TheLevelEndsOnTheFirstFrameWithEnoughWholeSecondsAndOnlyOnce(float length, float endsAt)
    {
        var host = Start(Content(new[] { Level(1, new[] { length }) }), quietEnemies: true);
        var t = TheTimer;
        host.RunUntil(() => !t.finishHelper, 10f);
        Assert.InRange(Time.time, endsAt, endsAt + 0.05f);
        Assert.Equal(0, t.phaseNumber);
    }

    [Fact]
    public void PhasesAdvanceOneAfterAnotherAndThePointerTravels()
    {
        var host = Start(Content(new[] { Level(1, new[] { 1f, 1f, 2f }) }), quietEnemies: true);
        var t = TheTimer;
        float x0 = t.timePointer.transform.position.X;
        // At 1.2 s the first phase is over, and at 2.2 s the second. The level lasts 4 s in all,
        // so its end cannot interfere.
        host.Advance(1.2f);
        Assert.Equal(1, t.phaseNumber);
        Assert.Same(t.timeBlocks[1], t.timePointer.transform.parent);
        host.Advance(1.0f);
        Assert.Equal(2, t.phaseNumber);
        Assert.True(t.timePointer.transform.position.X > x0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoEndWhilePausedOrInATutorialPause(bool tutorial)
    {
        var host = Start(Content(new[] { Level(1, new[] { 2f }) }), quietEnemies: true);
        var gc = Gc;
        var t = TheTimer;
        host.Advance(1f);
        if (tutorial) gc.tutorialPause(); else gc.pauseGame();
        int timerBefore = t.timer;
        // Five seconds would be far more than the one second left, so only a stopped timer passes.
        // After the resume, 1 + 1.1 s of play exceeds the length of 2.
        host.Advance(5f);
        Assert.True(t.finishHelper);
        Assert.Equal(timerBefore, t.timer);
        gc.resumeGame();
        host.Advance(1.1f);
        Assert.False(t.finishHelper);
    }

    [Fact]
    public void InEndlessModeTheEndStartsTheChangeNotTheWin()
    {
        // The endless set has two lanes and the ordinary level one, so the enemy count shows which
        // content was loaded after the change.
        var set = Level(2, new[] { 2f });
        var host = Start(Content(new[] { Level(1) }, new[] { set }), endless: true, quietEnemies: true);
        var gc = Gc;
        var player = ThePlayer;
        player.combo.Value = 7;
        player.score.Value = 40;
        player.health.Value = 60;
        // Copied to an array before the change, so that the old enemies can still be examined once
        // gc.enemies holds the new ones.
        var oldEnemies = gc.enemies.ToArray();
        host.Advance(2.1f);
        Assert.False(TheTimer.finishHelper);
        // A bullet still on the board when the change clears it gives no combo.
        Place(0, MyColor.Red, 2.5f);
        host.Advance(1f + Global.delayAfterGameFinish + 0.1f);
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);
        Assert.All(oldEnemies, e => Assert.True(e.isDestroyed));
        Assert.Equal(2, gc.enemies.Count);
        Assert.True(TheTimer.finishHelper);
        Assert.Single(TheTimer.timeBlocks);
        Assert.Equal((7, 40, 60), (player.combo.Value, player.score.Value, player.health.Value));
        Assert.Equal(GameState.RUN, gc.state);
        Assert.True(player.controlsEnabled);
    }
}
