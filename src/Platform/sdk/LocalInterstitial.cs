/*
 * Simulates an interstitial ad: LoadAd schedules a delayed answer through the shared LocalAds
 * service, and Show spends a loaded ad by opening an AdCard, whose callbacks raise the closing and
 * leaving events. Steps are also reported to the service through Record or Outcome. One load
 * allows one Show, so LoadAd must run and be answered again before the next.
 */
namespace PrismSiege.Platform.Sdk;

/// <summary>An interstitial of the ads stand-in.</summary>
internal sealed class LocalInterstitial : IInterstitialAd
{
    const string Kind = "interstitial";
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
        service.Record(Kind, adUnitId, request);
        // The delayed answer captures this number: after two quick loads the first holds 1 while
        // generation is 2, so only the second sets loaded.
        int g = ++generation;
        loaded = false;
        service.Schedule(service.loadSeconds, () =>
        {
            if (g != generation) return;
            loaded = !service.InterstitialsFail;
            service.Outcome(loaded ? "Loaded" : "FailedToLoad", Kind, adUnitId);
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded)
        {
            service.Outcome("ShowNotLoaded", Kind, adUnitId);
            return;
        }
        // Spent before the handlers run, so a Show made from one of them is refused.
        loaded = false;
        service.Outcome("Show", Kind, adUnitId);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        AdCard.Open(service, false, service.interstitialCountdown,
            onReward: null,
            onClosed: () =>
            {
                service.Outcome("Closed", Kind, adUnitId);
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            },
            onLeave: () =>
            {
                service.Outcome("LeftApplication", Kind, adUnitId);
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            });
    }
}
