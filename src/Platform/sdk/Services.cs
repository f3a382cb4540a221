using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Sdk;

/// <summary>The outside services in use: the stand-ins the run's boot made (quiet in-memory ones until then).</summary>
public static class Services
{
    /// <summary>A run's services; a run starts with quiet in-memory stand-ins.</summary>
    sealed class OfRun
    {
        public RecordingAnalytics shared = new();
        public IAnalyticsService analytics;
        public IAppEventsService appEvents;
        public IGameServiceEvents gameEvents = new RecordingGameEvents();
        public IAdsService ads = new LocalAds();
        public IGdprCheck gdpr = new LocalGdprCheck();
        public IPurchaseService purchases = new DesktopPurchaseService(Array.Empty<StoreProduct>());
        public IGameServices gameServices = LocalGameServices.InMemory();

        public OfRun()
        {
            analytics = shared;
            appEvents = shared;
        }
    }

    static readonly RunLocal<OfRun> run = new(static () => new OfRun());

    public static IAnalyticsService analytics { get => run.value.analytics; set => run.value.analytics = value; }
    public static IAppEventsService appEvents { get => run.value.appEvents; set => run.value.appEvents = value; }
    public static IGameServiceEvents gameEvents { get => run.value.gameEvents; set => run.value.gameEvents = value; }
    public static IAdsService ads { get => run.value.ads; set => run.value.ads = value; }
    public static IGdprCheck gdpr { get => run.value.gdpr; set => run.value.gdpr = value; }
    public static IPurchaseService purchases { get => run.value.purchases; set => run.value.purchases = value; }
    public static IGameServices gameServices { get => run.value.gameServices; set => run.value.gameServices = value; }

    /// <summary>Uses one game service for sign-in, leaderboards and the event counters.</summary>
    public static void UseGameServices(IGameServices service)
    {
        gameServices = service;
        gameEvents = service;
    }

    /// <summary>Uses one recorder (or file stand-in) for both analytics services.</summary>
    public static void UseAnalytics(RecordingAnalytics recorder)
    {
        run.value.shared = recorder;
        analytics = recorder;
        appEvents = recorder;
    }
}
