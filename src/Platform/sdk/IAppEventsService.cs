namespace PrismSiege.Platform.Sdk;

/// <summary>The social network's app-events service as the game sees it.</summary>
public interface IAppEventsService
{
    bool IsInitialized { get; }
    /// <summary>Initialises the service; the callback comes on the main thread when it is ready.</summary>
    void Init(Action onInitComplete);
    void ActivateApp();
    void SetAdvertiserIdCollectionEnabled(bool on);
    void SetAutoLogAppEventsEnabled(bool on);
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
    void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>The app-events service's own names for its predefined events.</summary>
public static class AppEventNames
{
    public const string CompletedTutorial = "CompletedTutorial";
    public const string SpentCredits = "SpentCredits";
    public const string ContentId = "ContentID";
}
