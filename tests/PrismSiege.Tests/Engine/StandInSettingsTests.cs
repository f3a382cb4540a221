/*
 * Starts the game headless on a copy of the shipped content in which at most one failure switch is
 * on, then calls the advertising, sign-in, score and purchase services. The one named by the
 * switch must fail in its own way while the others succeed; the null case has them all succeed.
 * Each test works in its own temporary folder, which Dispose removes after resetting the shared
 * state.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Tests;

/// <summary>Every way an outside service can go wrong is a setting of the shipped settings.json.</summary>
public sealed class StandInSettingsTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "ps-standins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TestState.Reset();
        // A folder that is missing or still in use raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped content with one stand-in switch turned on, started through the boot as the game does.</summary>
    HeadlessHost StartWith(string? setting)
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"))) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        if (setting != null)
        {
            string file = Path.Combine(content, "settings.json");
            string text = File.ReadAllText(file);
            // Replace does nothing when the text is absent, so without this check a renamed
            // setting would leave its switch off unnoticed.
            Assert.Contains("\"" + setting + "\": false", text);
            File.WriteAllText(file, text.Replace("\"" + setting + "\": false", "\"" + setting + "\": true"));
        }
        var config = TestState.Config(null!);
        // With no content object given, the boot reads the edited copy from contentDir.
        config.content = null;
        config.contentDir = content;
        config.dataDir = Path.Combine(root, "data");
        return GameBoot.Start(config).host!;
    }

    static AdRequest Request() => new AdRequest.Builder().Build();

    [Theory]
    [InlineData(null)]
    [InlineData("interstitialFails")]
    [InlineData("rewardedFails")]
    [InlineData("signInNeverAnswers")]
    [InlineData("leaderboardPostsFail")]
    [InlineData("purchasesDeclined")]
    public void EachFailureOfTheServicesCanBeChosenAloneInTheSettings(string? setting)
    {
        var host = StartWith(setting);
        var interstitial = Services.ads.CreateInterstitial("ca-app-pub-1/0000000000");
        interstitial.LoadAd(Request());
        Services.ads.rewardedVideo.LoadAd(Request(), "ca-app-pub-1/0000000001");
        // Null means that the callback has not run, which tells no answer from a refusal.
        bool? signedIn = null, posted = null;
        Services.gameServices.localUser.Authenticate(ok => signedIn = ok);
        Services.gameServices.ReportScore(10, "CgkIpsiege0EL0001A", ok => posted = ok);
        string? declined = null;
        var product = Game.Foundation.GameSettings.current.storeProducts[0].id;
        Services.purchases.Purchase(product, _ => { }, why => declined = why);
        ((DesktopPurchaseService)Services.purchases).openCard!.buyButton.Click();
        // Answers arrive as simulated time passes, so the checks have to come after this.
        host.Advance(5f);

        Assert.Equal(setting != "interstitialFails", interstitial.IsLoaded());
        Assert.Equal(setting != "rewardedFails", Services.ads.rewardedVideo.IsLoaded());
        Assert.Equal(setting == "signInNeverAnswers" ? null : true, signedIn);
        Assert.Equal(setting != "leaderboardPostsFail", posted);
        Assert.Equal(setting == "purchasesDeclined", declined != null);
    }
}
