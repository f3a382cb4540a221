using System.Text.Json;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The desktop stand-in of the ads service. A request loads after <see cref="loadSeconds"/> of real
/// time, or fails when told to (interstitials and the rewarded video each on their own); a shown
/// interstitial is a full-window card that can be closed after a countdown; a rewarded video is a
/// card with a longer countdown that then pays its reward, or that can be closed early without one.
/// Every request is kept with its extras, and, given a file, written to it as JSON lines: the
/// start-up, the muted flag, each load with its test devices and extras, each show and outcome.
/// </summary>
public sealed class LocalAds : IAdsService
{
    public float loadSeconds = 1.5f;
    /// <summary>Every load fails (no fill, no network): both kinds.</summary>
    public bool failLoads;
    /// <summary>Interstitial loads fail; the rewarded video is left alone.</summary>
    public bool failInterstitials;
    /// <summary>Rewarded-video loads fail; interstitials are left alone.</summary>
    public bool failRewarded;
    public float interstitialCountdown = 3f;
    public float rewardedCountdown = 8f;
    /// <summary>What a watched rewarded video pays, as a real ad unit is set up to: the game's choice.</summary>
    public string rewardType = "reward";
    public double rewardAmount = 1;

    readonly List<AdRequestRecord> requestList = new();
    readonly RotatingFile? file;
    bool failing;
    LocalRewardedVideo? video;
    bool muted;

    public LocalAds() { }

    /// <summary>A stand-in that also writes what it is asked and answers to a record file (ads.jsonl).</summary>
    public LocalAds(string recordPath, long limitBytes = RotatingFile.DefaultLimit)
    {
        file = new RotatingFile(recordPath, limitBytes);
    }

    public IReadOnlyList<AdRequestRecord> requests => requestList;
    public bool initialized { get; private set; }

    public bool applicationMuted
    {
        get => muted;
        set
        {
            muted = value;
            Write("SetApplicationMuted", null, null, null, value);
        }
    }

    internal bool InterstitialsFail => failLoads || failInterstitials;
    internal bool RewardedFails => failLoads || failRewarded;

    public void Initialize(Action<bool> onComplete)
    {
        initialized = true;
        Write("Initialize", null, null, null, null);
        // The answer comes later, on the main thread, as a real service's would.
        Schedule(0f, () =>
        {
            Write("InitializeComplete", null, null, null, true);
            onComplete?.Invoke(true);
        });
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    public IRewardedVideoAd rewardedVideo => video ??= new LocalRewardedVideo(this);

    /// <summary>Only the latest requests are kept: a long session must not grow without end.</summary>
    const int RecordLimit = 64;

    internal void Record(string kind, string unit, AdRequest request)
    {
        if (requestList.Count >= RecordLimit) requestList.RemoveAt(0);
        requestList.Add(new AdRequestRecord(kind, unit, request));
        Write("Load", kind, unit, request, null);
    }

    /// <summary>What happened to an ad of a kind: "Loaded", "FailedToLoad", "Show", "Opening", "Rewarded", "Closed", ...</summary>
    internal void Outcome(string operation, string kind, string? unit) => Write(operation, kind, unit, null, null);

    internal void Schedule(float seconds, Action action) =>
        World.current.GetSystem<StandInScheduler>().Add(Time.unscaledTimeAsDouble + seconds, action);

    /// <summary>The card that is open, if any (tests close it).</summary>
    public AdCard? openCard { get; internal set; }

    void Write(string operation, string? kind, string? unit, AdRequest? request, bool? flag)
    {
        if (file == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("operation", operation);
            if (kind != null) w.WriteString("kind", kind);
            if (unit != null) w.WriteString("adUnit", unit);
            if (flag is bool b) w.WriteBoolean("value", b);
            if (request != null)
            {
                w.WriteStartArray("testDevices");
                foreach (var d in request.testDevices) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartObject("extras");
                foreach (var kv in request.extras) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            file.Append(buffer.ToArray());
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is the stand-in's own: play goes on without it.
            if (!failing) Log.Warning("Cannot write the ads record " + file.path + ": " + e.Message);
            failing = true;
        }
    }
}
