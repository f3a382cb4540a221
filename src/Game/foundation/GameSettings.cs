/*
 * Turns settings.json into one read-only object. Load has the file parsed into a SettingsFile,
 * passes it through check, and only then lets the private constructor copy the values out. Inside,
 * a fault travels as a SettingsFault exception; Load catches it and hands back a ContentError in
 * its result pair instead. Other code gets the values through current, which keeps one object per
 * run and loads the shipped file on first use if none was set.
 */
using System.Collections.Immutable;
using System.Text.RegularExpressions;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The account-bound values (keys, ids, addresses) and the stand-ins' behaviour, read from
/// settings.json at start-up and checked for form. A fault names the file, the place and what is
/// wrong; the game does not start on it.
/// </summary>
public sealed partial class GameSettings
{
    public const string fileName = "settings.json";

    public readonly string analyticsApiKey;
    public readonly string dailyCoinsEventId, boughtCoinsEventId, clearBoughtEventId, disableBoughtEventId,
        slowBoughtEventId, healthBoughtEventId, levelsFinishedEventId;
    public readonly string interstitialUnitId, rewardedUnitId;
    public readonly IReadOnlyList<string> testDevices;
    public readonly string scoreLeaderboardId, comboLeaderboardId;
    /// <summary>The score server's address, or "" for none.</summary>
    public readonly string scoreServer;
    public readonly string privacyPolicy, androidAppId, playStoreUrl, iosAppId, appStoreUrl;
    /// <summary>
    /// Each of these durations is held to 0 to 60 by check before it gets here.
    /// </summary>
    public readonly float adLoadSeconds, interstitialCountdownSeconds, rewardedCountdownSeconds, signInSeconds;
    public readonly bool interstitialFails, rewardedFails, signInFails, signInThrows, signInNeverAnswers, gameServicesAvailable,
        leaderboardPostsFail, purchasesDeclined;
    /// <summary>The real-money products of the store, in the order they were written.</summary>
    public readonly ImmutableArray<StoreProductSetting> storeProducts;

    /// <summary>
    /// Both slots are null until filled. The shipped settings have their own slot, so if current is
    /// emptied again they are reused without another read of the file.
    /// </summary>
    static readonly RunLocal<GameSettings?> currentOfRun = new(), shippedOfRun = new();

    /// <summary>The settings in use: those read at start-up, else the shipped ones.</summary>
    public static GameSettings current
    {
        get
        {
            if (currentOfRun.value is GameSettings set) return set;
            if (shippedOfRun.value == null)
            {
                // Reached on the first read in a run that has set nothing. That includes building
                // a GameContent without settings, as its constructor falls back to current.
                var (settings, error) = Load(PrismSiege.Platform.Core.Application.contentPath);
                // A failed load stores nothing, so the next read of current tries the file again
                // and throws again if it is still broken.
                shippedOfRun.value = settings ?? throw new InvalidOperationException("The shipped settings are broken: " + error);
            }
            return (currentOfRun.value = shippedOfRun.value)!;
        }
        set => currentOfRun.value = value;
    }

    /// <summary>
    /// Copies without testing anything, so it relies on Load having run check on the same
    /// SettingsFile first.
    /// </summary>
    GameSettings(SettingsFile f)
    {
        analyticsApiKey = f.analytics.apiKey;
        var e = f.analytics.events;
        dailyCoinsEventId = e.dailyCoins; boughtCoinsEventId = e.boughtCoins; clearBoughtEventId = e.clearBought;
        disableBoughtEventId = e.disableBought; slowBoughtEventId = e.slowBought; healthBoughtEventId = e.healthBought;
        levelsFinishedEventId = e.levelsFinished;
        interstitialUnitId = f.ads.interstitialUnitId;
        rewardedUnitId = f.ads.rewardedUnitId;
        testDevices = f.ads.testDevices;
        scoreLeaderboardId = f.gameServices.scoreLeaderboardId;
        comboLeaderboardId = f.gameServices.comboLeaderboardId;
        scoreServer = f.gameServices.scoreServer;
        privacyPolicy = f.links.privacyPolicy; androidAppId = f.links.androidAppId; playStoreUrl = f.links.playStoreUrl;
        iosAppId = f.links.iosAppId; appStoreUrl = f.links.appStoreUrl;
        var s = f.standIns;
        adLoadSeconds = s.adLoadSeconds; interstitialFails = s.interstitialFails; rewardedFails = s.rewardedFails;
        interstitialCountdownSeconds = s.interstitialCountdownSeconds; rewardedCountdownSeconds = s.rewardedCountdownSeconds;
        signInSeconds = s.signInSeconds; signInFails = s.signInFails; signInThrows = s.signInThrows;
        signInNeverAnswers = s.signInNeverAnswers;
        gameServicesAvailable = s.gameServicesAvailable;
        leaderboardPostsFail = s.leaderboardPostsFail;
        purchasesDeclined = s.purchasesDeclined;
        var products = new List<StoreProductSetting>();
        foreach (var p in f.storeProducts) products.Add(new StoreProductSetting(p.key, p.id, p.title, p.price, p.currency));
        storeProducts = ImmutableArray.CreateRange(products);
    }

    /// <summary>Reads and checks settings.json in the folder; the error is null when it is sound.</summary>
    public static (GameSettings? settings, ContentError? error) Load(string dir)
    {
        var f = ContentFile.Read(dir, fileName, ContentJsonContext.Default.SettingsFile, out var error);
        // A null result means the file could not be turned into settings at all; the reader's own
        // error is passed on unchanged.
        if (f == null) return (null, error);
        try
        {
            // Must come before the constructor, which would accept malformed values. Only
            // SettingsFault is turned into a returned error; any other exception goes on to the
            // caller.
            check(fileName, f);
            return (new GameSettings(f), null);
        }
        catch (SettingsFault fault)
        {
            return (null, fault.error);
        }
    }

    /// <summary>
    /// Lets check stop from any depth of its loops while keeping the whole ContentError, with file
    /// and place, for Load to return.
    /// </summary>
    sealed class SettingsFault(ContentError error) : Exception(error.message)
    {
        public readonly ContentError error = error;
    }

    [GeneratedRegex("^[A-Z0-9]{20}$")] private static partial Regex ApiKeyForm();
    [GeneratedRegex("^[A-Za-z0-9_-]{18}$")] private static partial Regex ServiceIdForm();
    [GeneratedRegex("^ca-app-pub-[0-9]+/[0-9]{10}$")] private static partial Regex AdUnitForm();
    /// <summary>
    /// Needs at least two parts joined by dots, each starting with a lower-case letter:
    /// "com.example" passes, "example" and "com.2game" do not.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z0-9_]*(\\.[a-z][a-z0-9_]*)+$")] private static partial Regex AppIdForm();

    static void check(string file, SettingsFile f)
    {
        // Throws every time, so the first fault ends check and the lines after a call to fail can
        // count on the tested value being good.
        void fail(string place, string message) => throw new SettingsFault(new ContentError(file, place, message));
        if (!ApiKeyForm().IsMatch(f.analytics.apiKey)) fail("analytics, apiKey", "must be 20 upper-case letters and digits");
        var e = f.analytics.events;
        foreach (var (name, id) in new[] { ("dailyCoins", e.dailyCoins), ("boughtCoins", e.boughtCoins), ("clearBought", e.clearBought),
                     ("disableBought", e.disableBought), ("slowBought", e.slowBought), ("healthBought", e.healthBought), ("levelsFinished", e.levelsFinished) })
            if (!ServiceIdForm().IsMatch(id)) fail("analytics, events, " + name, "must be an 18-character id of the game service");
        if (!AdUnitForm().IsMatch(f.ads.interstitialUnitId)) fail("ads, interstitialUnitId", "must read ca-app-pub-PUBLISHER/0123456789");
        if (!AdUnitForm().IsMatch(f.ads.rewardedUnitId)) fail("ads, rewardedUnitId", "must read ca-app-pub-PUBLISHER/0123456789");
        if (f.ads.testDevices.Length != 8) fail("ads, testDevices", "must hold the eight test devices, not " + f.ads.testDevices.Length);
        for (int i = 0; i < f.ads.testDevices.Length; i++)
            if (string.IsNullOrWhiteSpace(f.ads.testDevices[i])) fail("ads, testDevices, entry " + (i + 1), "is empty");
        if (!ServiceIdForm().IsMatch(f.gameServices.scoreLeaderboardId)) fail("gameServices, scoreLeaderboardId", "must be an 18-character id");
        if (!ServiceIdForm().IsMatch(f.gameServices.comboLeaderboardId)) fail("gameServices, comboLeaderboardId", "must be an 18-character id");
        // An empty address skips the parse, as it means no score server. Otherwise a null from
        // ParseUrl marks the fault, and its reason goes into the message.
        if (f.gameServices.scoreServer.Length > 0 && PrismSiege.Platform.Sdk.Online.ScoreServerApi.ParseUrl(f.gameServices.scoreServer, out var why) == null)
            fail("gameServices, scoreServer", "must be empty or an http:// or https:// address (" + why + ")");
        foreach (var (name, url) in new[] { ("privacyPolicy", f.links.privacyPolicy), ("playStoreUrl", f.links.playStoreUrl), ("appStoreUrl", f.links.appStoreUrl) })
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps)
                fail("links, " + name, "must be an https address");
        if (!AppIdForm().IsMatch(f.links.androidAppId)) fail("links, androidAppId", "must be a reverse-domain id like com.example.game");
        // The length test is needed because All is true for an empty string. IsAsciiDigit admits
        // only 0 to 9, not the digits of other scripts.
        if (f.links.iosAppId.Length == 0 || !f.links.iosAppId.All(char.IsAsciiDigit)) fail("links, iosAppId", "must be a number");
        // Ordinal comparison makes keys case-sensitive, so "coins" and "Coins" count as two
        // products.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < f.storeProducts.Length; i++)
        {
            var p = f.storeProducts[i];
            string place = "storeProduct " + (i + 1);
            if (string.IsNullOrWhiteSpace(p.key)) fail(place + ", key", "the key is empty");
            // Add returns false for a key already seen, so the later entry is blamed: if entries 1
            // and 3 share a key, the place reads "storeProduct 3".
            if (!keys.Add(p.key)) fail(place, "storeProduct \"" + p.key + "\" is defined twice");
        }
        var s = f.standIns;
        // Both 0 and 60 pass. IsFinite is needed for NaN, which is neither below 0 nor above 60
        // and would slip through the two comparisons.
        foreach (var (name, v) in new[] { ("adLoadSeconds", s.adLoadSeconds), ("interstitialCountdownSeconds", s.interstitialCountdownSeconds),
                     ("rewardedCountdownSeconds", s.rewardedCountdownSeconds), ("signInSeconds", s.signInSeconds) })
            if (!float.IsFinite(v) || v < 0f || v > 60f) fail("standIns, " + name, "must be 0 to 60 seconds");
    }
}
