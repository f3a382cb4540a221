using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Services;

/// <summary>
/// The game's front to the ads service: the interstitial between levels and the rewarded video of
/// the daily reward. The game's sound pauses while an advertisement covers the screen.
/// </summary>
public sealed class Ads : Component
{
    public static Ads? instance
    {
        get => instanceOfRun.value;
        set => instanceOfRun.value = value;
    }

    static readonly RunLocal<Ads?> instanceOfRun = new();

    public IInterstitialAd? interstitial;

    /// <summary>An advertisement covers the screen: from its opening to its closing or the player leaving through it.</summary>
    public bool adOnScreen { get; private set; }
    public IRewardedVideoAd dailyRewardedAd = null!;

    /// <summary>What the daily video pays when watched to the end: the daily dialog puts its drawn reward here before showing it.</summary>
    public MyReward? rewardOnOffer;

    // Account-bound values: they live in settings.json.
    public static string INTERSTITIAL_AD_UNIT_ID => GameSettings.current.interstitialUnitId;
    public static string REWARDED_AD_UNIT_ID => GameSettings.current.rewardedUnitId;
    public static IReadOnlyList<string> TEST_DEVICES => GameSettings.current.testDevices;

    /// <summary>What the rewarded ad unit is set up to pay; the game pays its own reward and reads none of it.</summary>
    public const string videoRewardType = "coins";
    public const double videoRewardAmount = 1;

    protected override void Awake()
    {
        if (!ClaimSingleInstance(instanceOfRun, this)) return;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The ad service outlives this front (a replay or practice run and the way back each make a
        // new one): left subscribed, every earlier front and its scene would stay in memory.
        if (dailyRewardedAd == null) return;
        dailyRewardedAd.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        dailyRewardedAd.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        dailyRewardedAd.OnAdOpening -= HandleRewardBasedVideoOpened;
        dailyRewardedAd.OnAdStarted -= HandleRewardBasedVideoStarted;
        dailyRewardedAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        dailyRewardedAd.OnAdClosed -= HandleRewardBasedVideoClosed;
        dailyRewardedAd.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        dailyRewardedAd = null!;
    }

    protected override void Start()
    {
        dailyRewardedAd = SdkServices.ads.rewardedVideo;
        dailyRewardedAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        dailyRewardedAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        dailyRewardedAd.OnAdOpening += HandleRewardBasedVideoOpened;
        dailyRewardedAd.OnAdStarted += HandleRewardBasedVideoStarted;
        dailyRewardedAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        dailyRewardedAd.OnAdClosed += HandleRewardBasedVideoClosed;
        dailyRewardedAd.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        requestDailyRewardVideo();
    }

    static AdRequest buildRequest()
    {
        var builder = new AdRequest.Builder();
        foreach (var device in TEST_DEVICES) builder.AddTestDevice(device);
        builder.AddExtra("npa", Global.personalizedAds == ConsentValue.NO ? "1" : "0");
        return builder.Build();
    }

    public void requestDailyRewardVideo() => dailyRewardedAd.LoadAd(buildRequest(), REWARDED_AD_UNIT_ID);

    public void requestInterstitial()
    {
        if (Global.turnOffAds) return;
        interstitial = SdkServices.ads.CreateInterstitial(INTERSTITIAL_AD_UNIT_ID);
        interstitial.OnAdOpening += static (_, _) => { AudioManager.instance.PauseAll(); Covered(true); };
        interstitial.OnAdClosed += static (_, _) => { AudioManager.instance.ResumeAll(); Covered(false); };
        interstitial.OnAdLeavingApplication += static (_, _) => { AudioManager.instance.ResumeAll(); Covered(false); };
        interstitial.LoadAd(buildRequest());
    }

    public void showInterstitialAd()
    {
        if (Global.turnOffAds) return;
        if (interstitial == null)
        {
            Anal.logError("showInterstitialAd", "Anal", "fail");
            return;
        }
        if (interstitial.IsLoaded()) interstitial.Show();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) { }
    static void Covered(bool on)
    {
        if (instance != null) instance.adOnScreen = on;
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        AudioManager.instance.PauseAll();
        adOnScreen = true;
    }
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { }

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        AudioManager.instance.ResumeAll();
        EventManager.raiseEvent(MyEvent.DailyRewardedAd, rewardOnOffer);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        AudioManager.instance.ResumeAll();
        adOnScreen = false;
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        AudioManager.instance.ResumeAll();
        adOnScreen = false;
    }
}
