/*
 * Simulates a rewarded video, one object serving whichever ad unit the latest LoadAd names. The
 * delayed answer scheduled on LocalAds raises OnAdLoaded or OnAdFailedToLoad; Show then spends the
 * loaded video and opens an AdCard, whose callbacks report the reward, the closing and the leaving
 * of the application. A further Show needs a new LoadAd and its answer.
 */
namespace PrismSiege.Platform.Sdk;

/// <summary>The rewarded video of the ads stand-in.</summary>
internal sealed class LocalRewardedVideo : IRewardedVideoAd
{
    const string Kind = "rewarded";
    readonly LocalAds service;
    /// <summary>
    /// Unit of the latest LoadAd, kept because Show takes none; null until the first load, so a
    /// Show before that reports a null unit.
    /// </summary>
    string? unit;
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
        service.Record(Kind, adUnitId, request);
        unit = adUnitId;
        int g = ++generation;
        loaded = false;
        service.Schedule(service.loadSeconds, () =>
        {
            // A newer LoadAd has raised generation, so this answer is dropped without an event: a
            // second load made before the first is answered leaves only the second to report.
            if (g != generation) return;
            if (service.RewardedFails)
            {
                service.Outcome("FailedToLoad", Kind, adUnitId);
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            }
            else
            {
                // Set before the event, so a handler of OnAdLoaded can call Show at once.
                loaded = true;
                service.Outcome("Loaded", Kind, adUnitId);
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded)
        {
            service.Outcome("ShowNotLoaded", Kind, unit);
            return;
        }
        loaded = false;
        service.Outcome("Show", Kind, unit);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
        AdCard.Open(service, true, service.rewardedCountdown,
            onReward: () =>
            {
                service.Outcome("Rewarded", Kind, unit);
                OnAdRewarded?.Invoke(this, new AdReward(service.rewardType, service.rewardAmount));
            },
            onClosed: () =>
            {
                service.Outcome("Closed", Kind, unit);
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            },
            onLeave: () =>
            {
                service.Outcome("LeftApplication", Kind, unit);
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            });
    }
}
