namespace PrismSiege.Platform.Sdk;

public enum AnalyticsLogLevel { Verbose, Debug, Info, Warn, Error, Assert }

/// <summary>How the general analytics service is started.</summary>
public readonly record struct AnalyticsStartOptions(bool crashReporting, bool logging, AnalyticsLogLevel logLevel);

/// <summary>The general analytics service as the game sees it.</summary>
public interface IAnalyticsService
{
    /// <summary>Starts the service; starting it again with the same options is harmless.</summary>
    void Start(AnalyticsStartOptions options, string apiKey);
    void SetAutomaticPurchaseReporting(bool on);
    void SetUserId(string id);
    /// <summary>Logs a named event; the status it returns is informational only.</summary>
    int LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
    void LogPayment(string productName, string productId, int quantity, double price, string currency,
        string transactionId, IReadOnlyDictionary<string, string>? parameters = null);
    /// <summary>An error record: which operation, what happened, and "fail" or the reporting class.</summary>
    void LogError(string errorId, string message, string errorClass);
}
