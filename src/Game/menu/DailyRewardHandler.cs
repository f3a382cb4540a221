using System.Collections;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>
/// Once a day the menu offers a random reward: collect it as it is, or watch a rewarded video to
/// get it multiplied.
/// </summary>
public sealed class DailyRewardHandler : Dialog
{
    public Text dailyRewardText = null!;
    public List<MyReward> rewards = new();
    public Button rewardedAdButton = null!;
    public Text rewardedAdButtonText = null!;
    public Image rewardIcon = null!;
    public Sprite? slowImage, disableImage, clearImage, moneyImage;

    /// <summary>The reward drawn last; the video's payout reads it.</summary>
    public static MyReward? reward
    {
        get => rewardOfRun.value;
        set => rewardOfRun.value = value;
    }

    static readonly RunLocal<MyReward?> rewardOfRun = new();

    /// <summary>The multiplier of the player's test group: below 50 (and unsettled, -1) group A.</summary>
    public static int multiplier => Global.userType < 50 ? Global.dailyMultiplierRewardA : Global.dailyMultiplierRewardB;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(checkShouldDailyBeShowed());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && gameObject.activeInHierarchy) StartCoroutine(checkShouldDailyBeShowed());
    }

    public IEnumerator checkShouldDailyBeShowed()
    {
        yield return new WaitForSeconds(0.3f);
        var prefs = Prefs.instance;
        if (prefs == null || isShowed) yield break;
        bool debugOffer = Global.isDebug && !(LevelsContainer.instance?.didWeFinishedAnyGameInThisSession ?? false);
        if (prefs.shouldGetDailyReward() || debugOffer) showDailyRewardPanel();
    }

    public void showDailyRewardPanel()
    {
        var prefs = Prefs.instance!;
        var catalogue = LevelsContainer.instance!;
        int index = prefs.nextLevelIndex.Value - 1;
        var candidates = new List<MyReward>();
        foreach (var r in rewards)
        {
            bool keep = r.type switch
            {
                MyRewardType.MONEY => true,
                MyRewardType.SLOW => catalogue.isSlowAvailable(index),
                MyRewardType.CLEAR => catalogue.isClearAvailable(index),
                MyRewardType.DISABLE => catalogue.isDisableAvailable(index),
            };
            if (keep) candidates.Add(r);
        }
        var drawn = randomReward(candidates);
        // Nothing to offer: no dialog, nothing granted, and the day stays open for another try.
        if (drawn == null) return;
        reward = drawn;
        show();
        dailyRewardText.text = drawn.value + "x";
        rewardIcon.sprite = drawn.type switch
        {
            MyRewardType.SLOW => slowImage,
            MyRewardType.CLEAR => clearImage,
            MyRewardType.DISABLE => disableImage,
            MyRewardType.MONEY => moneyImage,
        };
        prefs.setObtainedRewardTime();
        var ads = Ads.instance;
        rewardedAdButton.gameObject.SetActive(ads != null && ads.dailyRewardedAd != null && ads.dailyRewardedAd.IsLoaded());
        rewardedAdButtonText.text = "x" + multiplier;
        rewardedAdButton.onClick.RemoveAllListeners();
        rewardedAdButton.onClick.AddListener(onVideoClicked);
        Anal.showDailyDialog();
    }

    /// <summary>The weighted draw: an entry's chance is its weight over the sum of the candidates' weights.</summary>
    public static MyReward? randomReward(List<MyReward> myRewards)
    {
        int chances = 0;
        foreach (var r in myRewards) chances += r.chanceMultiplier;
        return pick(myRewards, chances, Rand.Range(1, chances + 1));
    }

    /// <summary>The entry that covers the drawn number: walking in order, the first whose running sum reaches it.</summary>
    internal static MyReward? pick(List<MyReward> myRewards, int chances, int rand)
    {
        int checker = 0;
        foreach (var r in myRewards)
        {
            checker += r.chanceMultiplier;
            if (checker >= rand) return r;
        }
        Anal.logError("randomReward", "DailyRewardHandler Chances: " + chances + ", checker: " + checker + ", rand: " + rand, "fail");
        return null;
    }

    /// <summary>The collect button: the plain reward.</summary>
    public void hideDailyRewardPanel()
    {
        var prefs = Prefs.instance!;
        var r = reward;
        if (r != null)
        {
            MainMenu.Grant(prefs, r.type, r.value);
            if (r.type == MyRewardType.MONEY) Anal.obtainCurrenyFromDaily(r.value);
        }
        hide();
        AudioManager.instance.PlaySfx(Global.sfxDailyRewardAfterAdGroup);
    }

    void onVideoClicked()
    {
        var ads = Ads.instance;
        var video = ads?.dailyRewardedAd;
        if (ads != null && video != null && video.IsLoaded())
        {
            ads.rewardOnOffer = reward;
            video.Show();
        }
        else EventManager.raiseEvent(MyEvent.DailyRewardedAd, reward);
        hide();
        Anal.dailyDialogRewardedAdClicked();
    }
}
