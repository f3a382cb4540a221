namespace PrismSiege.Platform.Sdk;

/// <summary>An interstitial of the ads stand-in.</summary>
internal sealed class LocalInterstitial : IInterstitialAd
{
    readonly LocalAds service;
    bool loaded;
    int generation;

    public LocalInterstitial(LocalAds service, string adUnitId)
    {
        this.service = service;
        this.adUnitId = adUnitId;
    }

    public string adUnitId { get; }
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        service.Record("interstitial", adUnitId, request);
        int g = ++generation;
        loaded = false;
        service.Schedule(service.loadSeconds, () =>
        {
            if (g == generation) loaded = !service.failLoads;
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        AdCard.Open(service, false, service.interstitialCountdown,
            onReward: null,
            onClosed: () => OnAdClosed?.Invoke(this, EventArgs.Empty),
            onLeave: () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }
}
