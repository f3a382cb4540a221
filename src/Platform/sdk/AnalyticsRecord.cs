namespace PrismSiege.Platform.Sdk;

/// <summary>One call to an analytics stand-in, as it is kept and written out.</summary>
public sealed record AnalyticsRecord(string service, string operation, string? name,
    IReadOnlyDictionary<string, string>? parameters, double? value);
