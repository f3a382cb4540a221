namespace PrismSiege.Platform.Sdk;

/// <summary>The outside services in use; hosts replace the stand-ins at start-up.</summary>
public static class Services
{
    public static IAnalyticsService analytics { get; set; } = new RecordingAnalytics();
}
