/*
 * Checks how Prefs loads, limits, changes and saves the player's progress, using a store in memory
 * and a clock the tests can set. xUnit builds a new instance of the class for each test, so the
 * constructor gives each one a fresh store and a newly started game, and Dispose resets the state
 * afterwards. Creating a Prefs reads the store at once, so a test has to fill the store, the
 * catalogue and the date before it calls newPrefs. Most checks compare the live value with the
 * number stored under its key.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using R3;

namespace PrismSiege.Tests;

public class PrefsTests : IDisposable
{
    readonly PersistentStore store = PersistentStore.InMemory();
    /// <summary>
    /// The 6th is the day the first-start tests expect; a test may move the date before or after
    /// creating its Prefs.
    /// </summary>
    DateTime today = new(2024, 3, 6, 12, 0, 0);

    readonly Reports reports = new();

    /// <summary>What the saved progress reports to the services.</summary>
    sealed class Reports : IGameReports
    {
        /// <summary>
        /// Kept in call order and apart from the totals, so a test can compare the whole list and
        /// catch a report too many as well as one missing.
        /// </summary>
        public readonly List<string> sent = new();
        public readonly List<(int, int)> totals = new();
        public void logError(string errorId, string message, string errorClass) => sent.Add("error " + errorId);
        public void levelFinished() => sent.Add("level finished");
        public void muteSounds() => sent.Add("mute sounds");
        public void unmuteSounds() => sent.Add("unmute sounds");
        public void muteMusic() => sent.Add("mute music");
        public void unmuteMusic() => sent.Add("unmute music");
        public void postTotals(int totalScore, int bestCombo) => totals.Add((totalScore, bestCombo));
    }

    public PrefsTests()
    {
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }), store);
        config.reports = reports;
        GameBoot.Start(config);
        // The lambda reads the field at each call, so a later change of today is seen. It has to
        // be set before newPrefs, because creation may write the current day.
        Prefs.now = () => today;
    }

    /// <summary>
    /// xUnit calls this after each test. Prefs.now and Global.isDebug are static and would
    /// otherwise carry over into the next one.
    /// </summary>
    public void Dispose() => TestState.Reset();

    /// <summary>
    /// The values are loaded during AddComponent, with no frame needed, which is why tests can
    /// check them on the next line.
    /// </summary>
    static Prefs newPrefs(string name = "Prefs") => new GameObject(name).AddComponent<Prefs>();

    /// <summary>
    /// The levels are bare; what matters is how many there are, as that number is the highest value
    /// the next level index may take.
    /// </summary>
    static LevelsContainer catalogue(int levels)
    {
        var container = new GameObject("Levels").AddComponent<LevelsContainer>();
        for (int i = 0; i < levels; i++)
            container.allLevels.Add(new LevelEntity("Level " + (i + 1), Templates.path(1), [], []));
        return container;
    }

    [Fact]
    public void AFirstStartWithAnEmptyStoreGivesTheDefaultsAndTakesTodayAsTheLastRewardDay()
    {
        var prefs = newPrefs();

        Assert.Same(prefs, Prefs.instance);
        Assert.Equal(100, prefs.health.Value);
        Assert.Equal(0, prefs.money.Value);
        Assert.Equal(3, prefs.slowCount.Value);
        Assert.Equal(3, prefs.clearCount.Value);
        Assert.Equal(3, prefs.disableCount.Value);
        Assert.Equal(0, prefs.nextLevelIndex.Value);
        Assert.Equal(0, prefs.score.Value);
        Assert.Equal(0, prefs.maxCombo.Value);
        Assert.True(prefs.isSoundEnabled.Value);
        Assert.True(prefs.isMusicEnabled.Value);
        Assert.False(prefs.rated);
        Assert.Equal(6, store.GetInt("dd"));
        Assert.Equal(6, prefs.lastObtainedDailyDay);
        // Only the day is written on a first start. The other defaults live in memory until
        // something changes them.
        Assert.Equal(new[] { "dd" }, store.Keys);
        Assert.False(prefs.shouldGetDailyReward());
    }

    [Fact]
    public void ValuesAreReadFromTheStoreAndAnyNonZeroFlagIsTrue()
    {
        store.SetInt("kasa", 250);
        store.SetInt("wytrzymienie", 140);
        store.SetInt("poziom", 4);
        store.SetInt("spowolnienie", 0);
        store.SetInt("punkty", 9000);
        store.SetInt("maxe", 77);
        store.SetInt("dd", 28);
        store.SetInt("dzwieki", 7);
        store.SetInt("muza", 0);
        store.SetInt("r_click", -1);

        var prefs = newPrefs();

        // The stored 0 for the slow skill is kept and not taken for a missing value, which would
        // have given the default of 3.
        Assert.Equal((250, 140, 4, 0, 9000, 77, 28), (prefs.money.Value, prefs.health.Value, prefs.nextLevelIndex.Value,
            prefs.slowCount.Value, prefs.score.Value, prefs.maxCombo.Value, prefs.lastObtainedDailyDay));
        Assert.True(prefs.isSoundEnabled.Value);
        Assert.False(prefs.isMusicEnabled.Value);
        Assert.True(prefs.rated);
    }

    [Theory]
    [InlineData("useSlow", "spowolnienie")]
    [InlineData("useClear", "czystka")]
    [InlineData("useDisable", "wylaczenie")]
    public void UsingASkillAtZeroLeavesZeroAndStillWritesIt(string operation, string key)
    {
        store.SetInt(key, 1);
        var prefs = newPrefs();
        // Found by name so that one test covers three skills. The compiler does not check these
        // names: after a rename, GetMethod gives null and Invoke throws.
        var use = typeof(Prefs).GetMethod(operation)!;

        use.Invoke(prefs, null);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, store.GetInt(key, -1));
        // With the key gone but the count in memory still 0, the next use has to write the 0 again
        // for the last check to hold.
        store.DeleteKey(key);
        use.Invoke(prefs, null);

        Assert.Equal(0, store.GetInt(key, -1));
    }

    [Fact]
    public void SpendingMoreThanThereIsLeavesZero_AndChangesAreSavedAtOnce()
    {
        var prefs = newPrefs();
        var seen = new List<int>();
        // Subscribing delivers the current value at once, so the list begins with 0 before any
        // money is added.
        prefs.money.Subscribe(seen.Add);

        prefs.addMoney(30);
        // Nothing is left unsaved after the call, so a crash right here would not lose the 30.
        Assert.False(store.dirty);
        // 30 - 50 would be -20; the balance is held at 0, and subscribers see 0 as well.
        prefs.spendMoney(50);

        Assert.Equal(0, prefs.money.Value);
        Assert.Equal(0, store.GetInt("kasa", -1));
        Assert.Equal(new[] { 0, 30, 0 }, seen);
    }

    [Fact]
    public void SwitchesAndRatingAreWrittenAsOneOrZero()
    {
        var prefs = newPrefs();
        prefs.setAndSaveSoundEnabled(false);
        // Music is on by default, so this changes nothing, yet it is still written as 1 and
        // reported.
        prefs.setAndSaveMusicEnabled(true);
        prefs.ratedClicked();

        Assert.False(prefs.isSoundEnabled.Value);
        Assert.Equal((0, 1, 1), (store.GetInt("dzwieki", -1), store.GetInt("muza", -1), store.GetInt("r_click", -1)));
        Assert.Equal(new[] { "mute sounds", "unmute music" }, reports.sent);
    }

    [Fact]
    public void FinishGameStopsAtTheEndOfTheCatalogue()
    {
        // With two levels the index goes 0, 1, 2, where 2 means that both are done and is one past
        // the last valid position.
        catalogue(2);
        var prefs = newPrefs();

        prefs.finishGame();
        prefs.finishGame();
        Assert.Equal(2, store.GetInt("poziom"));
        // Removing the key makes a write visible: at the end of the catalogue finishGame leaves
        // the index alone and does not store it either.
        store.DeleteKey("poziom");
        prefs.finishGame();

        Assert.Equal(2, prefs.nextLevelIndex.Value);
        Assert.False(store.HasKey("poziom"));
    }

    /// <summary>
    /// The last case goes from day 31 to day 1, so the rule has to be "a different number" and not
    /// "a higher one".
    /// </summary>
    [Theory]
    [InlineData(0, 5, 6, false)]  // the first level's player never gets one
    [InlineData(0, 5, 5, false)]
    [InlineData(1, 5, 6, true)]
    [InlineData(1, 5, 5, false)]
    [InlineData(7, 31, 1, true)]
    public void TheDailyRewardIsDueOnAnotherDayNumberOnceTheSecondLevelIsNext(int index, int lastDay, int todayDay, bool due)
    {
        store.SetInt("poziom", index);
        store.SetInt("dd", lastDay);
        today = new DateTime(2024, 3, todayDay);
        var prefs = newPrefs();

        Assert.Equal(due, prefs.shouldGetDailyReward());
    }

    [Fact]
    public void OnlyTheDayNumberCounts_AndTakingTheRewardWritesToday()
    {
        store.SetInt("poziom", 3);
        store.SetInt("dd", 5);
        // Another month but the same day number 5, so no reward is due although the date has
        // changed.
        today = new DateTime(2024, 4, 5);
        var prefs = newPrefs();
        Assert.False(prefs.shouldGetDailyReward());

        // Moved while the same Prefs is alive, which shows that the clock is asked at each call
        // and not just at creation.
        today = new DateTime(2024, 4, 9);
        Assert.True(prefs.shouldGetDailyReward());
        prefs.setObtainedRewardTime();

        Assert.False(prefs.shouldGetDailyReward());
        Assert.Equal(9, store.GetInt("dd"));
    }

    [Fact]
    public void TheDailyRewardIsNotDueOnTheDayOfTheFirstStartEvenFarIntoTheCampaign()
    {
        // No day is stored, so creation takes the 6th as the last reward day, and that alone holds
        // the reward back at index 5.
        store.SetInt("poziom", 5);
        var prefs = newPrefs();

        Assert.False(prefs.shouldGetDailyReward());
    }

    [Fact]
    public void ALowerComboKeepsTheBestUnwritten_AndALostLevelStillAddsItsScore()
    {
        store.SetInt("maxe", 40);
        store.SetInt("punkty", 1000);
        var prefs = newPrefs();
        // Deleted after loading, so the key comes back only if the best combo is written again.
        store.DeleteKey("maxe");
        var posted = reports.totals;
        var lost = new GameObject("Feedback").AddComponent<PassFeedback>();
        lost.lastScore = 120;
        lost.lastMaxCombo = 12;
        lost.lastSuccess = false;

        prefs.checkToUpdateScoreAndCombo(lost);

        Assert.Equal(40, prefs.maxCombo.Value);
        Assert.False(store.HasKey("maxe"));
        Assert.Equal(1120, prefs.score.Value);
        Assert.Equal(1120, store.GetInt("punkty"));
        // The post carries the new total, 1000 + 120, with the combo of the level just played, 12,
        // and not the best of 40.
        Assert.Equal(new[] { (1120, 12) }, posted);

        lost.lastMaxCombo = 55;
        // The same result counted again adds its 120 once more, giving 1240, and 55 now beats 40
        // and is stored.
        prefs.checkToUpdateScoreAndCombo(lost);
        Assert.Equal(55, store.GetInt("maxe"));
        Assert.Equal((1240, 55), posted[^1]);
    }

    [Fact]
    public void TotalsStopAtTheirTopInsteadOfWrappingRound()
    {
        // Each start value is so near its top that the addition passes it: a plain int sum of
        // MaxValue - 50 and 200 would come out negative.
        store.SetInt("punkty", int.MaxValue - 50);
        store.SetInt("kasa", int.MaxValue - 5);
        store.SetInt("spowolnienie", Prefs.MaxSkillCount - 1);
        store.SetInt("wytrzymienie", int.MaxValue - 1);
        var prefs = newPrefs();
        var won = new GameObject("Feedback").AddComponent<PassFeedback>();
        won.lastScore = 200;
        won.lastSuccess = true;

        prefs.checkToUpdateScoreAndCombo(won);
        prefs.addMoney(100);
        prefs.addSlow(3);
        // Starts from the default of 3, so the sum overflows an int; a cap applied only after such
        // a sum would see a negative number and miss it.
        prefs.addClear(int.MaxValue);
        prefs.addHealth(50);

        Assert.Equal((int.MaxValue, int.MaxValue, Prefs.MaxSkillCount, Prefs.MaxSkillCount, int.MaxValue),
            (prefs.score.Value, prefs.money.Value, prefs.slowCount.Value, prefs.clearCount.Value, prefs.health.Value));
        Assert.Equal((int.MaxValue, int.MaxValue, Prefs.MaxSkillCount),
            (store.GetInt("punkty"), store.GetInt("kasa"), store.GetInt("spowolnienie")));
    }

    [Fact]
    public void SavedValuesOutOfRangeAreHeldToItOnceAndSaidInTheLog()
    {
        Log.Clear();
        catalogue(5);
        // Each entry is a key, the bad value saved under it and the value it is held to. The
        // limits differ: health stops at 1 and not 0, the level index at the catalogue's 5, and
        // the day at 31.
        var saved = new (string key, int value, int held)[]
        {
            ("kasa", -100, 0), ("wytrzymienie", -50, 1), ("spowolnienie", int.MinValue, 0), ("czystka", 5_000_000, Prefs.MaxSkillCount),
            ("wylaczenie", -1, 0), ("punkty", -7, 0), ("maxe", -3, 0), ("poziom", 99, 5), ("dd", 45, 31),
        };
        foreach (var (key, value, _) in saved) store.SetInt(key, value);

        var prefs = newPrefs();

        Assert.Equal((0, 1, 0, Prefs.MaxSkillCount, 0, 0, 0, 5, 31),
            (prefs.money.Value, prefs.health.Value, prefs.slowCount.Value, prefs.clearCount.Value, prefs.disableCount.Value,
             prefs.score.Value, prefs.maxCombo.Value, prefs.nextLevelIndex.Value, prefs.lastObtainedDailyDay));
        foreach (var (key, value, held) in saved)
        {
            Assert.Equal(held, store.GetInt(key));
            // The comma closes the match, so a logged value that merely begins with the same
            // digits is not counted.
            Assert.Equal(1, Log.Count("(" + key + ") was " + value + ","));
        }

        // Held once: the next start reads clean values and says nothing.
        World.current.DestroyImmediate(prefs.gameObject);
        // Taken once the first instance is gone; with it still alive, the next Prefs would remove
        // itself and the silence would prove nothing about the stored values.
        int lines = Log.Entries.Count;
        newPrefs("Again");
        Assert.Equal(lines, Log.Entries.Count);
    }

    [Fact]
    public void ASecondInstanceRemovesItselfAndTheFirstKeepsItsValues()
    {
        var first = newPrefs("First");
        first.addMoney(40);
        store.SetInt("kasa", 999);
        // Debug mode can wipe the store at creation, so the 999 still there at the end shows that
        // the second instance withdrew before doing so.
        Global.isDebug = true;

        var second = newPrefs("Second");
        // One frame lets the removal that the second instance asked for take effect.
        World.current.Step(1f / 60f);

        Assert.Same(first, Prefs.instance);
        Assert.True(second.isDestroyed);
        Assert.Equal(40, first.money.Value);
        Assert.Equal(999, store.GetInt("kasa"));
    }

    [Fact]
    public void TheLiveInstanceSurvivesASceneChange_AndAFreshOneReadsTheSameValues()
    {
        // A scene that builds nothing, so whatever is alive after the change has survived it.
        World.current.RegisterScene("Empty", () => { });
        var first = newPrefs();
        first.addMoney(70);
        first.useSlow();

        World.current.LoadSceneNow("Empty");
        Assert.False(first.isDestroyed);
        Assert.Same(first, Prefs.instance);

        World.current.DestroyImmediate(first.gameObject);
        // The static reference has to be cleared with the object, or the fresh instance below
        // would take itself for a second one.
        Assert.Null(Prefs.instance);
        var fresh = newPrefs();
        // 0 + 70 money and 3 - 1 slow skills, now read back from the store.
        Assert.Equal((70, 2), (fresh.money.Value, fresh.slowCount.Value));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void InDebugModeCreationWipesEveryKeyUntilALevelHasEnded(bool levelEnded, bool wiped)
    {
        store.SetInt("kasa", 500);
        store.SetString("pelnoletni", "YES");
        // Set before newPrefs, because the decision to wipe is made while Prefs is being created.
        catalogue(1).didWeFinishedAnyGameInThisSession = levelEnded;
        Global.isDebug = true;

        var prefs = newPrefs();

        Assert.Equal(wiped ? 0 : 500, prefs.money.Value);
        // This key holds a string that no other test here uses as a progress value, so its loss
        // shows that the wipe reaches beyond the counts.
        Assert.Equal(!wiped, store.HasKey("pelnoletni"));
    }
}
