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
    public static Prefs? instance
    {
        get => instanceOfRun.value;
        set => instanceOfRun.value = value;
    }

    static readonly RunLocal<Prefs?> instanceOfRun = new();

    /// <summary>The local clock for the daily reward; tests set their own day.</summary>
    public static Func<DateTime> now
    {
        get => nowOfRun.value;
        set => nowOfRun.value = value;
    }

    static readonly RunLocal<Func<DateTime>> nowOfRun = new(static () => () => DateTime.Now);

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
        if (!ClaimSingleInstance(instanceOfRun, this)) return;

        var store = PersistentStore.instance;
        if (Global.isDebug && !(LevelsContainer.instance?.didWeFinishedAnyGameInThisSession ?? false))
        {
            store.DeleteAll();
            store.Save();
        }

        // The next level is at most one past the last (every level won); without a catalogue, unbounded.
        var catalogue = LevelsContainer.instance;
        int levels = IsAlive(catalogue) && catalogue!.allLevels.Count > 0 ? catalogue.allLevels.Count : int.MaxValue;
        health.Value = read(store, HEALTH, Global.startHp, 1, int.MaxValue, "health");
        money.Value = read(store, MONEY, Global.startCoins, 0, int.MaxValue, "coins");
        maxCombo.Value = read(store, MAX_COMBO, 0, 0, int.MaxValue, "best combo");
        score.Value = read(store, SCORE, 0, 0, int.MaxValue, "total score");
        nextLevelIndex.Value = read(store, NEXT_LEVEL_INDEX, 0, 0, levels, "next level");
        slowCount.Value = read(store, SLOW_COUNT, Global.startingActions, 0, MaxSkillCount, "slow skill count");
        clearCount.Value = read(store, CLEAR_COUNT, Global.startingActions, 0, MaxSkillCount, "clear skill count");
        disableCount.Value = read(store, DISABLE_COUNT, Global.startingActions, 0, MaxSkillCount, "disable skill count");
        // A first start counts as having taken today's reward, so none is offered on day one.
        if (!store.HasKey(LAST_DAILY_DAY)) write(LAST_DAILY_DAY, today);
        lastObtainedDailyDay = read(store, LAST_DAILY_DAY, today, 1, 31, "day of the last daily reward");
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

    /// <summary>
    /// Progress back to a first start's: health, coins, the totals, the next level and the skills.
    /// The sound and music switches, the rating answer and the daily reward's day stay, as do the
    /// options, which live in their own file.
    /// </summary>
    public void resetProgress()
    {
        health.Value = Global.startHp;
        money.Value = Global.startCoins;
        maxCombo.Value = 0;
        score.Value = 0;
        nextLevelIndex.Value = 0;
        slowCount.Value = clearCount.Value = disableCount.Value = Global.startingActions;
        var store = PersistentStore.instance;
        foreach (var key in progressKeys) store.DeleteKey(key);
        store.Save();
        Log.Info("Progress reset to a first start's.");
    }

    static readonly string[] progressKeys = { HEALTH, MONEY, MAX_COMBO, SCORE, NEXT_LEVEL_INDEX, SLOW_COUNT, CLEAR_COUNT, DISABLE_COUNT };

    /// <summary>More of a skill than any badge shows; buying past it keeps it there.</summary>
    public const int MaxSkillCount = 9999;

    /// <summary>
    /// A saved value held to its range, once: a value out of it (an edited or damaged file) is
    /// written back held, and said in the log, so the next start reads it clean.
    /// </summary>
    static int read(PersistentStore store, string key, int fallback, int min, int max, string what)
    {
        int value = store.GetInt(key, fallback);
        if (value >= min && value <= max) return value;
        int held = Math.Clamp(value, min, max);
        Log.Warning("The saved " + what + " (" + key + ") was " + value + ", outside " + min + ".." + max + "; it is held to " + held + ".");
        write(key, held);
        return held;
    }

    /// <summary>A total that stops at its top rather than wrapping round to a negative number.</summary>
    static int add(int value, int amount, int max = int.MaxValue) => (int)Math.Clamp((long)value + amount, 0, max);

    public void addMoney(int amount)
    {
        money.Value = add(money.Value, amount);
        write(MONEY, money.Value);
    }

    public void spendMoney(int amount)
    {
        money.Value = Math.Max(0, money.Value - amount);
        write(MONEY, money.Value);
    }

    public void addSlow(int amount)
    {
        slowCount.Value = add(slowCount.Value, amount, MaxSkillCount);
        write(SLOW_COUNT, slowCount.Value);
    }

    public void addClear(int amount)
    {
        clearCount.Value = add(clearCount.Value, amount, MaxSkillCount);
        write(CLEAR_COUNT, clearCount.Value);
    }

    public void addDisable(int amount)
    {
        disableCount.Value = add(disableCount.Value, amount, MaxSkillCount);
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
        health.Value = Math.Max(1, add(health.Value, amount));
        write(HEALTH, health.Value);
    }

    /// <summary>
    /// A level is won: the level it moves on to is saved at once, though the game moves on to it
    /// only after the result's fade (<see cref="finishGame"/>): a crash in the fade keeps the win.
    /// </summary>
    public void keepWin()
    {
        int levels = LevelsContainer.instance?.allLevels.Count ?? 0;
        if (nextLevelIndex.Value >= levels) return;
        write(NEXT_LEVEL_INDEX, nextLevelIndex.Value + 1);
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
        if (value) GameReports.to.unmuteSounds();
        else GameReports.to.muteSounds();
    }

    public void setAndSaveMusicEnabled(bool value)
    {
        isMusicEnabled.Value = value;
        write(MUSIC_ENABLED, value ? 1 : 0);
        if (value) GameReports.to.unmuteMusic();
        else GameReports.to.muteMusic();
    }

    /// <summary>Folds a level's result into the best combo and the total score, won or lost.</summary>
    public void checkToUpdateScoreAndCombo(PassFeedback passFeedback)
    {
        if (maxCombo.Value < passFeedback.lastMaxCombo)
        {
            maxCombo.Value = passFeedback.lastMaxCombo;
            write(MAX_COMBO, maxCombo.Value);
        }
        score.Value = add(score.Value, passFeedback.lastScore);
        write(SCORE, score.Value);
        GameReports.to.postTotals(score.Value, passFeedback.lastMaxCombo);
    }

    static void write(string key, int value)
    {
        var store = PersistentStore.instance;
        store.SetInt(key, value);
        store.Save();
    }
}
