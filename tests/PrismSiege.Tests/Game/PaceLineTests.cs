using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class PaceLineTests
{
    static Text? PaceLabel() => EngineObject.FindObjectsOfType<Text>().FirstOrDefault(t => t.gameObject.name == "Pace");

    /// <summary>Plays the level to its menu, pressing red at every front bullet from the given second on.</summary>
    static void PlayLevel(HeadlessHost host, float pressFrom)
    {
        World.current.LoadSceneNow(Global.levelSceneName);
        float start = Time.time;
        for (int frame = 0; frame < 60 * 30 && World.current.activeScene.name == Global.levelSceneName; frame++)
        {
            if (Time.time - start >= pressFrom && Gc is { state: GameState.RUN } gc && gc.enemies[0].line.bullets.Count > 0)
                Input.QueueKeyPress(KeyCode.D);
            host.Step();
            Input.SetKey(KeyCode.D, false);
        }
        Assert.True(host.RunUntil(() => Replays.lastPath != null && World.current.activeScene.name == Global.menuSceneName, 10f));
    }

    [Fact]
    public void TheBestRunKeepsItsScoreBySecond_AndALaterRunShowsHowFarBehindOrAheadOfItItIs_WhenAskedFor()
    {
        string dir = Directory.CreateTempSubdirectory("pace-").FullName;
        var level = Level(1, new[] { 8f }, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.5f, speed: 120f));
        var config = TestState.Config(Content(new[] { level }));
        config.dataDir = dir;
        var host = GameBoot.Start(config).host!;
        GameSetup.EnsureStartupObjects();
        Assert.False(UserSettings.paceLine); // off until chosen

        PlayLevel(host, pressFrom: 0f);
        var best = ReplayFile.Read(Path.Combine(dir, Replays.FolderName, "best-level-1.replay"), Replays.gameVersion);
        var scores = best.scoreBySecond;
        Assert.InRange(scores.Length, 8, 10);
        Assert.Equal(0, scores[0]);
        for (int s = 1; s < scores.Length; s++) Assert.True(scores[s] >= scores[s - 1]);
        Assert.True(scores[^1] > 5 && scores[^1] <= best.result.score, string.Join(",", scores));

        // The level is played again (as after the campaign's end, or from a loss).
        Prefs.instance!.nextLevelIndex.Value = 0;
        PersistentStore.instance.SetInt(Prefs.NEXT_LEVEL_INDEX, 0);
        // Without the option, no pace beside the score.
        World.current.LoadSceneNow(Global.levelSceneName);
        host.Advance(3f);
        Assert.Null(PaceLabel());

        // With it: pressing nothing for the first seconds is behind the best by its score there, in red.
        UserSettings.paceLine = true;
        World.current.LoadSceneNow(Global.levelSceneName);
        host.Step();
        var pace = PaceLabel()!;
        Assert.NotNull(pace);
        Assert.True(host.RunUntil(() => TheTimer.timer >= 4, 6f));
        host.Step();
        Assert.Equal((-scores[4]).ToString(System.Globalization.CultureInfo.InvariantCulture), pace.text);
        Assert.Equal(PaceLine.Behind, pace.color);
        var line = EngineObject.FindObjectOfType<PaceLine>()!;
        Assert.False(line.plus!.gameObject.activeSelf);
        Assert.Contains(pace.text, Seen.Texts(host));

        // Against a best that scored nothing: a hit puts this run ahead, in green with its plus.
        line.best = new int[20];
        Place(0, MyColor.Red, 1f);
        ThePlayer.shot(MyColor.Red);
        host.Step();
        Assert.Equal(ThePlayer.score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), pace.text);
        Assert.Equal(PaceLine.Ahead, pace.color);
        Assert.True(line.plus.gameObject.activeSelf);
        Assert.Contains("+", Seen.Texts(host));
    }
}
