using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using R3;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The saved progress. Every value is read from the persistent store when the live instance
/// wakes and written back, and saved, the moment it changes, so nothing is lost on a crash.
/// The live instance keeps its object across scene loads; a copy that a later scene brings
/// removes itself. Give it a root object of its own, since the whole root is kept.
/// </summary>
public sealed class Prefs : Component
{
    public const string MONEY = "kasa";
    public const string HEALTH = "wytrzymienie";
    public const string NEXT_LEVEL_INDEX = "poziom";
    public const string SLOW_COUNT = "spowolnienie";
    public const string CLEAR_COUNT = "czystka";
    public const string DISABLE_COUNT = "wylaczenie";
    public const string LAST_DAILY_DAY = "dd";
    public const string MAX_COMBO = "maxe";
    public const string SCORE = "punkty";
    public const string SOUND_ENABLED = "dzwieki";
    public const string MUSIC_ENABLED = "muza";
    public const string RATED = "r_click";

    public static Prefs? instance;

    /// <summary>The local clock for the daily reward; tests set their own day.</summary>
    public static Func<DateTime> now = () => DateTime.Now;

    /// <summary>Receives the new total score and the level's best combo after a result is folded in.</summary>
    public static Action<int, int>? leaderboardHook;

    public readonly ReactiveProperty<int> maxCombo = new(0);
    public readonly ReactiveProperty<int> score = new(0);
    public readonly ReactiveProperty<int> money = new(0);
    public readonly ReactiveProperty<int> health = new(0);
    public readonly ReactiveProperty<int> nextLevelIndex = new(0);
    public readonly ReactiveProperty<int> slowCount = new(0);
    public readonly ReactiveProperty<int> clearCount = new(0);
    public readonly ReactiveProperty<int> disableCount = new(0);
    public readonly ReactiveProperty<bool> isSoundEnabled = new(true);
    public readonly ReactiveProperty<bool> isMusicEnabled = new(true);
    public int lastObtainedDailyDay;
    public bool rated;

    static int today => now().Day;

    protected override void Awake()
    {
        if (!ClaimSingleInstance(ref instance, this)) return;

        var store = PersistentStore.instance;
        if (Global.isDebug && !(LevelsContainer.instance?.didWeFinishedAnyGameInThisSession ?? false))
        {
            store.DeleteAll();
            store.Save();
        }

        health.Value = store.GetInt(HEALTH, Global.startHp);
        money.Value = store.GetInt(MONEY, Global.startCoins);
        maxCombo.Value = store.GetInt(MAX_COMBO, 0);
        score.Value = store.GetInt(SCORE, 0);
        nextLevelIndex.Value = store.GetInt(NEXT_LEVEL_INDEX, 0);
        slowCount.Value = store.GetInt(SLOW_COUNT, Global.startingActions);
        clearCount.Value = store.GetInt(CLEAR_COUNT, Global.startingActions);
        disableCount.Value = store.GetInt(DISABLE_COUNT, Global.startingActions);
        // A first start counts as having taken today's reward, so none is offered on day one.
        if (!store.HasKey(LAST_DAILY_DAY)) write(LAST_DAILY_DAY, today);
        lastObtainedDailyDay = store.GetInt(LAST_DAILY_DAY, today);
        isSoundEnabled.Value = store.GetInt(SOUND_ENABLED, 1) != 0;
        isMusicEnabled.Value = store.GetInt(MUSIC_ENABLED, 1) != 0;
        rated = store.GetInt(RATED, 0) != 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        maxCombo.Dispose();
        score.Dispose();
        money.Dispose();
        health.Dispose();
        nextLevelIndex.Dispose();
        slowCount.Dispose();
        clearCount.Dispose();
        disableCount.Dispose();
        isSoundEnabled.Dispose();
        isMusicEnabled.Dispose();
    }

    public void addMoney(int amount)
    {
        money.Value += amount;
        write(MONEY, money.Value);
    }

    public void spendMoney(int amount)
    {
        money.Value = Math.Max(0, money.Value - amount);
        write(MONEY, money.Value);
    }

    public void addSlow(int amount)
    {
        slowCount.Value += amount;
        write(SLOW_COUNT, slowCount.Value);
    }

    public void addClear(int amount)
    {
        clearCount.Value += amount;
        write(CLEAR_COUNT, clearCount.Value);
    }

    public void addDisable(int amount)
    {
        disableCount.Value += amount;
        write(DISABLE_COUNT, disableCount.Value);
    }

    public void useSlow()
    {
        slowCount.Value = Math.Max(0, slowCount.Value - 1);
        write(SLOW_COUNT, slowCount.Value);
    }

    public void useClear()
    {
        clearCount.Value = Math.Max(0, clearCount.Value - 1);
        write(CLEAR_COUNT, clearCount.Value);
    }

    public void useDisable()
    {
        disableCount.Value = Math.Max(0, disableCount.Value - 1);
        write(DISABLE_COUNT, disableCount.Value);
    }

    public void addHealth(int amount)
    {
        health.Value += amount;
        write(HEALTH, health.Value);
    }

    /// <summary>Moves on to the next level; stops once every level of the catalogue is won.</summary>
    public void finishGame()
    {
        int levels = LevelsContainer.instance?.allLevels.Count ?? 0;
        if (nextLevelIndex.Value >= levels) return;
        nextLevelIndex.Value += 1;
        write(NEXT_LEVEL_INDEX, nextLevelIndex.Value);
    }

    /// <summary>
    /// Only the day of the month is compared: a return a whole month later on the same day
    /// number gets nothing that day.
    /// </summary>
    public bool shouldGetDailyReward() =>
        lastObtainedDailyDay != today && nextLevelIndex.Value >= Global.minimumLevelForDailyRewards - 1;

    public void setObtainedRewardTime()
    {
        lastObtainedDailyDay = today;
        write(LAST_DAILY_DAY, lastObtainedDailyDay);
    }

    public void ratedClicked()
    {
        rated = true;
        write(RATED, 1);
    }

    public void setAndSaveSoundEnabled(bool value)
    {
        isSoundEnabled.Value = value;
        write(SOUND_ENABLED, value ? 1 : 0);
        if (value) Anal.unmuteSounds();
        else Anal.muteSounds();
    }

    public void setAndSaveMusicEnabled(bool value)
    {
        isMusicEnabled.Value = value;
        write(MUSIC_ENABLED, value ? 1 : 0);
        if (value) Anal.unmuteMusic();
        else Anal.muteMusic();
    }

    /// <summary>Folds a level's result into the best combo and the total score, won or lost.</summary>
    public void checkToUpdateScoreAndCombo(PassFeedback passFeedback)
    {
        if (maxCombo.Value < passFeedback.lastMaxCombo)
        {
            maxCombo.Value = passFeedback.lastMaxCombo;
            write(MAX_COMBO, maxCombo.Value);
        }
        score.Value += passFeedback.lastScore;
        write(SCORE, score.Value);
        leaderboardHook?.Invoke(score.Value, passFeedback.lastMaxCombo);
    }

    static void write(string key, int value)
    {
        var store = PersistentStore.instance;
        store.SetInt(key, value);
        store.Save();
    }
}
