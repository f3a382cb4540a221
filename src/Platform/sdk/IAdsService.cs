namespace PrismSiege.Platform.Sdk;

/// <summary>A full-screen advertisement shown between levels.</summary>
public interface IInterstitialAd
{
    string adUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public readonly string message = message;
}

public sealed class AdReward(string type, double amount) : EventArgs
{
    public readonly string type = type;
    public readonly double amount = amount;
}

/// <summary>The one rewarded-video object of the ads service.</summary>
public interface IRewardedVideoAd
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<AdReward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

/// <summary>One ad request as the service received it; tests read these.</summary>
public sealed record AdRequestRecord(string kind, string adUnitId, AdRequest request);

/// <summary>The mobile ads service as the game sees it. Its notifications come on the main thread.</summary>
public interface IAdsService
{
    void Initialize(Action<bool> onComplete);
    bool initialized { get; }
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedVideoAd rewardedVideo { get; }
    /// <summary>Whether the application's sound is muted, so ads play silently.</summary>
    bool applicationMuted { get; set; }
    IReadOnlyList<AdRequestRecord> requests { get; }
}
