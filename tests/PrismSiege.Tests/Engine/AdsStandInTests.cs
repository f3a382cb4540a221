/*
 * Exercises the local ad service, its event order, its failure switches and the record it writes,
 * and then the local GDPR check. Each ad test creates a HeadlessHost before a LocalAds,
 * subscribes, requests loads and advances the host until a delay or countdown has run out. Several
 * LocalAds can run under one host because they follow its clock without being given it. A shown ad
 * is reached through openCard, whose Close ends it. The GDPR tests compare plain inputs with
 * answers and need no host.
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
        // The load takes 1 s: 0.5 s is too early, and 0.5 + 0.6 = 1.1 s is past it. This runs with
        // timeScale at 0, so a load timed on scaled time would never finish here.
        host.Advance(0.5f);
        Assert.False(ad.IsLoaded());
        host.Advance(0.6f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.NotNull(ads.openCard);
        Assert.False(ads.openCard!.canClose);
        // The countdown is 2 s and starts with Show, so 2.1 s is enough for canClose to turn true.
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
        var ads = new LocalAds { loadSeconds = 0.1f, rewardedCountdown = 3f, rewardType = "gems", rewardAmount = 5 };
        var video = ads.rewardedVideo;
        var events = new List<string>();
        video.OnAdLoaded += (_, _) => events.Add("loaded");
        // It pays what its unit is set up with.
        video.OnAdRewarded += (_, r) => events.Add("rewarded " + r.amount + " " + r.type);
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(Request(), "unit");
        host.Advance(0.2f);
        video.Show();
        host.Advance(1f);
        ads.openCard!.Close(); // skipped early
        // The card was closed 1 s into a 3 s countdown, so "closed" follows "loaded" with no
        // reward between them.
        Assert.Equal(new[] { "loaded", "closed" }, events);

        // A video is loaded again before it is shown again. The handlers are still attached to the
        // same object, so the second round extends the list instead of starting a new one.
        video.LoadAd(Request(), "unit");
        host.Advance(0.2f);
        video.Show();
        host.Advance(3.1f);
        // After 3.1 s the reward is already paid while the card is still open, which is why
        // "rewarded 5 gems" comes before "closed".
        Assert.True(ads.openCard!.rewardPaid);
        ads.openCard.Close();
        Assert.Equal(new[] { "loaded", "closed", "loaded", "rewarded 5 gems", "closed" }, events);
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
        // The handler is attached to the rewarded video alone, so the interstitial's load cannot
        // add to this count.
        Assert.Equal(1, failed);
    }

    [Fact]
    public void EachKindFailsOnItsOwnWhenToldTo()
    {
        var host = new HeadlessHost();
        // Two services share one host, each with a different kind told to fail. Loading both kinds
        // on both shows that a switch stops its own kind and leaves the other working.
        var onlyVideos = new LocalAds { loadSeconds = 0.1f, failRewarded = true };
        var onlyInterstitials = new LocalAds { loadSeconds = 0.1f, failInterstitials = true };
        var a = onlyVideos.CreateInterstitial("unit");
        var b = onlyInterstitials.CreateInterstitial("unit");
        a.LoadAd(Request());
        b.LoadAd(Request());
        onlyVideos.rewardedVideo.LoadAd(Request(), "unit");
        onlyInterstitials.rewardedVideo.LoadAd(Request(), "unit");
        host.Advance(0.5f);
        Assert.Equal((true, false), (a.IsLoaded(), onlyVideos.rewardedVideo.IsLoaded()));
        Assert.Equal((false, true), (b.IsLoaded(), onlyInterstitials.rewardedVideo.IsLoaded()));
    }

    [Fact]
    public void WhatTheServiceIsAskedAndAnswersIsWrittenToABoundedRecord()
    {
        // A fresh GUID in the name keeps runs from meeting in one folder; the finally block
        // removes it with its contents even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "ps-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = new HeadlessHost();
            string path = Path.Combine(dir, "ads.jsonl");
            var ads = new LocalAds(path) { loadSeconds = 0.1f, interstitialCountdown = 1f, failRewarded = true };
            ads.Initialize(_ => { });
            ads.applicationMuted = true;
            var ad = ads.CreateInterstitial("ca-app-pub-1/0000000000");
            ad.LoadAd(Request());
            ads.rewardedVideo.LoadAd(Request(), "ca-app-pub-1/0000000001");
            // 0.3 s outlasts the 0.1 s load delay, so both results are written before Show. The
            // rewarded load fails through failRewarded, which puts a success and a failure in one
            // record.
            host.Advance(0.3f);
            ad.Show();
            host.Advance(1.1f);
            ads.openCard!.Close();

            // The record holds one JSON object per line, so each line is parsed on its own.
            var lines = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            // Service-wide operations carry no "kind", so they come out as the bare name, while ad
            // operations read like "Load interstitial".
            string Op(System.Text.Json.JsonElement e) => e.GetProperty("operation").GetString()
                + (e.TryGetProperty("kind", out var k) ? " " + k.GetString() : "");
            // The order is part of the check: InitializeComplete comes after both load requests,
            // because initialising finishes while the host advances and not inside the Initialize
            // call.
            Assert.Equal(new[] { "Initialize", "SetApplicationMuted", "Load interstitial", "Load rewarded", "InitializeComplete",
                "Loaded interstitial", "FailedToLoad rewarded", "Show interstitial", "Closed interstitial" }, lines.Select(Op));
            Assert.True(lines[1].GetProperty("value").GetBoolean());
            var load = lines[2];
            Assert.Equal("1", load.GetProperty("extras").GetProperty("npa").GetString());
            Assert.Equal(new[] { "dev" }, load.GetProperty("testDevices").EnumerateArray().Select(d => d.GetString()));
            Assert.Equal("ca-app-pub-1/0000000000", load.GetProperty("adUnit").GetString());

            // A long life keeps the record to its size: the newest lines, and one older file.
            var small = new LocalAds(Path.Combine(dir, "small.jsonl"), limitBytes: 4096);
            // 300 changes write more than 4096 bytes, which forces the record to roll over. The
            // last value set is for i = 299, which is odd and so false.
            for (int i = 0; i < 300; i++) small.applicationMuted = i % 2 == 0;
            Assert.InRange(new FileInfo(Path.Combine(dir, "small.jsonl")).Length, 1, 4096);
            Assert.InRange(new FileInfo(Path.Combine(dir, "small.jsonl" + Platform.Core.RotatingFile.OlderSuffix)).Length, 1, 4096);
            // The final line holding that last false shows that the newest entries stay in the
            // current file and not in the older one.
            var last = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(Path.Combine(dir, "small.jsonl")).Last()).RootElement;
            Assert.False(last.GetProperty("value").GetBoolean());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

public class GdprCheckTests
{
    /// <summary>
    /// The region sits after _ or - and ends at a . or @: de_DE.UTF-8 gives DE. Locales without
    /// one, such as POSIX or an empty string, give null instead of throwing.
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
    /// A given answer overrides the region in both directions: true applies even in US, false frees
    /// even DE. With null the region decides.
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
