namespace PrismSiege.Platform.Sdk;

/// <summary>An analytics service that only keeps what it was given, in order, for tests and checks.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    readonly List<(string errorId, string message, string errorClass)> errorList = new();

    public IReadOnlyList<(string errorId, string message, string errorClass)> errors => errorList;

    public void LogError(string errorId, string message, string errorClass) =>
        errorList.Add((errorId, message, errorClass));

    public void Clear() => errorList.Clear();
}
