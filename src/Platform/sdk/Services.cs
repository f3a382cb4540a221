namespace PrismSiege.Platform.Sdk;

/// <summary>The outside services in use; hosts replace the stand-ins at start-up.</summary>
public static class Services
{
    public static IAnalyticsService analytics { get; set; } = new RecordingAnalytics();

    /// <summary>A store that sells nothing until a host gives it a catalogue.</summary>
    public static IPurchaseService purchases { get; set; } = new DesktopPurchaseService(Array.Empty<StoreProduct>());
}
