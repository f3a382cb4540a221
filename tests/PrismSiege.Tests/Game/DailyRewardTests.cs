/*
 * Follows the daily reward from the weighted draw to the payment: the entry picked, the delayed
 * opening, collecting, the video button and the dialog's look in the menu. Dialog builds a bare
 * dialog on a fresh run for the tests of its logic, while the two tests of what is drawn load the
 * menu through MenuRig. In both the saved day is yesterday's, so a reward is due. The draw is
 * random, so the tables given leave only one entry that can win.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class DailyRewardTests : IDisposable
{
    readonly RecordingAnalytics rec = new();
    HeadlessHost host = null!;

    public void Dispose() => TestState.Reset();

    /// <summary>A dialog like the menu's, on a fresh run whose saved day is yesterday.</summary>
    DailyRewardHandler Dialog(int nextLevelIndex, params MyReward[] table)
    {
        var store = PersistentStore.InMemory();
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, nextLevelIndex);
        // The store keeps only the day of the month. Going through AddDays gives a real day on the
        // 1st too, such as 31, where subtracting one from the day would give 0.
        store.SetInt(Prefs.LAST_DAILY_DAY, DateTime.Now.AddDays(-1).Day);
        // The slow, clear and disable arguments say where those skills unlock, so the next level
        // index decides which entries may be drawn: at 0 the slow skill is still locked, at 2 it
        // is open.
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1), LevelRig.Level(1), LevelRig.Level(1), LevelRig.Level(1) }, slow: 2, clear: 3, disable: 4), store);
        config.analytics = rec;
        host = GameBoot.Start(config).host!;
        GameSetup.EnsureLongLivedObjects();

        var root = new GameObject("Daily", null, rect: true);
        root.AddComponent<Canvas>();
        var panel = new GameObject("Panel", root.transform, rect: true);
        var box = new GameObject("Box", panel.transform, rect: true);
        // The host is not stepped in this method, so the references below are filled in before the
        // dialog's first frame.
        var d = root.AddComponent<DailyRewardHandler>();
        d.panelObject = panel;
        d.dialogAlone = box;
        d.dailyRewardText = new GameObject("Amount", box.transform, rect: true).AddComponent<Text>();
        d.rewardIcon = new GameObject("Icon", box.transform, rect: true).AddComponent<Image>();
        var videoGo = new GameObject("Video", box.transform, rect: true);
        videoGo.AddComponent<Image>();
        d.rewardedAdButton = videoGo.AddComponent<Button>();
        d.rewardedAdButtonText = new GameObject("Caption", videoGo.transform, rect: true).AddComponent<Text>();
        d.moneyImage = GameArt.coin;
        d.slowImage = GameArt.slowIcon;
        d.clearImage = GameArt.clearIcon;
        d.disableImage = GameArt.disableIcon;
        d.rewards = new List<MyReward>(table);
        return d;
    }

    /// <summary>
    /// The chances 1, 1 and 2 add up to 4, so numbers run from 1 to 4. Running sums of 1, 2 and 4
    /// give 1 to the first entry, 2 to the second, and 3 and 4 to the third.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    public void TheDrawnNumberPicksTheEntryThatCoversIt(int rand, int expected)
    {
        var table = new List<MyReward> { new(1, MyRewardType.MONEY, 1), new(2, MyRewardType.MONEY, 1), new(3, MyRewardType.MONEY, 2) };
        Assert.Same(table[expected], DailyRewardHandler.pick(table, 4, rand));
    }

    [Fact]
    public void ALockedSkillsEntriesNeverWinAndDoNotCount()
    {
        var d = Dialog(0, new MyReward(5, MyRewardType.SLOW, 1000), new MyReward(10, MyRewardType.MONEY, 1));
        // If the locked entry counted, its 1000 chances against 1 would leave the coins about one
        // draw in 1001. Fifty coin results in a row show that it is left out of the sum as well as
        // of the choice.
        for (int i = 0; i < 50; i++)
        {
            d.showDailyRewardPanel();
            Assert.Equal(MyRewardType.MONEY, DailyRewardHandler.reward!.type);
            d.hide();
        }
    }

    [Fact]
    public void AnUnlockedSkillCanWin()
    {
        // The coins have no chance at all, so the unlocked skill is the only possible result and
        // the test does not depend on luck.
        var d = Dialog(2, new MyReward(5, MyRewardType.SLOW, 1), new MyReward(10, MyRewardType.MONEY, 0));
        d.showDailyRewardPanel();
        Assert.Equal(MyRewardType.SLOW, DailyRewardHandler.reward!.type);
        Assert.Same(GameArt.slowIcon, d.rewardIcon.sprite);
    }

    /// <summary>
    /// A player without a group, -1, gets the same x2 as those up to 49; x3 starts at 50.
    /// </summary>
    [Theory]
    [InlineData(-1, "x2")]
    [InlineData(49, "x2")]
    [InlineData(50, "x3")]
    public void TheVideoCaptionNamesTheGroupsMultiplier(int userType, string caption)
    {
        var d = Dialog(1, new MyReward(25, MyRewardType.MONEY, 1));
        Global.userType = userType;
        host.Step();
        d.showDailyRewardPanel();
        Assert.Equal(caption, d.rewardedAdButtonText.text);
        // The amount stays the plain 25; the multiplier is named only on the video button.
        Assert.Equal("25x", d.dailyRewardText.text);
    }

    [Fact]
    public void TheDialogOpensAfterAThirdOfASecondWhenDueAndMarksTheDayOnShowing()
    {
        var d = Dialog(1, new MyReward(25, MyRewardType.MONEY, 1));
        // The first 0.2 s falls short of a third of a second; the second makes 0.4 s and passes
        // it.
        host.Advance(0.2f);
        Assert.False(d.isShowed);
        host.Advance(0.2f);
        Assert.True(d.isShowed);
        // The day is saved when the dialog shows, not when the reward is collected, so no second
        // reward is due that day even if this one is left.
        Assert.Equal(DateTime.Now.Day, Prefs.instance!.lastObtainedDailyDay);
        Assert.False(Prefs.instance.shouldGetDailyReward());
        Assert.Contains(rec.records, r => r.name == "ShowDailyReward");
    }

    [Fact]
    public void CollectingGrantsThePlainRewardOnce()
    {
        var d = Dialog(1, new MyReward(25, MyRewardType.MONEY, 1));
        host.Advance(0.4f);
        int before = Prefs.instance!.money.Value;
        // Closing the dialog this way is also what pays: the 25 is added without any multiplier.
        d.hideDailyRewardPanel();
        Assert.Equal(before + 25, Prefs.instance.money.Value);
        Assert.False(d.isShowed);
        Assert.Contains(Global.sfxDailyRewardAfterAdGroup, AudioManager.instance.playedGroups);
    }

    [Fact]
    public void WithNoVideoLoadedTheVideoButtonIsHiddenAndAClickPaysTheMultipliedRewardAtOnce()
    {
        var d = Dialog(1, new MyReward(25, MyRewardType.MONEY, 1));
        object? paid = null;
        EventManager.addListener(MyEvent.DailyRewardedAd, p => paid = p);
        host.Advance(0.4f);
        Assert.False(d.rewardedAdButton.gameObject.activeSelf);
        int before = Prefs.instance!.money.Value;
        // Shown by hand, since the dialog hides the button when no video is loaded and the click
        // has to be tried all the same.
        d.rewardedAdButton.gameObject.SetActive(true);
        d.rewardedAdButton.Click();
        // The click hands the drawn reward itself to the event's listeners, and the dialog adds no
        // money of its own.
        Assert.Same(DailyRewardHandler.reward, paid);
        Assert.Equal(before, Prefs.instance.money.Value); // the plain reward is not granted
        Assert.False(d.isShowed);
    }

    [Fact]
    public void ADrawThatFindsNothingShowsNothingGrantsNothingAndLeavesTheDayOpen()
    {
        // The only entry has chance 0, so the chances add up to 0 and a drawn 1 is covered by
        // nothing. The numbers in the error message below are these.
        var d = Dialog(1, new MyReward(25, MyRewardType.MONEY, 0));
        host.Advance(0.4f);
        Assert.False(d.isShowed);
        // Since nothing was shown the day was not saved, so the reward is still due.
        Assert.True(Prefs.instance!.shouldGetDailyReward());
        Assert.Contains(rec.errors, e => e.errorId == "randomReward" && e.message == "DailyRewardHandler Chances: 0, checker: 0, rand: 1");
    }

    [Fact]
    public void TheShippedTableIsSoundAndAlwaysHasCoins()
    {
        var (rewards, error) = RewardTable.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Null(error);
        // Coins need no unlocked skill, so one coin entry with a chance above zero is enough for a
        // draw to find something even for a new player.
        Assert.Contains(rewards!, r => r.type == MyRewardType.MONEY && r.chanceMultiplier > 0);
    }

    [Fact]
    public void TheMenuLoadedAfterALevelDrawsNoDialogBeforeItIsFilled()
    {
        var host = MenuRig.Host(MenuRig.Content(), new() { [Prefs.NEXT_LEVEL_INDEX] = 1, [Prefs.LAST_DAILY_DAY] = DateTime.Now.AddDays(-1).Day },
            boot: c => c.rewards = new List<MyReward> { new(25, MyRewardType.MONEY, 1) });
        host.world.LoadSceneNow(Global.levelSceneName);
        host.Step(3);
        // As a level's ending does: the menu comes at the end of a frame, and that frame is drawn.
        World.current.LoadScene(Global.menuSceneName);
        host.Step();
        Assert.Equal(Global.menuSceneName, World.current.activeScene.name);
        var first = Seen.Texts(host);
        // Shows that the menu really was drawn in this frame; without it the missing texts below
        // would prove nothing.
        Assert.Contains("PRISM SIEGE", first);
        Assert.DoesNotContain("DAILY REWARD", first);
        Assert.DoesNotContain("Enjoying Prism Siege?", first);
        Assert.DoesNotContain("x2", first);

        // Past the third of a second the dialog waits, so it is now open and filled.
        host.Advance(0.4f);
        var offered = Seen.Texts(host);
        Assert.Contains("DAILY REWARD", offered);
        Assert.Contains("25x", offered);
        Assert.DoesNotContain("x2", offered); // no video is loaded here, so none is offered
    }

    [Fact]
    public void TheVideoButtonsMultiplierStandsClearOfItsPlaySign()
    {
        var host = MenuRig.Start(MenuRig.Content(), new() { [Prefs.NEXT_LEVEL_INDEX] = 1, [Prefs.LAST_DAILY_DAY] = DateTime.Now.AddDays(-1).Day },
            boot: c => c.rewards = new List<MyReward> { new(25, MyRewardType.MONEY, 1) });
        host.Advance(0.4f);
        var daily = EngineObject.FindObjectOfType<DailyRewardHandler>()!;
        Assert.True(daily.isShowed);
        daily.rewardedAdButton.gameObject.SetActive(true); // as when a video is loaded
        // Draws a frame with the button showing, so that its caption and sign have draw commands
        // to measure.
        host.Step();

        // Both edges are worked out in the drawn frame's space. For the two characters of "x2" the
        // least width is one font size, so the text's left edge is taken as half a font size left
        // of its centre, times the scale.
        var caption = UiRig.CommandOf(daily.rewardedAdButtonText);
        Assert.Equal("x2", caption.text);
        var sign = UiRig.CommandOf(daily.rewardedAdButton.transform.Find("Icon")!.gameObject.GetComponent<Image>()!);
        // The drawn text is centred in its box; a bold glyph is at least half its size wide.
        float textLeft = Centre(caption).X - 0.5f * 0.5f * caption.fontSize * caption.text!.Length * Scale(caption);
        float signRight = Centre(sign).X + 0.5f * sign.rect.width * Scale(sign);
        Assert.True(signRight < textLeft, "the play sign reaches " + signRight + ", the multiplier starts at " + textLeft);
    }

    /// <summary>
    /// Takes the middle of the rectangle through the command's own matrix, so that commands drawn
    /// under different parents can be compared. A rectangle at x 10 with width 20 has its middle at
    /// 20 before the matrix is applied.
    /// </summary>
    static System.Numerics.Vector2 Centre(PrismSiege.Platform.Rendering.DrawCommand c) =>
        System.Numerics.Vector2.Transform(new System.Numerics.Vector2(c.rect.x + c.rect.width * 0.5f, c.rect.y + c.rect.height * 0.5f), c.matrix);

    /// <summary>
    /// The length of the matrix's first row is how far one unit along x reaches once drawn: 1.2 and
    /// 1.6 give 2. Rotation does not change it, and it holds for widths, which is all it is used
    /// for here.
    /// </summary>
    static float Scale(PrismSiege.Platform.Rendering.DrawCommand c) => new System.Numerics.Vector2(c.matrix.M11, c.matrix.M12).Length();
}
