using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class PracticeSectionTests
{
    /// <summary>The game at its menu with level 2 reached, the practice card set as asked and started.</summary>
    static HeadlessHost StartPractice(int startSteps, int endSteps)
    {
        var enemy = Enemy(new[] { MyColor.Red, MyColor.Blue }, spawnTime: 0.5f, speed: 200f);
        var level = Level(2, new[] { 10f, 10f }, enemy: enemy);
        var run = GameBoot.Start(TestState.Config(Content(new[] { level, level })));
        run.store.SetInt(Prefs.NEXT_LEVEL_INDEX, 1);
        run.Load(Global.menuSceneName);
        run.host!.Step(5);
        var card = EngineObject.FindObjectOfType<PracticeCard>()!;
        card.open();
        run.host.Step();
        Assert.Contains("To the end", Seen.Texts(run.host));
        card.changeStart(startSteps);
        for (int i = 0; i < Math.Abs(endSteps); i++) card.changeEnd(Math.Sign(endSteps));
        card.start();
        run.host.Step();
        var host = GameBoot.current!.host!;
        host.Step();
        return host;
    }

    static float Clock => Time.time - TheTimer.startTime;

    [Fact]
    public void ASectionPlaysFromItsStartToItsEndAgainAndAgain_ALossStartsItAgain_AndOnlyLeavingEndsIt()
    {
        var host = StartPractice(startSteps: 1, endSteps: -2); // from 5 s; the end down from "to the end": 15, then 10
        var practice = Replays.practice!;
        Assert.Equal((5f, 10f, 1), (practice.startSeconds, practice.endSeconds, practice.attempt));
        Assert.True(Seen.ShowsPart(host, "section 5-10 s, try 1"));
        Assert.InRange(Clock, 4.9f, 5.5f);

        // Through the end of the section: the same section again, from its start.
        var first = Gc;
        Assert.True(host.RunUntil(() => Replays.practice?.attempt == 2, 8f));
        host.Step();
        Assert.NotSame(first, Gc);
        Assert.InRange(Clock, 4.9f, 5.5f);
        Assert.Equal((0, 100), (ThePlayer.score.Value, ThePlayer.health.Value));
        Assert.True(Seen.ShowsPart(host, "section 5-10 s, try 2"));
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);

        // A loss: the section again, not the menu.
        ThePlayer.health.Value = 3;
        ThePlayer.shot(MyColor.Green); // a wrong press: -5
        Assert.True(host.RunUntil(() => Replays.practice?.attempt == 3, 3f));
        host.Step();
        Assert.Equal(Global.levelSceneName, World.current.activeScene.name);
        Assert.Equal((GameState.RUN, 1f, 100), (Gc.state, Time.timeScale, ThePlayer.health.Value));
        Assert.InRange(Clock, 4.9f, 5.5f);

        // The card's RESTART starts the section from its start too.
        host.Advance(2f);
        host.PressKey(KeyCode.Escape);
        Seen.Click(host, "Restart");
        Seen.Click(host, "Leave");
        host.Step();
        host.Step();
        Assert.Equal(4, Replays.practice!.attempt);
        Assert.InRange(Clock, 4.9f, 5.5f);

        // Leaving from the pause card is the way out, back to the game's own menu.
        host.PressKey(KeyCode.Escape);
        Seen.Click(host, "Menu");
        Seen.Click(host, "Leave");
        var home = GameBoot.current!.host!;
        Assert.True(home.RunUntil(() => Replays.practice == null && World.current.activeScene?.name == Global.menuSceneName, 3f));
    }

    [Theory]
    [InlineData(0, 1, "To the end")]      // up from "to the end" stays there
    [InlineData(0, -1, "To 15 s, again")] // down: the last step before the level's end
    [InlineData(2, -2, "To 15 s, again")] // never at or before the start (10 s)
    [InlineData(2, -3, "To 15 s, again")]
    public void TheEndPointStepsBetweenTheStartAndTheLevelsEnd(int startSteps, int endSteps, string shown)
    {
        var run = GameBoot.Start(TestState.Config(Content(new[] { Level(1, new[] { 10f, 10f }) })));
        run.Load(Global.menuSceneName);
        run.host!.Step(5);
        var card = EngineObject.FindObjectOfType<PracticeCard>()!;
        card.open();
        card.changeStart(startSteps);
        for (int i = 0; i < Math.Abs(endSteps); i++) card.changeEnd(Math.Sign(endSteps));
        Assert.Equal(shown, card.endText!.text);
        Assert.True(card.endSeconds == 0 || card.endSeconds > card.startSeconds);
    }
}
