/*
 * Drives the Ads component against a LocalAds service with chosen load and countdown times, inside
 * a short level from the shared level rig. StartWithAds boots the run, adds the Ads object and,
 * unless told not to, asks for the level's interstitial. The tests then move time on and look at
 * the recorded requests, the open card, the paused sound and the raised events. Dispose resets the
 * shared state after each test.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class AdsTests : IDisposable
{
    LocalAds ads = new();

    public void Dispose() => TestState.Reset();

    /// <summary>
    /// The consent answer and the ads switch are set before the Ads component exists, so its first
    /// request already sees them. The step lets it start up before Ads.instance is asked for
    /// anything.
    /// </summary>
    Platform.Headless.HeadlessHost StartWithAds(float loadSeconds = 0.5f, float levelSeconds = 3f, bool start = true,
        ConsentValue personalised = ConsentValue.UNKNOWN, bool turnOff = false)
    {
        ads = new LocalAds { loadSeconds = loadSeconds, interstitialCountdown = 1f, rewardedCountdown = 2f };
        var host = Start(Content(new[] { Level(1, new[] { levelSeconds }), Level(1) }), quietEnemies: true, step: false, boot: c => c.ads = ads);
        Global.personalizedAds = personalised;
        Global.turnOffAds = turnOff;
        var go = new GameObject("Ads");
        go.AddComponent<Ads>();
        host.Step();
        // The level's controller woke before the Ads object existed in this rig: ask as a new level would.
        if (start) Ads.instance!.requestInterstitial();
        return host;
    }

    [Fact]
    public void AFrontThatIsGoneIsNoLongerHeldByTheAdServiceThatOutlivesIt()
    {
        StartWithAds();
        // The service lives on, as a real one does for the whole process.
        var service = ads;
        // The old front is looked up in a method of its own, so that no local here keeps it alive
        // through the collections below.
        var gone = Gone(service);
        StartWithAds();
        for (int i = 0; i < 3; i++)
        {
            // Repeated, because an object with a finalizer is only freed by a collection that
            // comes after the finalizer has run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "the first run's ads front is still held");
        // The second start replaced the ads field, so this local is what keeps the first service
        // reachable until the check is done. Without it the front could go simply because its
        // service went.
        GC.KeepAlive(service);
    }

    /// <summary>The front of the run now, held weakly, once the run that made it is over (its service kept).</summary>
    static WeakReference Gone(LocalAds service)
    {
        var front = new WeakReference(Ads.instance);
        Assert.NotNull(service.rewardedVideo);
        GameBoot.End();
        return front;
    }

    /// <summary>
    /// An explicit NO sends the extra as 1; an answer not given yet is sent as 0, the same as YES.
    /// </summary>
    [Theory]
    [InlineData(ConsentValue.NO, "1")]
    [InlineData(ConsentValue.YES, "0")]
    [InlineData(ConsentValue.UNKNOWN, "0")]
    public void EveryRequestCarriesTheTestDevicesAndTheNpaExtra(ConsentValue personalised, string npa)
    {
        StartWithAds(personalised: personalised);
        Assert.Equal(2, ads.requests.Count); // the video at start-up, the level's interstitial
        Assert.All(ads.requests, r =>
        {
            Assert.Equal(npa, r.request.extras["npa"]);
            Assert.Equal(GameSettings.current.testDevices, r.request.testDevices);
        });
        Assert.Equal("rewarded", ads.requests[0].kind);
        Assert.Equal(GameSettings.current.rewardedUnitId, ads.requests[0].adUnitId);
        Assert.Equal(GameSettings.current.interstitialUnitId, ads.requests[1].adUnitId);
    }

    [Fact]
    public void AWonLevelShowsItsLoadedInterstitialBeforeTheMenu()
    {
        var host = StartWithAds();
        // The level lasts about 3 s and the ad loads in 0.5 s, so the card is ready when the level
        // ends.
        host.RunUntil(() => host.world.activeScene.name == "Menu", 10f);
        Assert.NotNull(ads.openCard);
        Assert.True(AudioManager.instance.paused);
        // Just past the 1 s interstitial countdown set in StartWithAds.
        host.Advance(1.1f);
        ads.openCard!.Close();
        Assert.False(AudioManager.instance.paused);
    }

    [Fact]
    public void ALevelThatEndsBeforeItsInterstitialLoadedShowsNothingAndReportsNothing()
    {
        // Loading takes 30 s and the run gets at most 10, so the ad cannot be ready at the level's
        // end. A request still loading is a normal case and is not reported, unlike showing with
        // no interstitial at all.
        var host = StartWithAds(loadSeconds: 30f);
        host.RunUntil(() => host.world.activeScene.name == "Menu", 10f);
        Assert.Null(ads.openCard);
        Assert.DoesNotContain(errors.errors, e => e.errorId == "showInterstitialAd");
    }

    [Fact]
    public void ShowingWithoutAnyInterstitialIsReported()
    {
        StartWithAds(start: false);
        Ads.instance!.interstitial = null;
        Ads.instance.showInterstitialAd();
        Assert.True(Reported("showInterstitialAd", "Anal"));
    }

    [Fact]
    public void TurnedOffAdsNeitherRequestNorShowInterstitialsButTheVideoStays()
    {
        var host = StartWithAds(turnOff: true);
        host.RunUntil(() => host.world.activeScene.name == "Menu", 10f);
        // A normal start makes two requests. The level still asked for its interstitial here, but
        // only the video's request went out.
        Assert.Single(ads.requests);
        Assert.Equal("rewarded", ads.requests[0].kind);
        Assert.Null(ads.openCard);
        Assert.Empty(errors.errors);
    }

    [Fact]
    public void TheVideoIsRequestedOnceEvenAfterItWasShownAndASecondAdsObjectRemovesItself()
    {
        var host = StartWithAds();
        host.Advance(1f);
        Ads.instance!.dailyRewardedAd.Show();
        // The 1 s above covers the 0.5 s load, and 2.5 s covers the 2 s countdown, so the video is
        // watched to its end before it is closed.
        host.Advance(2.5f);
        ads.openCard!.Close();
        var second = new GameObject("Ads again").AddComponent<Ads>();
        host.Step(3);
        Assert.True(second.isDestroyed);
        Assert.Equal(1, ads.requests.Count(r => r.kind == "rewarded"));
    }

    [Fact]
    public void AVideoClosedEarlyResumesTheSoundAndRaisesNothing()
    {
        var host = StartWithAds();
        int raised = 0;
        EventManager.addListener(MyEvent.DailyRewardedAd, _ => raised++);
        host.Advance(1f);
        Ads.instance!.dailyRewardedAd.Show();
        Assert.True(AudioManager.instance.paused);
        // Only a quarter of the 2 s countdown, so the reward is not earned when the card closes.
        host.Advance(0.5f);
        ads.openCard!.Close();
        Assert.False(AudioManager.instance.paused);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void AWatchedVideoRaisesTheDailyRewardWithTheDrawnReward()
    {
        var host = StartWithAds();
        object? paid = null;
        EventManager.addListener(MyEvent.DailyRewardedAd, p => paid = p);
        var drawn = new MyReward(25, MyRewardType.MONEY, 1);
        Ads.instance!.rewardOnOffer = drawn;
        host.Advance(1f);
        Ads.instance!.dailyRewardedAd.Show();
        host.Advance(2.2f);
        // The very object put on offer comes back through the event. The test does not close the
        // card: the end of the countdown alone pays and lets the sound go on.
        Assert.Same(drawn, paid);
        Assert.False(AudioManager.instance.paused);
    }
}
