/*
 * Plays one scripted sitting of the game without a window and checks what the analytics doubles
 * received for each age answer. Each test calls Play once, which fills an in-memory store, boots
 * the game with the recorders in its config and drives it from the loader scene to a won and a
 * lost level. The tests then read the shared recorders, so their checks only make sense after Play
 * has returned. Page is the helper that moves between menu tabs.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Game.Skills;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

/// <summary>
/// One sitting as a player would have it: start-up, the menu, the daily reward, the shop, the
/// options page, a level won with a skill used, a level lost. What reaches the analytics services
/// depends only on the age answer.
/// </summary>
public class PrivacyPlayThroughTests
{
    HeadlessHost host = null!;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both recorders start empty and
    /// hold the records of a single sitting.
    /// </summary>
    readonly RecordingAnalytics rec = new();
    readonly RecordingGameEvents counters = new();

    void Play(string ageAnswer)
    {
        var store = PersistentStore.InMemory();
        store.SetString(Consent.YEARS_OLD_16, ageAnswer);
        store.SetString(Consent.ADS_PERSONALIZATION_CONSENT, "YES");
        store.SetString(Consent.PRIVACY_POLICY_ACCEPTED, "YES");
        store.SetString(PlayServicesHandler.AUTO_SIGN_IN, "NO");
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, 1);
        // Only the day of the month is stored. Yesterday's day always differs from today's, also
        // across a month's end (on the 1st it is 28 to 31), so the daily reward is due.
        store.SetInt(Prefs.LAST_DAILY_DAY, DateTime.Now.AddDays(-1).Day);
        store.SetInt(Prefs.MONEY, 1000);
        var quick = LevelRig.Level(1, new[] { 2f });
        var levels = new[] { quick, quick, quick, quick };
        var config = TestState.Config(new GameContent(levels, levels, 1, 1, 1, null, new[] { MenuRig.Pack("SlowPack", 100, (MyProduct.SLOW, 3)) }), store);
        config.rewards = new List<MyReward> { new(25, MyRewardType.MONEY, 1) };
        config.analytics = rec;
        config.ads = new LocalAds { loadSeconds = 0.1f };
        config.gameServices = LocalGameServices.InMemory();
        config.gameEvents = counters;
        host = GameBoot.Start(config).host!;

        // Only the loader is loaded by hand. It must reach the menu by itself within 5 seconds of
        // game time.
        host.world.LoadSceneNow(Global.loaderSceneName);
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 5f));

        // The daily reward, collected.
        host.Advance(0.5f);
        var daily = EngineObject.FindObjectOfType<DailyRewardHandler>()!;
        Assert.True(daily.isShowed);
        daily.hideDailyRewardPanel();

        // The shop, a purchase, then the options page and back home.
        Page(MenuType.STORE);
        var product = EngineObject.FindObjectsOfType<ProductObject>().First(p => p.product.id.Length == 0);
        product.onClick();
        Page(MenuType.OPTIONS);
        host.Step(2);
        Page(MenuType.HOME);

        // A level won, with the slow skill used.
        EngineObject.FindObjectOfType<MainMenu>()!.play();
        host.Step(2);
        EngineObject.FindObjectOfType<SpecialSkills>()!.slowEnemiesAndBullets();
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 10f));
        host.Advance(2.5f);

        // A level lost.
        EngineObject.FindObjectOfType<MainMenu>()!.play();
        host.Step(2);
        var player = EngineObject.FindObjectOfType<Player>()!;
        // With 3 health left, the red shot fired two frames into the level is enough to lose it,
        // before its 2-second phase can end in a win.
        player.health.Value = 3;
        player.shot(MyColor.Red);
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 10f));
        host.Advance(2.5f);
    }

    void Page(MenuType type)
    {
        var element = EngineObject.FindObjectsOfType<MenuNavigationElement>().First(e => e.type == type);
        var toggle = element.GetComponent<Toggle>()!;
        // Setting a toggle that is already on changes nothing and so would not raise its event;
        // the handler is called directly in that case.
        if (toggle.isOn) element.onClick(true);
        else toggle.isOn = true;
        host.Advance(0.4f);
    }

    [Fact]
    public void APlayerUnderSixteenLeavesNoTraceInTheAnalytics()
    {
        Play("NO");
        Assert.Empty(rec.Of(RecordingAnalytics.General));
        Assert.Empty(rec.errors);
        // The app events service is still initialised and activated for a player under 16. What
        // must be missing is logged events and purchases, so the check goes by operation and not
        // by an empty record.
        var appOps = rec.Of(RecordingAnalytics.AppEvents).Select(r => r.operation).Distinct().ToList();
        Assert.DoesNotContain("LogAppEvent", appOps);
        Assert.DoesNotContain("LogPurchase", appOps);
        Assert.Contains("Init", appOps);
        Assert.Contains("ActivateApp", appOps);
        Assert.False(rec.autoLogAppEvents);
        // The game service's counters count whatever the answer.
        Assert.Equal(1UL, counters.Count(Anal.LEVELS_FINISHED_EVENT_ID));
        // The counter adds up coins, not claims: one claim of the 25-money reward set in Play
        // gives 25.
        Assert.Equal(25UL, counters.Count(Anal.DAILY_COINS_EVENT_ID));
    }

    [Fact]
    public void APlayerWhoIsOldEnoughHasEveryEventRecordedInOrder()
    {
        Play("YES");
        var names = rec.Of(RecordingAnalytics.General).Where(r => r.operation == "LogEvent").Select(r => r.name).ToList();
        var expected = new[]
        {
            "ShowDailyReward", "GoStore", "ClickProduct", "BuyProduct", "GoOptions", "GoHome",
            "LevelStart", "UseSlow", "LevelFinished", "LevelStart", "LevelFailure",
        };
        // Matches the expected names as a subsequence: "at" moves on only when the next expected
        // name turns up, and other events in between are passed over. For ShowDailyReward,
        // something else, GoStore it goes 1, 1, 2. The second LevelStart therefore counts only
        // after LevelFinished.
        int at = 0;
        foreach (var n in names)
            if (at < expected.Length && n == expected[at]) at++;
        // The message lists everything from the first unmatched name on, so later names in it may
        // have been recorded, only too early.
        Assert.True(at == expected.Length, "missing from " + string.Join(", ", names) + ": " + string.Join(", ", expected.Skip(at)));
        Assert.Contains(names, n => n is "A" or "B");
        Assert.Contains(rec.Of(RecordingAnalytics.AppEvents), r => r.name == "LevelFinished");
        Assert.True(rec.started);
    }
}
