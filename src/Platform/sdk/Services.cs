namespace PrismSiege.Platform.Sdk;

/// <summary>The outside services in use: the stand-ins the run's boot made (quiet in-memory ones until then).</summary>
public static class Services
{
    static RecordingAnalytics shared = new();

    public static IAnalyticsService analytics { get; set; } = shared;
    public static IAppEventsService appEvents { get; set; } = shared;
    public static IGameServiceEvents gameEvents { get; set; } = new RecordingGameEvents();
    public static IAdsService ads { get; set; } = new LocalAds();
    public static IGdprCheck gdpr { get; set; } = new LocalGdprCheck();
    public static IPurchaseService purchases { get; set; } = new DesktopPurchaseService(Array.Empty<StoreProduct>());
    public static IGameServices gameServices { get; set; } = LocalGameServices.InMemory();

    /// <summary>Fresh in-memory stand-ins, nothing of an earlier run in them.</summary>
    public static void Reset()
    {
        UseAnalytics(new RecordingAnalytics());
        gameEvents = new RecordingGameEvents();
        ads = new LocalAds();
        gdpr = new LocalGdprCheck();
        purchases = new DesktopPurchaseService(Array.Empty<StoreProduct>());
        gameServices = LocalGameServices.InMemory();
    }

    /// <summary>Uses one game service for sign-in, leaderboards and the event counters.</summary>
    public static void UseGameServices(IGameServices service)
    {
        gameServices = service;
        gameEvents = service;
    }

    /// <summary>Uses one recorder (or file stand-in) for both analytics services.</summary>
    public static void UseAnalytics(RecordingAnalytics recorder)
    {
        shared = recorder;
        analytics = recorder;
        appEvents = recorder;
    }
}
