namespace PrismSiege.Platform.Sdk;

/// <summary>The rewarded video of the ads stand-in.</summary>
internal sealed class LocalRewardedVideo : IRewardedVideoAd
{
    readonly LocalAds service;
    bool loaded;
    int generation;

    public LocalRewardedVideo(LocalAds service) { this.service = service; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<AdReward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        service.Record("rewarded", adUnitId, request);
        int g = ++generation;
        loaded = false;
        service.Schedule(service.loadSeconds, () =>
        {
            if (g != generation) return;
            if (service.failLoads) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            else
            {
                loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
        AdCard.Open(service, true, service.rewardedCountdown,
            onReward: () => OnAdRewarded?.Invoke(this, new AdReward("coins", 1)),
            onClosed: () => OnAdClosed?.Invoke(this, EventArgs.Empty),
            onLeave: () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }
}
