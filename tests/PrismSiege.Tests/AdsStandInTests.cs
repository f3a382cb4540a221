/*
 * Drives the local ad service and the local GDPR check and compares what a caller sees with what
 * is expected. Each ad test creates a HeadlessHost, then a LocalAds with short delays, asks for
 * loads and advances the host past them. The ads are not handed the host, so the two meet through
 * process-wide state such as Time. A shown ad puts a card in openCard, which the test closes as a
 * player would. The GDPR tests need no host.
 */
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Tests;

public class AdsStandInTests
{
    static AdRequest Request() => new AdRequest.Builder().AddTestDevice("dev").AddExtra("npa", "1").Build();

    [Fact]
    public void AnInterstitialLoadsAfterItsDelayShowsACardAndClosesAfterTheCountdown()
    {
        var host = new HeadlessHost();
        var ads = new LocalAds { loadSeconds = 1f, interstitialCountdown = 2f };
        var ad = ads.CreateInterstitial("unit");
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        Time.timeScale = 0f; // ads live in real time
        ad.LoadAd(Request());
        Assert.Equal("1", ads.requests.Single().request.extras["npa"]);
        // The load takes 1 s: at 0.5 s it is still pending, at 0.5 + 0.6 = 1.1 s it is done. The
        // checks keep clear of the exact boundary, so frame rounding cannot decide them.
        host.Advance(0.5f);
        Assert.False(ad.IsLoaded());
        host.Advance(0.6f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.NotNull(ads.openCard);
        Assert.False(ads.openCard!.canClose);
        host.Advance(2.1f);
        Assert.True(ads.openCard.canClose);
        ads.openCard.Close();
        host.Step();
        Assert.Equal(new[] { "opening", "closed" }, events);
        Assert.False(ad.IsLoaded()); // shown once
    }

    [Fact]
    public void AVideoPaysAtTheEndOfItsCountdownOrNothingWhenSkipped()
    {
        var host = new HeadlessHost();
        var ads = new LocalAds { loadSeconds = 0.1f, rewardedCountdown = 3f };
        var video = ads.rewardedVideo;
        var events = new List<string>();
        video.OnAdLoaded += (_, _) => events.Add("loaded");
        video.OnAdRewarded += (_, _) => events.Add("rewarded");
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(Request(), "unit");
        host.Advance(0.2f);
        video.Show();
        host.Advance(1f);
        ads.openCard!.Close(); // skipped early
        // Closed 1 s into a 3 s countdown, so no reward comes in between. The handlers stay
        // subscribed, so the second round adds to this same list.
        Assert.Equal(new[] { "loaded", "closed" }, events);

        video.LoadAd(Request(), "unit");
        host.Advance(0.2f);
        video.Show();
        host.Advance(3.1f);
        Assert.True(ads.openCard!.rewardPaid);
        ads.openCard.Close();
        Assert.Equal(new[] { "loaded", "closed", "loaded", "rewarded", "closed" }, events);
    }

    [Fact]
    public void AStandInToldToFailNeverLoads()
    {
        var host = new HeadlessHost();
        var ads = new LocalAds { loadSeconds = 0.1f, failLoads = true };
        var failed = 0;
        ads.rewardedVideo.OnAdFailedToLoad += (_, _) => failed++;
        ads.rewardedVideo.LoadAd(Request(), "unit");
        var ad = ads.CreateInterstitial("unit");
        ad.LoadAd(Request());
        host.Advance(1f);
        Assert.False(ad.IsLoaded());
        Assert.False(ads.rewardedVideo.IsLoaded());
        Assert.Equal(1, failed);
    }
}

public class GdprCheckTests
{
    /// <summary>
    /// The region is what follows _ or -, up to a . or @, so sr_RS@latin gives RS. A locale without
    /// that part gives null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("en-GB", "GB")]
    [InlineData("pl_PL", "PL")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData("sr_RS@latin", "RS")]
    public void TheRegionIsReadFromTheLocale(string locale, string? region) => Assert.Equal(region, LocalGdprCheck.RegionOf(locale));

    /// <summary>
    /// An answer that was given beats the region, as true with US and false with DE show; null lets
    /// the region decide.
    /// </summary>
    [Theory]
    [InlineData(null, "DE", true)]
    [InlineData(null, "NO", true)]
    [InlineData(null, "GB", true)]
    [InlineData(null, "US", false)]
    [InlineData(true, "US", true)]
    [InlineData(false, "DE", false)]
    public void TheEuEeaAndUkAreSubjectUnlessAnAnswerIsGiven(bool? given, string region, bool applies) =>
        Assert.Equal(applies, new LocalGdprCheck(given, region).IsGdprApplicable());
}
