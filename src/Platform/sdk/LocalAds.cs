using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The desktop stand-in of the ads service. A request loads after <see cref="loadSeconds"/> of real
/// time, or fails when told to; a shown interstitial is a full-window card that can be closed after
/// a countdown; a rewarded video is a card with a longer countdown that then pays its reward, or
/// that can be closed early without one. Every request is kept with its extras.
/// </summary>
public sealed class LocalAds : IAdsService
{
    public float loadSeconds = 1.5f;
    /// <summary>Every load fails (no fill, no network).</summary>
    public bool failLoads;
    public float interstitialCountdown = 3f;
    public float rewardedCountdown = 8f;

    readonly List<AdRequestRecord> requestList = new();
    LocalRewardedVideo? video;

    public IReadOnlyList<AdRequestRecord> requests => requestList;
    public bool initialized { get; private set; }
    public bool applicationMuted { get; set; }

    public void Initialize(Action<bool> onComplete)
    {
        initialized = true;
        // The answer comes later, on the main thread, as a real service's would.
        Schedule(0f, () => onComplete?.Invoke(true));
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    public IRewardedVideoAd rewardedVideo => video ??= new LocalRewardedVideo(this);

    /// <summary>Only the latest requests are kept: a long session must not grow without end.</summary>
    const int RecordLimit = 64;

    internal void Record(string kind, string unit, AdRequest request)
    {
        if (requestList.Count >= RecordLimit) requestList.RemoveAt(0);
        requestList.Add(new AdRequestRecord(kind, unit, request));
    }

    internal void Schedule(float seconds, Action action) =>
        World.current.GetSystem<StandInScheduler>().Add(Time.unscaledTimeAsDouble + seconds, action);

    /// <summary>The card that is open, if any (tests close it).</summary>
    public AdCard? openCard { get; internal set; }
}
