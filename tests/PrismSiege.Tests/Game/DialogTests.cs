/*
 * Tests the tutorial overlay's pop-in, hiding, message placement and OK button in a started level.
 * Each test begins with Hidden, which starts the level and confirms the resting state: panel off
 * and box at 0.7 of its size. From there show starts the growth to full size, and the tests
 * advance the headless host to look at the scale along the way. Placing a message, showing the
 * overlay and closing it are separate calls, and the tests hold them apart.
 */
using System.Numerics;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

/// <summary>The dialog base and the tutorial overlay, on the level scene's overlay.</summary>
public class DialogTests
{
    static (HeadlessHost, CanvasTutorialHandler) Hidden()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var overlay = Overlay;
        Assert.False(overlay.isShowed);
        Assert.False(overlay.panelObject.activeSelf);
        Assert.Equal(0.7f, overlay.dialogAlone.transform.localScale.X);
        return (host, overlay);
    }

    [Fact]
    public void ShowPopsTheBoxInOverAThirdOfARealSecondEvenWithTimeStopped()
    {
        var (host, overlay) = Hidden();
        // Tutorials stop the game's time, so the pop-in has to run on real time; on scaled time
        // the box would stay at 0.7.
        Time.timeScale = 0f;
        overlay.show();
        Assert.True(overlay.isShowed);
        Assert.True(overlay.panelObject.activeInHierarchy);
        Assert.Equal(0.7f, overlay.dialogAlone.transform.localScale.X);
        host.Advance(0.15f);
        // After 0.15 s of a third of a second, growth at an even pace would be 45% done: 0.7 + 0.3
        // × 0.45 = 0.835, inside this range.
        Assert.InRange(overlay.dialogAlone.transform.localScale.X, 0.82f, 0.88f);
        host.Advance(0.17f);
        Assert.Equal(new Vector3(1f, 1f, 1f), overlay.dialogAlone.transform.localScale);
    }

    [Fact]
    public void ShowingTwiceDoesNotReplayThePopIn()
    {
        var (host, overlay) = Hidden();
        overlay.show();
        host.Advance(0.2f);
        float mid = overlay.dialogAlone.transform.localScale.X;
        overlay.show();
        // A restarted pop-in would have put the scale back to 0.7 at once. The 0.15 s that follow
        // complete the first run, 0.35 s in all.
        Assert.Equal(mid, overlay.dialogAlone.transform.localScale.X);
        host.Advance(0.15f);
        Assert.Equal(1f, overlay.dialogAlone.transform.localScale.X);
    }

    [Fact]
    public void HideRightAfterShowSwitchesThePanelOffAtOnceAndAShowAfterPopsInAgain()
    {
        var (host, overlay) = Hidden();
        overlay.show();
        host.Advance(0.1f);
        overlay.hide();
        Assert.False(overlay.isShowed);
        Assert.False(overlay.panelObject.activeSelf);
        overlay.show();
        Assert.Equal(0.7f, overlay.dialogAlone.transform.localScale.X);
        // The first show is 0.35 s old here and the second only 0.25 s. If hide had left the first
        // pop-in running, it would have brought the box to full size by now.
        host.Advance(0.25f); // the first pop-in would have ended by now
        Assert.True(overlay.dialogAlone.transform.localScale.X < 0.99f);
        host.Advance(0.1f);
        Assert.Equal(1f, overlay.dialogAlone.transform.localScale.X);
    }

    [Fact]
    public void TheMessageGoesToAThirdOfTheAnchorsHeightsAndKeepsItsX()
    {
        var (_, overlay) = Hidden();
        var high = new GameObject("high");
        high.transform.position = new Vector3(-2f, 3f, 0f);
        var low = new GameObject("low");
        low.transform.position = new Vector3(1.5f, 0f, 0f);
        float x = overlay.messagePanel.transform.position.X;
        overlay.adjustPositionSizeAndText(high.transform, low.transform, "Two\nlines", null);
        // The height is the sum of the two anchors' heights divided by three, not a point between
        // them: (3 + 0) / 3 = 1 here, and (3 + 3) / 3 = 2 when the same anchor is given twice
        // below.
        Assert.Equal(1f, overlay.messagePanel.transform.position.Y, 4);
        Assert.Equal(x, overlay.messagePanel.transform.position.X, 4);
        Assert.Equal("Two\nlines", overlay.text.text);
        Assert.False(overlay.isShowed); // placing does not show
        overlay.adjustPositionSizeAndText(high.transform, high.transform, "", null);
        Assert.Equal(2f, overlay.messagePanel.transform.position.Y, 4);
    }

    [Fact]
    public void TheOkButtonCallsOnlyTheLatestCallbackAndHidesWithoutOne()
    {
        var (_, overlay) = Hidden();
        overlay.show();
        var t = overlay.transform;
        int first = 0, second = 0;
        overlay.adjustPositionSizeAndText(t, t, "a", () => first++);
        overlay.adjustPositionSizeAndText(t, t, "b", () => second++);
        Assert.True(overlay.button.gameObject.activeSelf);
        overlay.button.Click();
        // The second call replaced the first callback instead of adding to it, so one click raises
        // only the second counter.
        Assert.Equal((0, 1), (first, second));
        Assert.True(overlay.isShowed); // OK does not hide by itself
        overlay.adjustPositionSizeAndText(t, t, "c", null);
        // Without a callback the button is switched off, and the click that follows must not reach
        // the callback from the earlier message.
        Assert.False(overlay.button.gameObject.activeSelf);
        overlay.button.Click();
        Assert.Equal((0, 1), (first, second));
    }
}
