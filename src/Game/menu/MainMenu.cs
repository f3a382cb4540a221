using System.Collections;
using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The menu's controller: the saved counters, each counting to its new value when it changes, the
/// play button's level, the skills unlocked so far, and the way into a level or endless mode.
/// </summary>
public sealed class MainMenu : Component
{
    public const string BEST_COMBO = "Combo: ";
    public const string LEVEL = "Level: ";

    public Text moneyText = null!, healthText = null!, scoreText = null!, maxComboText = null!;
    public Text slowCountText = null!, clearCountText = null!, disableCountText = null!;
    public Text playButtonText = null!;
    public GameObject actionSlow = null!, actionClear = null!, actionDisable = null!;
    public GameObject noMoreLevelsText = null!;

    public float currentScore, currentCombo, currentSlowCount, currentMoneyCount,
        currentDisableCount, currentClearCount, currentHealthCount;

    readonly Action<object?> onRewardedAd;

    public MainMenu() { onRewardedAd = rewardedAdsShown; }

    protected override void OnEnable() => EventManager.addListener(MyEvent.DailyRewardedAd, onRewardedAd);
    protected override void OnDisable() => EventManager.removeListener(MyEvent.DailyRewardedAd, onRewardedAd);

    /// <summary>The daily reward after its video (or with no video to show): the reward times the group's multiplier.</summary>
    public void rewardedAdsShown(object? obj)
    {
        if (obj is not MyReward reward) return;
        int amount = DailyRewardHandler.multiplier * reward.value;
        Log.Info("VALUE: " + amount);
        var prefs = Prefs.instance!;
        Grant(prefs, reward.type, amount);
        AudioManager.instance.PlaySfx(Global.sfxDailyRewardAfterAdGroup);
        Anal.dailyDialogRewardedAdSuccess();
    }

    protected override void Start()
    {
        var prefs = Prefs.instance!;
        currentScore = show(scoreText, "", prefs.score.Value);
        currentCombo = show(maxComboText, BEST_COMBO, prefs.maxCombo.Value);
        currentSlowCount = show(slowCountText, "", prefs.slowCount.Value);
        currentClearCount = show(clearCountText, "", prefs.clearCount.Value);
        currentDisableCount = show(disableCountText, "", prefs.disableCount.Value);
        currentMoneyCount = show(moneyText, "", prefs.money.Value);
        currentHealthCount = show(healthText, "", prefs.health.Value);

        // Each observable hands over its value at once, so every counter runs once right away.
        prefs.nextLevelIndex.Subscribe(this, setPlayCaption);
        prefs.score.Subscribe(this, v => StartCoroutine(animateText(scoreText, currentScore, v, x => currentScore = x, Global.textAnimationDuration, "")));
        prefs.maxCombo.Subscribe(this, v => StartCoroutine(animateText(maxComboText, currentCombo, v, x => currentCombo = x, Global.textAnimationDuration, BEST_COMBO)));
        prefs.slowCount.Subscribe(this, v => StartCoroutine(animateText(slowCountText, currentSlowCount, v, x => currentSlowCount = x, Global.textAnimationDuration, "")));
        prefs.clearCount.Subscribe(this, v => StartCoroutine(animateText(clearCountText, currentClearCount, v, x => currentClearCount = x, Global.textAnimationDuration, "")));
        prefs.disableCount.Subscribe(this, v => StartCoroutine(animateText(disableCountText, currentDisableCount, v, x => currentDisableCount = x, Global.textAnimationDuration, "")));
        prefs.money.Subscribe(this, v => StartCoroutine(animateText(moneyText, currentMoneyCount, v, x => currentMoneyCount = x, Global.textAnimationDuration, "")));
        prefs.health.Subscribe(this, v => StartCoroutine(animateText(healthText, currentHealthCount, v, x => currentHealthCount = x, Global.textAnimationDuration, "")));

        var catalogue = LevelsContainer.instance!;
        int n = prefs.nextLevelIndex.Value;
        if (n < catalogue.slowAvailabilityLevel) actionSlow.SetActive(false);
        if (n < catalogue.clearAvailabilityLevel) actionClear.SetActive(false);
        if (n < catalogue.disableAvailabilityLevel) actionDisable.SetActive(false);
    }

    static float show(Text label, string prefix, int value)
    {
        label.text = prefix + value.ToString(CultureInfo.InvariantCulture);
        return value;
    }

    void setPlayCaption(int n)
    {
        int levels = LevelsContainer.instance?.allLevels.Count ?? 0;
        if (n < levels)
        {
            noMoreLevelsText.SetActive(false);
            // A saved index below 0 plays the first level, so the caption says so.
            playButtonText.text = LEVEL + (Math.Max(n, 0) + 1).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            noMoreLevelsText.SetActive(true);
            // Past the end the last level is replayed, even when the saved index runs beyond it.
            playButtonText.text = LEVEL + levels.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Counts a label from one value to another over a duration of game time, one step per frame,
    /// showing whole numbers (truncated toward zero) and ending exactly on the end value. Each shown
    /// value goes to <paramref name="myVar"/>. Start it on a component of the caller.
    /// </summary>
    public static IEnumerator animateText(Text textObject, float startValue, int endValue, Action<float> myVar, float duration, string prefix)
    {
        float elapsed = 0f;
        int shown = 0;
        string? written = null;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float value = startValue + (endValue - startValue) * t;
            myVar(value);
            int whole = (int)value;
            // The text is built only when the number changes, or when another routine wrote over it.
            if (written == null || whole != shown || !ReferenceEquals(textObject.text, written))
            {
                shown = whole;
                written = prefix + whole.ToString(CultureInfo.InvariantCulture);
                textObject.text = written;
            }
            yield return null;
        }
        myVar(endValue);
        textObject.text = prefix + endValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the practice card.</summary>
    public Button? practiceButton;

    public void play()
    {
        LevelsContainer.instance!.endless = false;
        Anal.startLevel((Prefs.instance!.nextLevelIndex.Value + 1).ToString(CultureInfo.InvariantCulture));
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        World.current.LoadScene(Global.levelSceneName);
    }

    /// <summary>Ends the game as closing the window does: the frames stop and everything is saved.</summary>
    public void quit()
    {
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Application.Quit();
    }

    public void playEndless()
    {
        LevelsContainer.instance!.endless = true;
        Anal.startLevel("endless");
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        World.current.LoadScene(Global.levelSceneName);
    }

    /// <summary>Adds a reward to the saved progress: coins or one of the skills.</summary>
    internal static void Grant(Prefs prefs, MyRewardType type, int amount)
    {
        Action<int> add = type switch
        {
            MyRewardType.MONEY => prefs.addMoney,
            MyRewardType.SLOW => prefs.addSlow,
            MyRewardType.CLEAR => prefs.addClear,
            MyRewardType.DISABLE => prefs.addDisable,
        };
        add(amount);
    }
}
