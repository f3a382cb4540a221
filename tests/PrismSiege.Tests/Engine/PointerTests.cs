/*
 * Drives a small UI through UiRig to check hit testing, clicks, hover and button feedback. A test
 * adds elements in canvas units measured from the centre, runs a frame so that there is a picture
 * to hit, then sends presses, moves and releases in screen pixels through rig.Pointer or rig.Tap.
 * Results come from counters in the listeners, from EventSystem, or from the draw command that
 * UiRig.CommandOf returns for an image. EventSystem and Log are reached through static members, so
 * the rig has to exist before they are queried.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class PointerTests
{
    [Fact]
    public void TapOnButtonClicksOnceAndScreenPointFindsIt()
    {
        var rig = new UiRig();
        var button = rig.AddButton("Play", x: 100, y: -300);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        rig.Frame();

        var p = EventSystem.ScreenPointOf(button.GetComponent<Image>()!);
        Assert.NotNull(p);
        // Canvas (100, -300) becomes pixel (640, 1260): x is 540 + 100 and y is 960 + 300, because
        // canvas y grows upwards from the centre while pixel y grows downwards.
        Assert.Equal(640f, p!.Value.X, 2);
        Assert.Equal(1260f, p.Value.Y, 2);

        // The press alone must not click. The release makes the click, and three more frames with
        // the button up must not repeat it.
        rig.Pointer(p.Value, true);
        Assert.Equal(0, clicks);
        rig.Pointer(p.Value, false);
        Assert.Equal(1, clicks);
        rig.Frames(3);
        Assert.Equal(1, clicks);

        // Just outside the right edge (x 100 + 100 = 200 canvas units) misses.
        rig.Tap(UiRig.Pixel(203, -300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TopmostTargetTakesTheClick()
    {
        var rig = new UiRig();
        // Same place: the later sibling is drawn over the earlier one.
        var back = rig.AddButton("Back");
        var front = rig.AddButton("Front");
        int backClicks = 0, frontClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        front.onClick.AddListener(() => frontClicks++);
        rig.Frame();
        rig.Tap(UiRig.Pixel(0, 0));
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // A nested canvas with a higher sorting order is in front although earlier in the hierarchy.
        back.gameObject.AddComponent<Canvas>().sortingOrder = 5;
        rig.Frame();
        // The frame above puts the new sorting order into the picture. This tap then goes to the
        // back button and leaves the front count at 1, hence (1, 1).
        rig.Tap(UiRig.Pixel(0, 0));
        Assert.Equal((1, 1), (backClicks, frontClicks));
        Assert.Equal(back.gameObject, EventSystem.current.RaycastAt(UiRig.Pixel(0, 0)));
    }

    /// <summary>
    /// Ways to keep the front button from clicking. The first two leave it in the pointer's way, so
    /// the back button gets nothing; the last two take it out of hit testing, so the back button is
    /// reached.
    /// </summary>
    public enum Block { NotInteractable, GroupNotInteractable, GroupLetsHitsThrough, Inactive }

    [Theory]
    [InlineData(Block.NotInteractable, 0)]
    [InlineData(Block.GroupNotInteractable, 0)]
    [InlineData(Block.GroupLetsHitsThrough, 1)]
    [InlineData(Block.Inactive, 1)]
    public void BlockedButtonDoesNotClick(Block how, int backClicksExpected)
    {
        var rig = new UiRig();
        var back = rig.AddButton("Back");
        // The panel is given no graphic and so catches no hits itself. It carries the CanvasGroup,
        // whose settings must reach the button nested in it.
        var panel = rig.Element("Panel", 0, 0, 400, 400);
        var front = rig.AddButton("Front", parent: panel.transform);
        int backClicks = 0, frontClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        front.onClick.AddListener(() => frontClicks++);
        switch (how)
        {
            case Block.NotInteractable: front.interactable = false; break;
            case Block.GroupNotInteractable: panel.AddComponent<CanvasGroup>().interactable = false; break;
            case Block.GroupLetsHitsThrough: panel.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Block.Inactive: front.gameObject.SetActive(false); break;
        }
        rig.Frame();

        rig.Tap(UiRig.Pixel(0, 0));
        // A direct call must be refused too, whichever way the button is blocked. It does not
        // concern the back button, which can be reached only by the tap and by ClickAt: two clicks
        // or none.
        front.Click();
        // True means that something was hit, not that a listener ran: with NotInteractable both
        // counters stay at 0.
        Assert.True(EventSystem.current.ClickAt(UiRig.Pixel(0, 0)));
        Assert.Equal(0, frontClicks);
        // A disabled button still covers what is behind it; a group letting hits through does not.
        Assert.Equal(backClicksExpected * 2, backClicks);
    }

    [Fact]
    public void PressAndReleaseMustBeOnTheSameButton()
    {
        var rig = new UiRig();
        var a = rig.AddButton("A", x: -300);
        var b = rig.AddButton("B", x: 300);
        int aClicks = 0, bClicks = 0;
        a.onClick.AddListener(() => aClicks++);
        b.onClick.AddListener(() => bClicks++);
        rig.Frame();

        rig.Pointer(UiRig.Pixel(-300, 0), true);
        rig.Pointer(UiRig.Pixel(300, 0), false);
        Assert.Equal((0, 0), (aClicks, bClicks));

        // Sliding off and back before letting go still clicks.
        rig.Pointer(UiRig.Pixel(-300, 0), true);
        // A spans x -400 to -200, so the pointer really leaves it here while the press is held.
        // Without a button argument the call only moves the pointer.
        rig.Pointer(UiRig.Pixel(0, 0));
        rig.Pointer(UiRig.Pixel(-300, 0), false);
        Assert.Equal((1, 0), (aClicks, bClicks));

        // Pressing on empty canvas and releasing over a button is no click either.
        rig.Pointer(UiRig.Pixel(0, 500), true);
        rig.Pointer(UiRig.Pixel(300, 0), false);
        Assert.Equal((1, 0), (aClicks, bClicks));
    }

    [Fact]
    public void HitsOnAChildBubbleToTheButtonAndLabelsLetHitsThrough()
    {
        var rig = new UiRig();
        var button = rig.AddButton("Skill", w: 300, h: 300);
        var icon = rig.Element("Icon", -50, 0, 100, 100, button.transform);
        icon.AddComponent<Image>();
        var label = rig.Element("Count", 0, 0, 300, 300, button.transform);
        label.AddComponent<Text>().text = "3";
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        rig.Frame();

        // The label is the later sibling and covers the whole button, yet the icon is returned, so
        // text does not catch hits. The icon spans x -100 to 0; the tap at 100 misses it and lands
        // on the button's own image. Both taps count for the button, hence two clicks.
        Assert.Equal(icon, EventSystem.current.RaycastAt(UiRig.Pixel(-50, 0)));
        rig.Tap(UiRig.Pixel(-50, 0));
        rig.Tap(UiRig.Pixel(100, 0));
        Assert.Equal(2, clicks);
    }

    sealed class HoverProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public int enters, exits, clicks;
        public bool fail;
        public void OnPointerEnter(PointerEventData e) => enters++;
        public void OnPointerExit(PointerEventData e) => exits++;
        public void OnPointerClick(PointerEventData e)
        {
            // Counted before the throw, so a failing click still shows that it was delivered.
            clicks++;
            if (fail) throw new InvalidOperationException("probe failed");
        }
    }

    [Fact]
    public void HoverEntersAndExitsOnceAndTellsWhetherThePointerIsOverUI()
    {
        var rig = new UiRig();
        var panel = rig.Element("Panel", 0, 0, 400, 400);
        panel.AddComponent<Image>();
        var probe = panel.AddComponent<HoverProbe>();
        var child = rig.Element("Child", 0, 0, 100, 100, panel.transform);
        child.AddComponent<Image>();
        rig.Frame();

        // The panel spans x -200 to 200 and the child -50 to 50, so the moves to 150, 0 and 120
        // hit panel, child, panel. The topmost target changes twice, but the pointer stays within
        // the panel's tree: one enter, no exit.
        rig.Pointer(UiRig.Pixel(150, 0));
        Assert.True(EventSystem.pointerOverUI);
        rig.Pointer(UiRig.Pixel(0, 0)); // onto the child: still inside the panel
        rig.Pointer(UiRig.Pixel(120, 0));
        Assert.Equal((1, 0), (probe.enters, probe.exits));

        rig.Pointer(UiRig.Pixel(0, 700));
        Assert.False(EventSystem.pointerOverUI);
        Assert.Equal((1, 1), (probe.enters, probe.exits));
    }

    [Fact]
    public void HandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        var rig = new UiRig();
        var go = rig.Element("Panel", 0, 0, 200, 200);
        go.AddComponent<Image>();
        var probe = go.AddComponent<HoverProbe>();
        probe.fail = true;
        rig.Frame();
        rig.Tap(UiRig.Pixel(0, 0));
        // The second tap shows that the exception from the first did not stop later events. If it
        // escaped the event system, the test would already have failed above.
        rig.Tap(UiRig.Pixel(0, 0));
        Assert.Equal(2, probe.clicks);
        Assert.True(Log.Contains("probe failed"));
    }

    [Fact]
    public void PressFeedbackScalesAndTintsAtDrawTimeOnly()
    {
        var rig = new UiRig();
        var button = rig.AddButton("Go", w: 200, h: 100);
        var image = button.GetComponent<Image>()!;
        image.color = new Color(0.2f, 0.8f, 1f, 1f);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        rig.Frame();

        // Near the right edge: inside the button at rest, outside it once it has shrunk.
        var edge = UiRig.Pixel(98, 0);
        // Half the width is 100 at rest and 95 at scale 0.95, so x 98 lies between the two. The
        // release below must still click, so the shrunken look must not shrink the hit area.
        rig.Pointer(edge, true);
        rig.Frames(10);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        var pressed = UiRig.CommandOf(image);
        // Dividing by the transform's own matrix leaves the feedback scale alone. The effect lives
        // in the draw command: red is drawn as 0.2 times pressedColor.r, while localScale and
        // image.color keep the values they were given.
        Assert.Equal(0.95f, pressed.matrix.M11 / button.transform.localToWorldMatrix.M11, 3);
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.Equal(0.2f * button.pressedColor.r, pressed.color.r, 4);
        Assert.Equal(new Color(0.2f, 0.8f, 1f, 1f), image.color);

        rig.Pointer(edge, false);
        Assert.Equal(1, clicks);
        // Moving away and waiting ends the hover look as well as the fade, so the matrix can be
        // compared exactly.
        rig.Pointer(UiRig.Pixel(0, 700));
        rig.Frames(10);
        var rest = UiRig.CommandOf(image);
        Assert.Equal(button.transform.localToWorldMatrix, rest.matrix);
        Assert.Equal(0.2f, rest.color.r, 4);
    }

    [Fact]
    public void ThePressedLookShowsInTheFrameOfThePressAndOnlyTheWayBackFades()
    {
        var rig = new UiRig();
        var button = rig.AddButton("Go", w: 200, h: 100);
        var image = button.GetComponent<Image>()!;
        rig.Frames(3);
        rig.Pointer(UiRig.Pixel(0, 0), true);
        // The command is read straight after the press, with no extra frames for a fade. The image
        // is still white, so its drawn red is pressedColor.r itself.
        var first = UiRig.CommandOf(image);
        Assert.Equal(button.pressedColor.r, first.color.r, 4);
        Assert.Equal(button.pressedScale, first.matrix.M11 / button.transform.localToWorldMatrix.M11, 3);

        rig.Pointer(UiRig.Pixel(0, 0), false);
        rig.Pointer(UiRig.Pixel(0, 700));
        var after = UiRig.CommandOf(image);
        // Strictly between the two ends: an instant return would give 1, and no return would give
        // pressedColor.r.
        Assert.True(after.color.r > button.pressedColor.r && after.color.r < 1f, "the release fades back: " + after.color.r);
    }

    [Fact]
    public void DisabledButtonIsTintedWithoutTouchingItsColour()
    {
        var rig = new UiRig();
        var button = rig.AddButton("Buy");
        button.interactable = false;
        rig.Frames(2);
        var c = UiRig.CommandOf(button.GetComponent<Image>()!);
        Assert.Equal(button.disabledColor, c.color);
        Assert.Equal(Color.white, button.GetComponent<Image>()!.color);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void DestroyedTargetLetsTheClickThroughToWhatIsBehind()
    {
        var rig = new UiRig();
        var back = rig.AddButton("Back");
        var front = rig.AddButton("Front");
        int backClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        rig.Frame();
        // No frame runs after this, so hit testing still has the earlier picture and must skip the
        // destroyed entry.
        World.current.DestroyImmediate(front.gameObject);
        // The last picture still shows the front button, but it is gone.
        Assert.True(EventSystem.current.ClickAt(UiRig.Pixel(0, 0)));
        Assert.Equal(1, backClicks);
    }

    [Fact]
    public void SteadyUiFramesAllocateNothing()
    {
        var rig = new UiRig();
        // Buttons 180 wide at a spacing of 200 leave gaps of 20. Sweep points such as -200 and 0
        // fall into them, so the pointer keeps entering and leaving targets.
        for (int i = 0; i < 4; i++)
        {
            var b = rig.AddButton("B" + i, x: -300 + i * 200, w: 180);
            rig.Element("Label", 0, 0, 180, 100, b.transform).AddComponent<Text>().text = "Go";
            b.onClick.AddListener(() => { });
        }
        var panel = rig.Element("Panel", 0, 400, 400, 200);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var bar = rig.Element("Bar", 0, 0, 300, 40, panel.transform).AddComponent<Image>();
        bar.type = ImageType.Filled;

        void Sweep()
        {
            // Visits 17 points. The press at -100 is on B1 and the release at 100 on B2, so the
            // press look is exercised but no click is raised; the other points pass null and just
            // move.
            for (int x = -400; x <= 400; x += 50)
                rig.Pointer(UiRig.Pixel(x, 0), x == -100 ? true : x == 100 ? false : null);
        }
        // Two unmeasured sweeps get first-use work, such as JIT compilation and growing buffers,
        // out of the way before allocations are counted.
        Sweep();
        Sweep();
        Assert.Equal(0, Allocations.LeastOf(10, Sweep));
    }
}
