/*
 * Runs the main menu scene in a headless host and checks what its labels, buttons and skill groups
 * show. The tests that use the menu call Start with some content and saved values, change a value
 * through ThePrefs or press a button, then step the host and read the labels or the world's state.
 * Watch and Numbers turn a label's history into integers, so that a count can be checked for
 * direction and end value. The AnimateText theory drives the counting coroutine directly, without
 * a menu. Results depend on how many frames were run before each check.
 */
using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.MenuRig;

namespace PrismSiege.Tests;

public class MainMenuTests
{
    /// <summary>
    /// Start values shared by several tests, which repeat the figures in their expectations: 1240
    /// coins plus 60 make 1300, 1200 points plus 300 make 1500, and a combo of 37 is beaten by 40.
    /// </summary>
    static readonly Dictionary<string, int> saved = new()
    {
        [Prefs.MONEY] = 1240, [Prefs.HEALTH] = 150, [Prefs.SCORE] = 1200, [Prefs.MAX_COMBO] = 37,
        [Prefs.SLOW_COUNT] = 4, [Prefs.CLEAR_COUNT] = 2, [Prefs.DISABLE_COUNT] = 0, [Prefs.NEXT_LEVEL_INDEX] = 2,
    };

    /// <summary>Every text a label shows, frame by frame, until the time is up.</summary>
    static List<string> Watch(HeadlessHost host, Text label, float seconds)
    {
        var seen = new List<string> { label.text };
        // Counts 60 frames to a second and rounds up, so a part of a frame still gets its step: 1
        // s gives 60 steps.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // Only a text that differs from the last one is kept, so neighbours in the list differ
            // and the last entry is what the label shows at the end.
            if (label.text != seen[^1]) seen.Add(label.text);
        }
        return seen;
    }

    /// <summary>
    /// Also a check in itself: a missing prefix fails the assertion and a text with a fraction
    /// fails to parse. A "-0" would pass as 0, so it needs its own test.
    /// </summary>
    static int[] Numbers(IEnumerable<string> texts, string prefix = "") =>
        texts.Select(t => { Assert.StartsWith(prefix, t); return int.Parse(t[prefix.Length..], CultureInfo.InvariantCulture); }).ToArray();

    [Fact]
    public void OnEntryEveryLabelShowsItsSavedValueAtOnceAndStaysThere()
    {
        var host = Start(Content(), saved);
        var m = Menu;
        var labels = new[] { m.moneyText, m.healthText, m.scoreText, m.maxComboText, m.slowCountText, m.clearCountText, m.disableCountText };
        var expected = new[] { "1240", "150", "1200", "Combo: 37", "4", "2", "0" };
        Assert.Equal(expected, labels.Select(l => l.text));
        // Equal texts cannot reveal a label that changed and came back within the second; the
        // change counters can.
        var changes = labels.Select(l => l.changeCount).ToArray();
        host.Advance(1f);
        Assert.Equal(expected, labels.Select(l => l.text));
        // The first delivery of each subscription counts from the value to itself: no change at all.
        Assert.Equal(changes, labels.Select(l => l.changeCount));
        // The counters behind the labels must hold the saved values too, because a later count
        // starts from them.
        Assert.Equal(1240f, m.currentMoneyCount);
        Assert.Equal(37f, m.currentCombo);
    }

    [Fact]
    public void ARaisedTotalCountsUpInWholeNumbersAndEndsExactlyOnTheNewValue()
    {
        var host = Start(Content(), saved);
        var feedback = PassFeedback.instance!;
        (feedback.lastScore, feedback.lastMaxCombo, feedback.lastLevel) = (300, 40, 1);
        Assert.Equal("1200", Menu.scoreText.text);
        // The score is added, 1200 + 300 = 1500, while the combo is a maximum, so 40 replaces 37.
        ThePrefs.checkToUpdateScoreAndCombo(feedback);

        var numbers = Numbers(Watch(host, Menu.scoreText, 1f));
        Assert.True(numbers.Length > 20, "counts through many values, not a jump");
        // The count may have moved a little before the first reading, hence a small margin above
        // 1200.
        Assert.InRange(numbers[0], 1200, 1215);
        Assert.Equal(1500, numbers[^1]);
        // Comparing with the sorted list proves that the count never steps back.
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        Assert.Equal(1500f, Menu.currentScore);
        // The combo had the whole second above to finish, so a short watch is enough and only its
        // last value matters.
        var combos = Numbers(Watch(host, Menu.maxComboText, 0.1f), MainMenu.BEST_COMBO);
        Assert.Equal(40, combos[^1]);
    }

    [Fact]
    public void TheCounterTakesItsDurationInGameTime()
    {
        var host = Start(Content(), saved);
        ThePrefs.addMoney(60);
        // 1240 + 60 = 1300 is not reached after 0.5 s but is after 0.75 s, which brackets the
        // duration.
        host.Advance(0.5f);
        Assert.NotEqual("1300", Menu.moneyText.text);
        host.Advance(0.25f);
        Assert.Equal("1300", Menu.moneyText.text);
    }

    /// <summary>
    /// An empty component, needed only as the owner that StartCoroutine is called on.
    /// </summary>
    sealed class Runner : Component { }

    /// <summary>
    /// Each row gives a start, an end and a prefix. Casting to int cuts toward zero, so 9.5 shows
    /// as 9 and -0.4 as 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, "")]          // coins spent: counting down
    [InlineData(-10f, 10, "")]        // through zero: truncated toward it, never "-0" nor a step below
    [InlineData(0f, 340, "Score: ")]
    [InlineData(9.5f, 7, "Combo: ")]
    public void AnimateTextShowsTruncatedWholeNumbersOnTheWayAndTheExactEnd(float from, int to, string prefix)
    {
        var host = new HeadlessHost();
        var owner = new GameObject("runner").AddComponent<Runner>();
        var label = new GameObject("label", null, rect: true).AddComponent<Text>();
        var values = new List<float>();
        var pairs = new List<(float value, string text)>();
        owner.StartCoroutine(MainMenu.animateText(label, from, to, v => values.Add(v), 0.7f, prefix));
        // StartCoroutine has already run the routine to its first yield, so values holds an entry
        // here and the index cannot fail.
        pairs.Add((values[^1], label.text));
        // 60 frames are a full second, well past the 0.7 s count.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // A pair is added only when the callback has delivered more values than were paired,
            // so idle frames after the end add nothing.
            if (values.Count > pairs.Count) pairs.Add((values[^1], label.text));
        }

        // The last pair is left out because the end is checked on its own, against the exact
        // target.
        foreach (var (value, text) in pairs.Take(pairs.Count - 1))
            Assert.Equal(prefix + ((int)value).ToString(CultureInfo.InvariantCulture), text);
        Assert.Equal((float)to, values[^1]);
        Assert.Equal(prefix + to.ToString(CultureInfo.InvariantCulture), label.text);
        var shown = Numbers(pairs.Select(p => p.text), prefix);
        // Several frames can share one whole number; sorting allows such repeats and still catches
        // a step in the wrong direction.
        Assert.Equal(from <= to ? shown.OrderBy(n => n) : shown.OrderByDescending(n => n), shown);
        Assert.DoesNotContain("-0", label.text);
        // 0.7 s at 60 frames a second is 42 values; the range leaves room for the first and the
        // end value.
        Assert.InRange(values.Count, 40, 46); // once a frame for 0.7 s, then the end value
    }

    [Fact]
    public void AChangeDuringACountStartsFromTheShownValueAndTheLaterEndWins()
    {
        var host = Start(Content(), saved);
        ThePrefs.addMoney(760);             // 1240 -> 2000
        host.Advance(0.35f);
        float midway = Menu.currentMoneyCount;
        // An even count would stand near 1620 halfway to 2000; the wide range only proves that the
        // count is still under way.
        Assert.InRange(midway, 1400f, 1900f);
        ThePrefs.spendMoney(1000);          // -> 1000, from where the label stands
        // 1.2 s outlasts both counts, so a first count that ended last would leave 2000 on the
        // label and fail the test.
        var shown = Numbers(Watch(host, Menu.moneyText, 1.2f));
        Assert.Equal(1000, shown[^1]);
        Assert.Equal(1000f, Menu.currentMoneyCount);
    }

    [Fact]
    public void TheQuitButtonEndsTheGameWithTheProgressSaved()
    {
        var host = Start(Content(levels: 5), new() { [Prefs.NEXT_LEVEL_INDEX] = 1 });
        ThePrefs.addMoney(25);
        var quit = EngineObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "Quit");
        var captions = new List<Text>();
        quit.gameObject.GetComponentsInChildren(captions);
        Assert.Contains("QUIT", captions.Select(t => t.text));

        // Aims at the button's image on screen, so the click takes the same way through the event
        // system as a player's.
        var at = EventSystem.ScreenPointOf(quit.gameObject.GetComponent<Image>()!)!.Value;
        Input.SetMouse(at);
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouse(at);
        // Press and release fall in separate frames at the same point, which makes them one click
        // on the button.
        Input.SetMouseButton(0, false);
        host.Step();

        Assert.True(World.current.quitRequested);
        // The amount alone could still be waiting in memory; a store that is not dirty has nothing
        // left to save.
        Assert.False(PersistentStore.instance.dirty);
        Assert.Equal(25, PersistentStore.instance.GetInt(Prefs.MONEY));
    }

    /// <summary>
    /// The saved index counts from zero, so the caption is index + 1, held at the 30 levels there
    /// are. The note appears once the index reaches 30.
    /// </summary>
    [Theory]
    [InlineData(0, "Level: 1", false)]
    [InlineData(29, "Level: 30", false)]
    [InlineData(30, "Level: 30", true)]
    [InlineData(45, "Level: 30", true)]  // a saved index beyond a shorter catalogue replays the last level
    public void ThePlayButtonNamesTheNextLevelAndTheNoteShowsWhenAllAreWon(int index, string caption, bool note)
    {
        Start(Content(levels: 30), new() { [Prefs.NEXT_LEVEL_INDEX] = index });
        Assert.Equal(caption, Menu.playButtonText.text);
        Assert.Equal(note, Menu.noMoreLevelsText.activeSelf);
    }

    [Fact]
    public void TheCaptionFollowsTheNextLevelWhileTheMenuIsOpen()
    {
        Start(Content(levels: 30), new() { [Prefs.NEXT_LEVEL_INDEX] = 29 });
        // Moves the index from 29 to 30: the caption stays at the last level and the note appears,
        // without a frame being run.
        ThePrefs.finishGame();
        Assert.Equal("Level: 30", Menu.playButtonText.text);
        Assert.True(Menu.noMoreLevelsText.activeSelf);
    }

    /// <summary>
    /// The availability levels 2, 3 and 4 are compared with the zero-based index, and a group shows
    /// from the index equal to its level onward.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, false, false, false)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, true, true, true)]
    public void ASkillGroupShowsFromItsAvailabilityLevel(int index, bool slow, bool clear, bool disable)
    {
        Start(Content(levels: 8, slow: 2, clear: 3, disable: 4), new() { [Prefs.NEXT_LEVEL_INDEX] = index });
        Assert.Equal((slow, clear, disable), (Menu.actionSlow.activeSelf, Menu.actionClear.activeSelf, Menu.actionDisable.activeSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayAndEndlessClickAndLoadTheLevelScene(bool endless)
    {
        var host = Start(Content(), saved);
        // Set to the opposite first, so the later check proves that the button wrote the mode.
        LevelsContainer.instance!.endless = !endless;
        var button = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == (endless ? "Endless" : "Play"));
        button.Click();
        Assert.Equal(endless, LevelsContainer.instance!.endless);
        Assert.Equal(1, Plays(Global.sfxBasicClickGroup));
        // The click only asks for the scene; the change happens in the next step.
        Assert.Equal("Menu", host.world.activeScene.name);
        host.Step();
        Assert.Equal("Game", host.world.activeScene.name);
    }

    [Fact]
    public void AMenuLeftBehindNoLongerFollowsTheSavedValues()
    {
        var host = Start(Content(), saved);
        var oldLabel = Menu.moneyText;
        host.world.LoadScene("Menu");
        host.Step();
        // Read after the old menu has been left, so that only changes made from now on would
        // count.
        int changes = oldLabel.changeCount;
        ThePrefs.addMoney(5);
        host.Advance(1f);
        Assert.Equal(changes, oldLabel.changeCount);
        Assert.Equal("1245", Menu.moneyText.text);
    }
}
