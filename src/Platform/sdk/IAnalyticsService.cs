namespace PrismSiege.Platform.Sdk;

/// <summary>The analytics service as the game sees it.</summary>
public interface IAnalyticsService
{
    /// <summary>An error record: which operation, what happened, and "fail" or the reporting class.</summary>
    void LogError(string errorId, string message, string errorClass);
}
