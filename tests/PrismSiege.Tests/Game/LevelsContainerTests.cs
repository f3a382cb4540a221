/*
 * Exercises the level catalogue: which level comes next, which skills a level allows, how endless
 * mode orders its sets, and how long-lived components treat copies and resets. The constructor
 * boots the game over an in-memory store, then catalogue builds a container with as many levels
 * and sets as the case needs. Cases about saved progress write the index first and add Prefs
 * afterwards, so the value is there when the component starts.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

public class LevelsContainerTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each case, so a saved index can't leak into
    /// another.
    /// </summary>
    readonly PersistentStore store = PersistentStore.InMemory();

    public LevelsContainerTests()
    {
        GameBoot.Start(TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }), store));
    }

    static LevelEntity level(string name) => new(name, Templates.path(1), [], []);

    static LevelsContainer catalogue(int levels, int endless = 0)
    {
        var container = new GameObject("Levels").AddComponent<LevelsContainer>();
        for (int i = 0; i < levels; i++) container.allLevels.Add(level("Level " + (i + 1)));
        for (int i = 0; i < endless; i++) container.endlessLevels.Add(level("Endless " + (i + 1)));
        return container;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]  // every level won: the last one again
    [InlineData(9, 2)]  // an index from a longer catalogue is held to this one
    [InlineData(-4, 0)]
    public void TheNextLevelIsTheOneAtTheSavedIndex_OrTheLastOnceAllAreWon(int saved, int served)
    {
        // Three levels have positions 0 to 2, so a saved 3 or 9 is served as 2 and -4 as 0.
        var container = catalogue(3);
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, saved);
        new GameObject("Prefs").AddComponent<Prefs>();

        Assert.Same(container.allLevels[served], container.getNextLevel());
    }

    [Fact]
    public void FinishingTheLastLevelServesItAgainAndMarksTheSession()
    {
        var container = catalogue(2);
        var prefs = new GameObject("Prefs").AddComponent<Prefs>();

        // Three finishes on two levels: the index must stop at 2, the level count, and not reach
        // 3. That is one past the last position, so getNextLevel falls back to allLevels[1].
        container.levelFinished();
        container.levelFinished();
        container.levelFinished();

        Assert.True(container.didWeFinishedAnyGameInThisSession);
        Assert.Equal(2, prefs.nextLevelIndex.Value);
        Assert.Same(container.allLevels[1], container.getNextLevel());
    }

    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(4, 2, false)]
    [InlineData(4, 3, true)]
    public void ASkillIsAvailableFromItsLevelNumber(int availableFrom, int levelIndex, bool available)
    {
        // Thresholds are level numbers from 1, levelIndex is a position from 0. With a threshold
        // of 2, position 0 is level 1 and stays locked, while position 1 is level 2 and unlocks.
        var container = catalogue(5);
        container.slowAvailabilityLevel = availableFrom;
        container.clearAvailabilityLevel = availableFrom;
        container.disableAvailabilityLevel = availableFrom;
        var lvl = container.allLevels[levelIndex];

        Assert.Equal(available, container.isSlowAvailable(lvl));
        Assert.Equal(available, container.isClearAvailable(lvl));
        Assert.Equal(available, container.isDisableAvailable(lvl));
        Assert.Equal(available, container.isSlowAvailable(levelIndex));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void AnEndlessSetCountsAsPositionMinusOne(int threshold, bool available)
    {
        // The set is not in allLevels, so its position is -1 and its level number 0. That meets a
        // threshold of 0 or -1, but not 1.
        var container = catalogue(3, endless: 1);
        container.slowAvailabilityLevel = threshold;
        container.clearAvailabilityLevel = threshold;
        container.disableAvailabilityLevel = threshold;
        var set = container.endlessLevels[0];

        Assert.Equal(available, container.isSlowAvailable(set));
        Assert.Equal(available, container.isClearAvailable(set));
        Assert.Equal(available, container.isDisableAvailable(set));
    }

    [Theory]
    [InlineData(0, "1 2 3 4 5 6 7 8")]  // a new player opens with the gentlest set
    [InlineData(2, "1 2 3 4 5 6 7 8")]
    [InlineData(5, "4 5 6 7 8")]        // half the campaign won: the middle of the ramp
    [InlineData(9, "7 8")]
    [InlineData(10, "8")]               // all won: the hardest set first
    [InlineData(40, "8")]               // an index from a longer catalogue is held to this one
    public void EndlessOpensAtThePaceOfTheFurthestLevelWonAndClimbsOneSetAtATime(int won, string sets)
    {
        // The expected openings fit (won - 1) * 7 / 9 rounded down, which spreads ten levels over
        // eight sets: 5 won gives 28 / 9, position 3, set 4; 9 won gives 56 / 9, position 6, set
        // 7. A saved 40 counts as 10.
        var container = catalogue(10, endless: 8);
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, won);
        new GameObject("Prefs").AddComponent<Prefs>();
        var climb = sets.Split(' ').Select(n => container.endlessLevels[int.Parse(n) - 1]).ToList();

        var drawn = Enumerable.Range(0, climb.Count).Select(container.getRandomEndlessPhase).ToList();

        Assert.Equal(climb, drawn);
    }

    [Fact]
    public void PastTheHardestSetEndlessDrawsAtRandomAmongTheHardestThreeAndFollowsTheSeed()
    {
        var container = catalogue(2, endless: 5);
        Rand.Seed(11);
        // Phases 0 to 4 climb through the five sets, so 5 is the first random one. ToList draws at
        // once; a lazy sequence would be drawn only after the second seeding and spoil the
        // comparison.
        var first = Enumerable.Range(5, 60).Select(container.getRandomEndlessPhase).ToList();
        Rand.Seed(11);
        var again = Enumerable.Range(5, 60).Select(container.getRandomEndlessPhase).ToList();

        Assert.Equal(first, again);
        // Skipping two of five leaves the hardest three, and all three must turn up within the
        // sixty draws.
        Assert.Equal(container.endlessLevels.Skip(2).ToHashSet(), first.ToHashSet());
    }

    [Fact]
    public void ContentFillsTheCatalogueButNotTheRunFlags()
    {
        var container = catalogue(0);
        // Set before the content goes in, so the last assertion can show that setContent leaves it
        // alone.
        container.endless = true;
        var content = new GameContent([level("A"), level("B")], [level("E")], 2, 3, 4);

        container.setContent(content);

        Assert.Equal(new[] { "A", "B" }, container.allLevels.Select(l => l.name));
        Assert.Equal("E", Assert.Single(container.endlessLevels).name);
        Assert.Equal((2, 3, 4), (container.slowAvailabilityLevel, container.clearAvailabilityLevel, container.disableAvailabilityLevel));
        Assert.True(container.endless);
    }

    [Fact]
    public void SecondCopiesRemoveThemselvesAndTheFirstOnesSurviveSceneChanges()
    {
        // The factory runs when the scene loads, after the originals below exist, so its
        // components are the late copies.
        World.current.RegisterScene("Menu", () =>
        {
            var copy = new GameObject("Copies");
            copy.AddComponent<LevelsContainer>();
            copy.AddComponent<PassFeedback>();
        });
        var container = catalogue(2);
        container.endless = true;
        var feedback = new GameObject("Feedback").AddComponent<PassFeedback>();
        feedback.lastScore = 300;

        World.current.LoadSceneNow("Menu");
        World.current.Step(1f / 60f);

        Assert.Same(container, LevelsContainer.instance);
        Assert.Same(feedback, PassFeedback.instance);
        Assert.True(container.endless);
        Assert.Equal(300, feedback.lastScore);
        Assert.Same(container, Assert.Single(EngineObject.FindObjectsOfType<LevelsContainer>()));
        Assert.Single(EngineObject.FindObjectsOfType<PassFeedback>());
    }

    [Fact]
    public void PassFeedbackStartsAndResetsToNoResult()
    {
        var feedback = new GameObject("Feedback").AddComponent<PassFeedback>();
        Assert.Equal((-1, -1, -1, false), (feedback.lastScore, feedback.lastMaxCombo, feedback.lastLevel, feedback.lastSuccess));

        // Every field leaves its empty value first, so one that finishedScreenShowed missed would
        // fail the comparison.
        feedback.lastScore = 10;
        feedback.lastMaxCombo = 4;
        feedback.lastLevel = 2;
        feedback.lastSuccess = true;
        feedback.finishedScreenShowed();

        Assert.Equal((-1, -1, -1, false), (feedback.lastScore, feedback.lastMaxCombo, feedback.lastLevel, feedback.lastSuccess));
    }
}
