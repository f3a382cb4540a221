/*
 * Checks that `GameSettings.Load` accepts the shipped settings and refuses damaged ones with an
 * error that tells where the damage is. Broken files are made by replacing one piece of the
 * shipped text and writing the result to a temporary folder, so each case differs from a valid
 * file in one point.
 */
using System.Text.RegularExpressions;
using PrismSiege.Game.Foundation;

namespace PrismSiege.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case starts with an empty folder of its
    /// own, deleted again in `Dispose`.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("ps-settings").FullName;
    static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", GameSettings.fileName));

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void TheShippedSettingsAreSound()
    {
        var (settings, error) = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Null(error);
        Assert.Equal(8, settings!.testDevices.Count);
        Assert.Equal("com.prismsiege.game", settings.androidAppId);
    }

    /// <summary>
    /// The cases cover malformed values, a list entry removed, a link with a script scheme, a
    /// negative duration, an unknown key and a missing key. Each expects a refusal that leads to
    /// the faulty place.
    /// </summary>
    [Theory]
    [InlineData("\"apiKey\": \"PSG8ZF3B5M4XL6UK3QJQ\"", "\"apiKey\": \"short\"", "analytics, apiKey")]
    [InlineData("\"dailyCoins\": \"CgkIpsiege0Ed0001A\"", "\"dailyCoins\": \"x\"", "analytics, events, dailyCoins")]
    [InlineData("ca-app-pub-7211458503167281/4093615528", "ca-app-pub-1/2", "ads, interstitialUnitId")]
    [InlineData("\"SIMULATOR\",", "", "ads, testDevices")]
    [InlineData("https://prismsiege.example.com/privacy", "javascript:alert(1)", "links, privacyPolicy")]
    [InlineData("\"androidAppId\": \"com.prismsiege.game\"", "\"androidAppId\": \"$(id)\"", "links, androidAppId")]
    [InlineData("\"adLoadSeconds\": 1.5", "\"adLoadSeconds\": -1", "standIns, adLoadSeconds")]
    [InlineData("\"rewardedFails\": false,", "\"rewardedFails\": false, \"extra\": 1,", "standIns")]
    [InlineData("\"signInThrows\": false,", "", "signInThrows")]
    public void ABrokenSettingIsNamedWithItsPlace(string from, string to, string place)
    {
        var text = Shipped;
        // If the shipped text no longer held the piece, `Replace` would change nothing and a valid
        // file would be loaded; this points to the stale case instead.
        Assert.Contains(from, text);
        File.WriteAllText(Path.Combine(dir, GameSettings.fileName), text.Replace(from, to));
        var (settings, error) = GameSettings.Load(dir);
        Assert.Null(settings);
        Assert.Equal(GameSettings.fileName, error!.file);
        // Place and message are searched together, since the name looked for may stand in either
        // of them.
        Assert.Contains(place, error.place + " " + error.message);
    }

    [Fact]
    public void AMissingOrNonJsonFileIsRefused()
    {
        // Nothing has been written to the folder yet, so the first load meets a missing file and
        // the second one meets text that cannot be parsed.
        Assert.Contains("missing", GameSettings.Load(dir).error!.message);
        File.WriteAllText(Path.Combine(dir, GameSettings.fileName), "{ not json");
        Assert.NotNull(GameSettings.Load(dir).error);
    }
}
