/*
 * Gives settings.json a typed form: SettingsFile is the root, and each of its members holds one
 * section as a nested object or array. The types carry data only, with no checks or conversions of
 * their own. Properties are init-only, so an instance keeps the values it was built with. They
 * declare no separate JSON names, so a property's spelling is part of the file format. The one
 * member without "required" is scoreServer, which falls back to its initializer.
 */
namespace PrismSiege.Game.Foundation;

// The shape of settings.json as it is written; every member is required, unknown members,
// nulls and duplicates are refused.

internal sealed class SettingsFile
{
    public required AnalyticsSettingsJson analytics { get; init; }
    public required AdsSettingsJson ads { get; init; }
    public required GameServicesSettingsJson gameServices { get; init; }
    public required LinksSettingsJson links { get; init; }
    public required StandInSettingsJson standIns { get; init; }
    /// <summary>
    /// The array itself must be present, but "required" does not ask for entries: [] satisfies it.
    /// </summary>
    public required StoreProductJson[] storeProducts { get; init; }
}

/// <summary>
/// Has the same five values, in the same types, as StoreProductSetting takes in its constructor.
/// </summary>
internal sealed class StoreProductJson
{
    /// <summary>
    /// A coin pack's "store" value in products.json refers to this key, so changing one means
    /// changing the other.
    /// </summary>
    public required string key { get; init; }
    public required string id { get; init; }
    public required string title { get; init; }
    /// <summary>
    /// Decimal holds a price such as 1.99 exactly, which a binary float cannot.
    /// </summary>
    public required decimal price { get; init; }
    public required string currency { get; init; }
}

internal sealed class AnalyticsSettingsJson
{
    public required string apiKey { get; init; }
    public required AnalyticsEventsJson events { get; init; }
}

internal sealed class AnalyticsEventsJson
{
    public required string dailyCoins { get; init; }
    public required string boughtCoins { get; init; }
    public required string clearBought { get; init; }
    public required string disableBought { get; init; }
    public required string slowBought { get; init; }
    public required string healthBought { get; init; }
    public required string levelsFinished { get; init; }
}

internal sealed class AdsSettingsJson
{
    public required string interstitialUnitId { get; init; }
    public required string rewardedUnitId { get; init; }
    public required string[] testDevices { get; init; }
}

internal sealed class GameServicesSettingsJson
{
    public required string scoreLeaderboardId { get; init; }
    public required string comboLeaderboardId { get; init; }
    /// <summary>The score server's address; empty (or left out) plays with the local stand-in.</summary>
    public string scoreServer { get; init; } = "";
}

internal sealed class LinksSettingsJson
{
    public required string privacyPolicy { get; init; }
    public required string androidAppId { get; init; }
    public required string playStoreUrl { get; init; }
    public required string iosAppId { get; init; }
    public required string appStoreUrl { get; init; }
}

/// <summary>
/// Since the flags are required too, a false must be written out rather than omitted.
/// </summary>
internal sealed class StandInSettingsJson
{
    public required float adLoadSeconds { get; init; }
    public required bool interstitialFails { get; init; }
    public required bool rewardedFails { get; init; }
    public required float interstitialCountdownSeconds { get; init; }
    public required float rewardedCountdownSeconds { get; init; }
    public required float signInSeconds { get; init; }
    /// <summary>
    /// This flag and the next two are independent booleans, so the type lets a file set several at
    /// once.
    /// </summary>
    public required bool signInFails { get; init; }
    public required bool signInThrows { get; init; }
    public required bool signInNeverAnswers { get; init; }
    public required bool gameServicesAvailable { get; init; }
    public required bool leaderboardPostsFail { get; init; }
    public required bool purchasesDeclined { get; init; }
}
