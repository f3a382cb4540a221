using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tests;

/// <summary>
/// The cheap ends of the shipped campaign's difficulty curve, so a content edit cannot flatten it
/// unnoticed: a player who stops paying attention loses from the second level on, a new player gets
/// through the first, and every level can be won. The full table is `simulate --runs 10` per player.
/// </summary>
public class CurveTests
{
    static readonly GameContent shipped = load();

    static GameContent load()
    {
        Log.console = false;
        var result = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "content"), Templates.registry);
        Assert.True(result.ok, result.error?.ToString());
        return result.content!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APlayerWhoOnlyAnswersTheTutorialLosesLevelTwo_AndANewPlayerWinsLevelOne(int seed)
    {
        var idle = LevelSimulation.RunLevel(shipped, 1, LevelSimulation.idle, seed);
        var novice = LevelSimulation.RunLevel(shipped, 0, LevelSimulation.novice, seed);

        Assert.False(idle.won, "the idle player won level 2 with health " + idle.healthLeft);
        Assert.False(idle.timedOut);
        Assert.Equal(0, idle.score);
        Assert.True(novice.won, "the novice lost level 1");
        Assert.True(novice.presses >= novice.bulletsFired / 2, "the novice hardly played: " + novice.presses + " presses");
    }

    [Fact]
    public void ThePerfectPlayerWinsEveryLevel()
    {
        var lost = Enumerable.Range(0, shipped.levels.Length)
            .Where(i => !LevelSimulation.RunLevel(shipped, i, LevelSimulation.perfect, 1).won)
            .Select(i => i + 1).ToList();

        Assert.Empty(lost);
    }
}
