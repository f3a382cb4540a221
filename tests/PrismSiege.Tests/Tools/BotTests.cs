/*
 * Plays levels with the perfect and the human bot in a headless host and judges the bots by what
 * the game kept of the run: the ending, health, longest combo, mistake sounds and skill counts. A
 * test starts a level first, then hangs the bot on a new object, sets its seed or habits, and
 * steps the host until the level ends or the first press falls. The player, the level's controller
 * and the saved counts are reached through static members, so a value to compare with must be read
 * before the host runs on.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Bots;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class BotTests
{
    static bool InMenu(Platform.Headless.HeadlessHost host) => host.world.activeScene.name == "Menu";

    [Fact]
    public void ThePerfectBotHitsWithEveryPressAndWins()
    {
        // Four colours are in play, so a careless press could be wrong, and the 20 s limit below
        // leaves room after the 12 s the level is given.
        var host = Start(Content(new[] { Level(3, new[] { 12f }, colors: new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow, MyColor.Green }) }));
        var bot = new GameObject("bot").AddComponent<PerfectBot>();
        var player = ThePlayer;

        Assert.True(host.RunUntil(() => Gc.ending != LevelEnding.None, 20f));
        Assert.Equal(LevelEnding.Won, Gc.ending);
        Assert.Equal(100, player.health.Value);
        Assert.Equal(0, Plays(Global.sfxMistakeGroup));
        Assert.Equal(0, Plays(Global.sfxOnDmgGroup));
        // A bot that never pressed would also make no mistake, and its combo of 0 would equal its
        // 0 presses; this line rules that out.
        Assert.True(bot.presses > 10);
        // Never a wrong press: every press was a hit, so the combo never broke.
        Assert.Equal(bot.presses, player.maxCombo);
        Assert.True(host.RunUntil(() => InMenu(host), 5f));
    }

    /// <summary>Four lanes firing twice a second with slow bullets: more than any thumb can answer.</summary>
    static LevelEntity Flood() => Level(4, new[] { 20f }, enemy: Enemy(new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow, MyColor.Green }, spawnTime: 0.5f, speed: 30f));

    [Fact]
    public void TheHumanBotNeverTapsFasterThanItsBoundAndReachesForSkillsWhenTheBoardFills()
    {
        var host = Start(Content(new[] { Flood() }));
        var bot = new GameObject("bot").AddComponent<HumanBot>();
        bot.seed(7);
        // Read before the run, because the last check needs to see this saved count go down.
        int clears = Prefs.instance!.clearCount.Value;

        // The outcome is left open: the flood may beat the bot or not, and only its presses and
        // skills are judged.
        host.RunUntil(() => Gc.ending != LevelEnding.None, 25f);

        var t = bot.pressTimes;
        Assert.True(t.Count > 40, t.Count + " presses");
        // The shortest time allowed between two presses: a bound of 4 a second would give 0.25 s.
        // The 0.0001 s taken off below absorbs rounding in the float times.
        float gap = 1f / bot.maxPressesPerSecond;
        for (int i = 1; i < t.Count; i++) Assert.True(t[i] - t[i - 1] >= gap - 1e-4f, "presses " + (i - 1) + " and " + i + " are " + (t[i] - t[i - 1]) + " s apart");
        // Saturated, it taps close to the bound rather than far below it. The bullets it answers
        // come a reaction time after they reach the front, so its rate sits a little under the bound,
        // and by how much moves with the random sequence of the level.
        float rate = t.Count / (t[^1] - t[0]);
        // The rate divides by the span from first to last press, which holds one gap fewer than
        // there are presses: 41 presses 0.25 s apart span 10 s and read as 4.1 a second. Over more
        // than 40 presses that hardly matters against the 0.7.
        Assert.True(rate > 0.7f * bot.maxPressesPerSecond, rate + " presses a second");
        Assert.True(bot.skillsUsed > 0);
        Assert.True(Prefs.instance!.clearCount.Value < clears);
    }

    [Fact]
    public void TheHumanBotAnswersABulletOnlyAfterItsReactionTime()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var bot = new GameObject("bot").AddComponent<HumanBot>();
        bot.seed(3);
        host.Step();
        // Read just before the bullet is placed, with no step between, so the difference to the
        // first press is the whole reaction.
        float placed = Time.unscaledTime;
        Place(0, MyColor.Red, 1f);

        Assert.True(host.RunUntil(() => bot.presses > 0, 2f));
        float reaction = bot.pressTimes[0] - placed;
        // The limits come from the bot's own settings, so this still holds when they are tuned.
        // With a mean of 0.3 s and a spread of 0.05 s the latest answer accepted would be 0.5 s.
        Assert.InRange(reaction, bot.reactionMin, bot.reactionMean + 4f * bot.reactionSpread);
        Assert.Equal(1, ThePlayer.maxCombo);
    }

    [Fact]
    public void AWrongPressOfTheHumanBotCostsWhatTheGameCharges()
    {
        // Two colours, so that there is a wrong one to press for the red bullet.
        var host = Start(Content(new[] { Level(1, colors: new[] { MyColor.Red, MyColor.Blue }) }), quietEnemies: true);
        var bot = new GameObject("bot").AddComponent<HumanBot>();
        bot.wrongPressChance = 1f;
        Place(0, MyColor.Red, 1f);

        Assert.True(host.RunUntil(() => bot.presses > 0, 2f));
        Assert.Equal(1, bot.wrongPresses);
        // The run stops as soon as a press is seen, so exactly one mistake has been charged
        // against the full 100.
        Assert.Equal(100 - Global.dmgOnMistake, ThePlayer.health.Value);
        Assert.Equal(1, Plays(Global.sfxMistakeGroup));
    }

    [Fact]
    public void TheHumanBotAnswersTheTutorialAndWinsTheFirstLevel()
    {
        var content = Shipped;
        var host = Start(content);
        var bot = new GameObject("bot").AddComponent<HumanBot>();
        bot.seed(11);

        // The time allowed follows the shipped level's own length, so a longer first level needs
        // no change here.
        Assert.True(host.RunUntil(() => InMenu(host), content.levels[0].seconds + 10f));
        // Reaching the menu does not tell a win from a loss; the feedback object found there does.
        // It can only be looked up once the menu is the active scene.
        Assert.True(EngineObject.FindObjectOfType<PassFeedback>()!.lastSuccess);
        Assert.True(bot.presses > 3);
    }

    [Fact]
    public void TheNoviceReachesForNoSkillItHasNotBeenShown_AndAnswersSlowerThanTheHuman()
    {
        var host = Start(Content(new[] { Flood() }));
        var bot = new GameObject("bot").AddComponent<HumanBot>();
        bot.beNovice();
        bot.seed(7);
        int slows = Prefs.instance!.slowCount.Value, clears = Prefs.instance.clearCount.Value;

        host.RunUntil(() => Gc.ending != LevelEnding.None, 25f);

        // No level before this one taught a skill, so a crowded board gets no skill, only slow taps.
        Assert.True(bot.presses > 10, bot.presses + " presses");
        Assert.Equal(0, bot.skillsUsed);
        // The saved counts must agree with the bot's own tally: a skill spent but not tallied
        // would show here.
        Assert.Equal((slows, clears), (Prefs.instance!.slowCount.Value, Prefs.instance.clearCount.Value));
        var t = bot.pressTimes;
        // The novice's bound of three presses a second is written out rather than read from the
        // bot, so making the novice quicker fails here.
        for (int i = 1; i < t.Count; i++) Assert.True(t[i] - t[i - 1] >= 1f / 3f - 1e-4f, "novice presses " + (t[i] - t[i - 1]) + " s apart");
    }

    /// <summary>
    /// The windows are plain numbers, unlike the test above that reads the bot's settings, so a
    /// change of those settings may need new limits here. They overlap: an answer after 0.6 s suits
    /// either player.
    /// </summary>
    [Theory]
    [InlineData(false, 0.18f, 0.67f)]
    [InlineData(true, 0.5f, 0.9f)]
    public void EachBotAnswersABulletWithinItsReactionTime(bool novice, float quickest, float slowest)
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var bot = new GameObject("bot").AddComponent<HumanBot>();
        if (novice) bot.beNovice();
        // Late answers are switched off, since one could fall outside the window.
        bot.lateChance = 0f;
        bot.seed(5);
        host.Step();
        float placed = Time.unscaledTime;
        Place(0, MyColor.Red, 1f);

        Assert.True(host.RunUntil(() => bot.presses > 0, 3f));
        Assert.InRange(bot.pressTimes[0] - placed, quickest, slowest);
    }
}
