/*
 * Exercises the UI layer: events and their listeners, toggles, text and its bindings to reactive
 * values, and how images and canvas groups turn into draw commands. Tests that draw build a UiRig,
 * add elements to its canvas, run a frame and then inspect the command made for a graphic. A
 * property change reaches that command only through a frame, so the order is set, Frame, read. The
 * plain event tests need no rig and call UIEvent directly. Log entries are counted where an error
 * is meant to be reported and not thrown.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using R3;

namespace PrismSiege.Tests;

public class UiTests
{
    [Fact]
    public void EventListenersChangedDuringACallTakeEffectNextTime()
    {
        // Both changes are made from inside the first listener, while the event is going through
        // its list. That call must still reach second and must not yet reach late.
        var ev = new UIEvent();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        ev.AddListener(() =>
        {
            calls.Add("first");
            ev.AddListener(late);
            ev.RemoveListener(second);
        });
        ev.AddListener(second);

        ev.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        ev.Invoke();
        Assert.Equal(new[] { "first", "late" }, calls);
        // The second call ran the first listener again and so added late once more. The list is
        // now first, late, late, though the newest entry has not been called yet.
        Assert.Equal(3, ev.listenerCount);

        ev.RemoveAllListeners();
        calls.Clear();
        ev.Invoke();
        Assert.Empty(calls);
        Assert.Equal(0, ev.listenerCount);
    }

    [Fact]
    public void ListenerThatThrowsIsLoggedAndOthersStillRun()
    {
        // The rig is built only for what its construction sets up; the button below is not placed
        // on its canvas.
        new UiRig();
        var button = new GameObject("Retry", null, rect: true).AddComponent<Button>();
        int before = 0, after = 0;
        button.onClick.AddListener(() => before++);
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => after++);
        button.Click();
        button.Click();
        Assert.Equal((2, 2), (before, after));
        // One entry for each click: the faulty listener stays registered and is called again, and
        // the listeners on either side of it run both times.
        Assert.Equal(2, Log.Count("listener broke"));
        Assert.True(Log.Contains("onClick on 'Retry'"));

        // The variant with an argument has to contain a failure in the same way, and the listener
        // after it must still receive the 7.
        var valued = new UIEvent<int>();
        int got = 0;
        valued.AddListener(_ => throw new InvalidOperationException("valued broke"));
        valued.AddListener(v => got = v);
        valued.Invoke(7);
        Assert.Equal(7, got);
    }

    [Fact]
    public void RemoveListenerTakesOneRegistration()
    {
        var ev = new UIEvent();
        int n = 0;
        Action inc = () => n++;
        // The same delegate is added twice, making two registrations. The single removal leaves
        // one, so n ends at 1 and not at 0 or 2.
        ev.AddListener(inc);
        ev.AddListener(inc);
        ev.RemoveListener(inc);
        ev.RemoveListener(() => n += 100); // never added: nothing happens
        ev.Invoke();
        Assert.Equal(1, n);
    }

    [Fact]
    public void ToggleFlipsOnClickAndNotifiesOnlyOnChange()
    {
        var rig = new UiRig();
        var go = rig.Element("Sound", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var check = rig.Element("Check", 0, 0, 60, 60, go.transform).AddComponent<Image>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        rig.Frame();
        // While the toggle is off its graphic still has a draw command, with zero alpha, so the
        // state is read from the colour and not from whether a command exists.
        Assert.Equal(0f, UiRig.CommandOf(check).color.a);

        // Goes through pointer input, while the calls to Click below skip the pointer and test the
        // toggle's own rules.
        rig.Tap(UiRig.Pixel(0, 0));
        Assert.True(toggle.isOn);
        Assert.Equal(new[] { true }, seen);
        Assert.Equal(1f, UiRig.CommandOf(check).color.a);

        // The toggle is already on, so this assignment is no change. The next line does change it,
        // but silently, so seen keeps its single entry.
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.isOn);
        Assert.Equal(new[] { true }, seen);

        toggle.interactable = false;
        // A toggle that is not interactable ignores the click, so it is still off and the next
        // click turns it on, adding the second true.
        toggle.Click();
        Assert.False(toggle.isOn);
        toggle.interactable = true;
        toggle.Click();
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOn()
    {
        var rig = new UiRig();
        var group = rig.canvas.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one variable between its passes, so without this copy the
            // listeners would all report index 3.
            int index = i;
            toggles[i] = rig.Element("T" + i, i * 200, 0, 100, 100).AddComponent<Toggle>();
            toggles[i].group = group;
            toggles[i].onValueChanged.AddListener(v => changes.Add((index, v)));
        }
        rig.Frame();
        Assert.True(toggles[0].isOn); // a group that keeps one on starts with the first
        // Drops whatever was reported while the group settled on its first member, so that the
        // next list holds only the effect of one assignment.
        changes.Clear();

        toggles[2].isOn = true;
        Assert.Equal(new[] { false, false, true }, Array.ConvertAll(toggles, t => t.isOn));
        // The member going off reports before the one coming on, so a listener never hears of the
        // new choice while still believing in the old one.
        Assert.Equal(new[] { (0, false), (2, true) }, changes);

        changes.Clear();
        toggles[2].Click(); // the last one on stays on
        // Both a click and a direct assignment try to clear the only member that is on. The group
        // refuses both, and no listener is told.
        toggles[2].isOn = false;
        Assert.True(toggles[2].isOn);
        Assert.Empty(changes);

        group.allowSwitchOff = true;
        toggles[2].Click();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The last column says whether SetText counts as a change: from an empty label to 42 it does,
    /// from "42" to 42 it does not. The smallest int is included because its digits cannot be had
    /// by negating it, as that overflows.
    /// </summary>
    [Theory]
    [InlineData("", 42, "42", true)]
    [InlineData("42", 42, "42", false)]
    [InlineData("abc", -7, "-7", true)]
    [InlineData("", int.MinValue, "-2147483648", true)]
    public void ANumberLabelDrawsItsDigitsAndCountsOnlyRealChanges(string before, int number, string shown, bool changes)
    {
        var rig = new UiRig();
        var label = rig.Element("Number", 0, 0, 300, 80).AddComponent<Text>();
        label.text = before;
        int count = label.changeCount;
        label.SetText(number);
        Assert.Equal(count + (changes ? 1 : 0), label.changeCount);
        rig.Frame();
        // The drawn text is checked before this test reads label.text, so the digits must reach
        // the screen without that read.
        Assert.Equal(shown, UiRig.CommandOf(label).text);
        Assert.Equal(shown, label.text);
        // The same number again, or the same digits as a string, is no change either.
        label.SetText(number);
        label.text = shown;
        Assert.Equal(count + (changes ? 1 : 0), label.changeCount);
        // A new number after the two repeats must still come through, so skipping equal values may
        // not leave the label stuck. Even the smallest int can take the added 1 without overflow.
        label.SetText(number + 1);
        rig.Frame();
        Assert.Equal((number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiRig.CommandOf(label).text);
    }

    [Fact]
    public void BoundLabelShowsTheValueAtOnceAndOnlyChangesWithIt()
    {
        var rig = new UiRig();
        var score = new ReactiveProperty<int>(120);
        var label = rig.Element("Score", 0, 0, 300, 80).AddComponent<Text>();
        var owner = label.gameObject.AddComponent<Canvas>(); // any component of the screen owns it
        label.BindTo(score, owner);
        Assert.Equal("120", label.text);

        score.Value = -5;
        Assert.Equal("-5", label.text);

        int changes = label.changeCount;
        // Setting the value it already has must not touch the label, which changeCount shows and
        // the text alone could not.
        score.Value = -5;
        Assert.Equal(changes, label.changeCount);

        // Declared by its read-only type, so the binding is shown to need no write access. The
        // formatter turns 3 into "x3".
        ReadOnlyReactiveProperty<int> combo = new ReactiveProperty<int>(3);
        var comboLabel = rig.Element("Combo", 0, 0, 300, 80).AddComponent<Text>();
        comboLabel.BindTo(combo, owner, v => "x" + v);
        Assert.Equal("x3", comboLabel.text);
    }

    [Fact]
    public void BindingEndsWhenItsOwnerIsDestroyed()
    {
        var rig = new UiRig();
        var lives = new ReactiveProperty<int>(3);
        var label = rig.Element("Lives", 0, 0, 300, 80).AddComponent<Text>();
        // The owner sits on another object than the label, so the label outlives it and can show
        // that no later value arrives.
        var owner = rig.Element("Hud", 0, 0, 10, 10).AddComponent<ToggleGroup>();
        label.BindTo(lives, owner);
        int seen = 0;
        lives.Subscribe(owner, _ => seen++);
        // Subscribing to a reactive property delivers its current value at once, which accounts
        // for the first call.
        Assert.Equal(1, seen);

        EngineObject.Destroy(owner.gameObject);
        rig.Frame();
        Assert.True(owner.isDestroyed);
        lives.Value = 2;
        Assert.Equal("3", label.text);
        Assert.Equal(1, seen);

        // An owner already gone ends the subscription at once.
        label.BindTo(lives, owner);
        lives.Value = 1;
        Assert.Equal("3", label.text);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end, infinity included, and NaN becomes 0, so a
    /// faulty ratio shows an empty bar.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountIsClamped(float given, float kept)
    {
        var rig = new UiRig();
        var bar = rig.Element("TimeBar", 0, 0, 800, 40).AddComponent<Image>();
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = given;
        Assert.Equal(kept, bar.fillAmount);
        rig.Frame();
        // An empty bar may either issue no command or issue a transparent one. Drew is asked
        // first, so the command is looked up only when there is one.
        if (kept > 0f)
        {
            var c = UiRig.CommandOf(bar);
            Assert.Equal(FillMethod.Horizontal, c.fill);
            Assert.Equal(kept, c.fillAmount);
        }
        else Assert.False(UiRig.Drew(bar) && UiRig.CommandOf(bar).color.a > 0f);
    }

    [Fact]
    public void CanvasGroupsMultiplyTheColourAndHideHitsBelowThem()
    {
        var rig = new UiRig();
        var outer = rig.Element("Outer", 0, 0, 500, 500);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = rig.Element("Inner", 0, 0, 400, 400, outer.transform);
        var group = inner.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var image = rig.Element("Panel", 0, 0, 300, 300, inner.transform).AddComponent<Image>();
        image.color = new Color(1f, 0.5f, 0.25f, 0.8f);
        rig.Frame();
        var c = UiRig.CommandOf(image);
        // The image's 0.8 is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2. Green keeps its
        // 0.5, so the groups act on alpha alone.
        Assert.Equal(0.2f, c.color.a, 5);
        Assert.Equal(0.5f, c.color.g, 5);
        Assert.True(c.raycastTarget);
        Assert.Same(image, c.source);

        // Set on the parent group and not on the image, so the flag has to travel down. It shows
        // in the command after the next frame.
        group.blocksRaycasts = false;
        rig.Frame();
        Assert.False(UiRig.CommandOf(image).raycastTarget);
    }

    [Fact]
    public void SlicedBorderFollowsTheMultiplierAndFitsTheElement()
    {
        var rig = new UiRig();
        var sprite = new Sprite("rounded", Array.Empty<SpriteLayer>(), 128, 128, sliceBorder: 40);
        var image = rig.Element("Button", 0, 0, 400, 140).AddComponent<Image>();
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        rig.Frame();
        Assert.True(UiRig.CommandOf(image).sliced);
        Assert.Equal(40f, UiRig.CommandOf(image).sliceSize);

        // The border is divided by the multiplier: 40 / 2 = 20.
        image.pixelsPerUnitMultiplier = 2f;
        rig.Frame();
        Assert.Equal(20f, UiRig.CommandOf(image).sliceSize);

        image.pixelsPerUnitMultiplier = 0.25f; // 160 units would overlap in a 140 high element
        // The height becomes 60 before the frame is drawn. The border would be 40 / 0.25 = 160,
        // and it is cut to half the height, 30, so that top and bottom just meet.
        image.rectTransform.sizeDelta = new Vector2(400, 60);
        rig.Frame();
        Assert.Equal(30f, UiRig.CommandOf(image).sliceSize);

        // A negative multiplier is replaced by 1 on assignment; the earlier 0.25 is not kept.
        image.pixelsPerUnitMultiplier = -1f;
        Assert.Equal(1f, image.pixelsPerUnitMultiplier);
    }

    [Fact]
    public void PreserveAspectShrinksTheDrawnAndHitArea()
    {
        var rig = new UiRig();
        var sprite = new Sprite("wide", Array.Empty<SpriteLayer>(), 200, 100);
        var image = rig.Element("Logo", 0, 0, 400, 400).AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        rig.Frame();
        var r = UiRig.CommandOf(image).rect;
        // A 200 by 100 sprite in a 400 by 400 element grows by 2, the most its width allows, and
        // is centred. Its top edge is at 100, so the point at 150 lies inside the element but
        // misses the image, while 50 hits it.
        Assert.Equal(new Rect(-200, -100, 400, 200), r);
        Assert.Null(EventSystem.current.RaycastAt(UiRig.Pixel(0, 150)));
        Assert.NotNull(EventSystem.current.RaycastAt(UiRig.Pixel(0, 50)));
    }

    [Fact]
    public void TextDrawsItsLabelAndNothingWhenEmpty()
    {
        var rig = new UiRig();
        var label = rig.Element("Title", 0, 0, 600, 100).AddComponent<Text>();
        label.fontSize = 64;
        label.bold = true;
        label.alignment = TextAlign.Left;
        label.text = "Prism";
        rig.Frame();
        var c = UiRig.CommandOf(label);
        Assert.Equal(DrawKind.Text, c.kind);
        Assert.Equal(("Prism", 64f, TextAlign.Left, TextVAlign.Middle, true), (c.text, c.fontSize, c.align, c.valign, c.bold));
        Assert.False(c.raycastTarget);

        // Null is stored as an empty string, and an empty label issues no command, so the last
        // text does not linger on screen.
        label.text = null!;
        rig.Frame();
        Assert.Equal("", label.text);
        Assert.False(UiRig.Drew(label));
    }

    [Fact]
    public void GraphicWithoutARectangleWarnsAndDrawsNothing()
    {
        var rig = new UiRig();
        // Made without the rect argument, so the image has no area to draw into.
        var image = new GameObject("Plain", rig.canvas.transform).AddComponent<Image>();
        rig.Frames(3);
        Assert.False(UiRig.Drew(image));
        // Three frames give one warning, so the problem is not reported again on each frame.
        Assert.Equal(1, Log.Count("needs a rectangle transform"));
    }
}
