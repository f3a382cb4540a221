/*
 * Exercises the tween engine under a headless host, and the easing curves on their own. A tween
 * test builds a HeadlessHost, starts tweens through the static Tweener, moves time on with Step
 * (frames) or Advance (seconds), then reads the target's transform, its alpha or what the
 * callbacks recorded. Expected values therefore come from frame counts and not from the wall
 * clock. Tweener, Time and Log are reached through static members, so what a test sets there is
 * not confined to its own local variables.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Tweening;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class TweeningTests
{
    /// <summary>
    /// Seconds in one host frame. Sixty steps make a second, and the halfway values expected below
    /// rest on that.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// A caller that keeps a Tween can still ask for its isAlive and target after it has ended, so
    /// reusing that object would make the old handle describe another motion. ScaleAndForget gives
    /// the caller nothing to hold, which is what makes its object free to be taken again.
    /// </summary>
    [Fact]
    public void AHandleFreeScaleRunsLikeAScaleAndItsObjectIsReusedOnlyAfterItEnds()
    {
        var host = new HeadlessHost();
        var go = new GameObject("label");
        var held = Tweener.Scale(new GameObject("other"), new Vector3(2f, 2f, 1f), 0.1f);
        int done = 0;
        Tweener.ScaleAndForget(go, new Vector3(2f, 2f, 1f), 0.5f, () => done++);
        host.Step(15);
        // Fifteen frames are 0.25 s, half of the 0.5 s run, so a scale going from 1 to 2 stands at
        // 1.5.
        Assert.Equal(1.5f, go.transform.localScale.X, 2);
        // Together with the 15 frames this makes 0.75 s, past the end of both tweens, so both
        // objects have ended before new ones are asked for.
        host.Advance(0.5f);
        Assert.Equal((1, 2f), (done, go.transform.localScale.X));
        // The ended handle-free tween is taken again; the held one, ended too, never is.
        Tweener.ScaleAndForget(go, Vector3.One, 0.2f, () => done++);
        // This one passes no callback, so the pair may raise done by only one, from 1 to 2. A
        // callback left over from an earlier use and called again would take it further.
        Tweener.ScaleAndForget(go, Vector3.One, 0.2f);
        Assert.Equal(2, Tweener.activeCount);
        Assert.False(held.isAlive);
        // Had the held object been taken for a new tween, its target would now be go, which is on
        // its way back to 1, and not the other object resting at 2.
        Assert.Equal(new Vector3(2f, 2f, 1f), new Vector3(held.target.transform.localScale.X, held.target.transform.localScale.Y, 1f));
        host.Advance(0.3f);
        Assert.Equal((2, 1f), (done, go.transform.localScale.X));
        // The tweens on go have already ended, so this cancel finds nothing to stop, and it must
        // not keep the next tween from running to 3.
        Tweener.Cancel(go);
        Tweener.ScaleAndForget(go, new Vector3(3f, 3f, 1f), 0.1f);
        host.Advance(0.2f);
        Assert.Equal(3f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void ALinearMoveArrivesExactlyAtItsDurationAndNotBefore()
    {
        var host = new HeadlessHost();
        var go = new GameObject("mover");
        bool done = false;
        var tween = Tweener.Move(go, new Vector3(3f, -2f, 0f), 1f).SetOnComplete(() => done = true);

        host.Step(30);
        Assert.Equal(1.5f, go.transform.position.X, 3);
        // Brings the count to 59 frames, the last one before the end. The single step further down
        // is the sixtieth and must both place the object and complete the tween.
        host.Step(29);
        Assert.False(done);
        Assert.True(tween.isAlive);
        Assert.NotEqual(3f, go.transform.position.X);

        host.Step();
        Assert.True(done);
        Assert.False(tween.isAlive);
        // Compared without a tolerance: the last frame has to give the target itself, not a sum of
        // steps that lands near it.
        Assert.Equal(new Vector3(3f, -2f, 0f), go.transform.position);
        Assert.Equal(0, Tweener.activeCount);
    }

    /// <summary>
    /// Selects the Tweener method under test, since attribute arguments must be constants and
    /// cannot carry a delegate.
    /// </summary>
    public enum Kind { Move, MoveLocal, MoveX, MoveY, MoveLocalX, MoveLocalY }

    // The parent sits at (10, 20), so world and local targets land in different places.
    [Theory]
    [InlineData(Kind.Move, 4f, 5f, -6f, -15f)]
    [InlineData(Kind.MoveLocal, 4f, 5f, 4f, 5f)]
    [InlineData(Kind.MoveX, 4f, 5f, -6f, 1f)]
    [InlineData(Kind.MoveY, 4f, 5f, 1f, -15f)]
    [InlineData(Kind.MoveLocalX, 4f, 5f, 4f, 1f)]
    [InlineData(Kind.MoveLocalY, 4f, 5f, 1f, 5f)]
    public void EachMoveWritesItsOwnSpaceAndAxesOnly(Kind kind, float toX, float toY, float localX, float localY)
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10f, 20f, 0f);
        var go = new GameObject("child", parent.transform);
        // Starting at (1, 1) makes an untouched axis visible as a 1 in the result. For a world
        // target of (4, 5) the parent's (10, 20) is taken off, giving local (-6, -15); MoveX alone
        // gives (-6, 1), while MoveLocalX gives (4, 1).
        go.transform.localPosition = new Vector3(1f, 1f, 0f);

        switch (kind)
        {
            case Kind.Move: Tweener.Move(go, new Vector3(toX, toY, 0f), 0.5f); break;
            case Kind.MoveLocal: Tweener.MoveLocal(go, new Vector3(toX, toY, 0f), 0.5f); break;
            case Kind.MoveX: Tweener.MoveX(go, toX, 0.5f); break;
            case Kind.MoveY: Tweener.MoveY(go, toY, 0.5f); break;
            case Kind.MoveLocalX: Tweener.MoveLocalX(go, toX, 0.5f); break;
            case Kind.MoveLocalY: Tweener.MoveLocalY(go, toY, 0.5f); break;
        }
        host.Advance(0.5f);

        Assert.Equal(localX, go.transform.localPosition.X, 4);
        Assert.Equal(localY, go.transform.localPosition.Y, 4);
    }

    [Fact]
    public void LocalYOnARectangleElementMovesItsAnchoredPosition()
    {
        var host = new HeadlessHost();
        var panel = new GameObject("panel", null, rect: true);
        var button = new GameObject("button", panel.transform, rect: true);
        button.rectTransform.anchoredPosition = new Vector2(30f, -200f);

        // The x of 30 has to survive, because only y is tweened. The target 0 is measured in
        // anchoredPosition, the same space the start of -200 was set in.
        Tweener.MoveLocalY(button, 0f, 0.25f).SetEase(Ease.OutQuart);
        host.Advance(0.25f);

        Assert.Equal(new Vector2(30f, 0f), button.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// Runs two one-second tweens side by side, one following Time.timeScale and one told to ignore
    /// it, so that a single Advance shows both behaviours.
    /// </summary>
    [Fact]
    public void AtTimeScaleZeroOnlyTweensThatIgnoreItGoOn()
    {
        var host = new HeadlessHost();
        var world = new GameObject("world");
        var menu = new GameObject("menu");
        var group = menu.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var scaled = Tweener.MoveX(world, 5f, 1f);
        var real = Tweener.Alpha(group, 1f, 1f).SetIgnoreTimeScale();

        Time.timeScale = 0f;
        // At scale zero the host still counts real time: half a second takes the alpha to 0.5
        // while the scaled move has not left 0.
        host.Advance(0.5f);
        Assert.Equal(0f, world.transform.position.X);
        Assert.Equal(0.5f, group.alpha, 3);

        host.Advance(0.5f);
        Assert.False(real.isAlive);
        Assert.Equal(1f, group.alpha);
        Assert.True(scaled.isAlive);
        Assert.Equal(0f, world.transform.position.X);

        // The scaled tween was held, not ended. It still needs its full second from here, because
        // no scaled time passed during the two halves above.
        Time.timeScale = 1f;
        host.Advance(1f);
        Assert.Equal(5f, world.transform.position.X);
    }

    /// <summary>
    /// Puts three kinds of tween on one object and one on another, so that cancelling by target can
    /// be seen to reach all of the first and none of the second.
    /// </summary>
    [Fact]
    public void CancellingATargetStopsAllItsTweensWhereTheyAreWithoutCompletion()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        var other = new GameObject("b");
        var calls = new List<string>();
        Tweener.Move(go, new Vector3(10f, 0f, 0f), 1f).SetOnComplete(() => calls.Add("move"));
        Tweener.Scale(go, new Vector3(2f, 2f, 1f), 1f).SetOnComplete(() => calls.Add("scale"));
        Tweener.Value(go, 0f, 1f, 1f, _ => { }).SetOnComplete(() => calls.Add("value"));
        var others = Tweener.MoveX(other, 1f, 1f).SetOnComplete(() => calls.Add("other"));

        host.Advance(0.5f);
        var stoppedAt = go.transform.position;
        Assert.True(Tweener.IsTweening(go));
        Tweener.Cancel(go);
        Assert.False(Tweener.IsTweening(go));
        Assert.True(others.isAlive);

        // Long enough for the cancelled tweens to have finished too had they still been running,
        // so their missing entries in calls mean they were stopped and not merely late.
        host.Advance(1f);
        Assert.Equal(new[] { "other" }, calls);
        Assert.Equal(stoppedAt, go.transform.position);
    }

    [Fact]
    public void ATweenCancelledFromItsOwnUpdateSkipsItsCompletion()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        bool completed = false;
        Tween? tween = null;
        // The lambda reads the variable that this statement assigns, and it does so only once v
        // reaches 1, which is on the final update. That is the tightest moment for a cancel, as
        // the completion would otherwise follow at once.
        tween = Tweener.Value(go, 0f, 1f, 0.1f, v => { if (v >= 1f) tween!.Cancel(); })
            .SetOnComplete(() => completed = true);
        host.Advance(0.2f);
        Assert.False(completed);
        Assert.False(tween.isAlive);
    }

    [Fact]
    public void ADestroyedTargetsTweensEndSilently()
    {
        var host = new HeadlessHost();
        var go = new GameObject("doomed");
        var page = new GameObject("page");
        // The fade's target is a component, and only that component is destroyed below while its
        // page stays. The end of a tween must therefore follow the object it writes to, not just
        // the GameObject.
        var group = page.AddComponent<CanvasGroup>();
        int updates = 0, completions = 0;
        var value = Tweener.Value(go, 0f, 1f, 1f, _ => updates++).SetOnComplete(() => completions++);
        var move = Tweener.MoveY(go, 3f, 1f).SetOnComplete(() => completions++);
        var fade = Tweener.Alpha(group, 0f, 1f).SetOnComplete(() => completions++);

        host.Advance(0.25f);
        EngineObject.Destroy(go);
        EngineObject.Destroy(group);
        host.Step(); // destruction takes effect at the end of this frame
        // Read after the step, because the object still exists during the frame in which Destroy
        // is called and its update may run once more.
        int updatesBefore = updates;
        host.Advance(1f);

        Assert.Equal(updatesBefore, updates);
        Assert.Equal(0, completions);
        Assert.False(value.isAlive);
        Assert.False(move.isAlive);
        Assert.False(fade.isAlive);
        Assert.Equal(0, Tweener.activeCount);

        // A tween asked for on an object that is already gone comes back ended.
        var late = Tweener.Move(go, Vector3.One, 1f);
        Assert.False(late.isAlive);
        Assert.Equal(0, Tweener.activeCount);
    }

    /// <summary>
    /// The fractions can be worked by hand. OutQuart is 1 - (1 - t)^4, so at 0.25 it gives 1 -
    /// 0.31640625 = 0.68359375; InOutCubic at 0.25 is 4t^3 = 0.0625, and its second half mirrors
    /// this to 0.9375 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.68359375f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutQuart, 0.75f, 0.99609375f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EasingCurvesHaveTheirKnownValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Lists the enum's values at run time, so a curve added to Ease is covered by the range test
    /// without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOneEvenOutOfRange(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is held to the nearer end and NaN counts as 0, so a late frame
        // cannot push a value past its target.
        Assert.Equal(0f, Easing.Evaluate(ease, -2f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Fact]
    public void AnEasedTweenFollowsItsCurve()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        float seen = -1f;
        Tweener.Value(go, 10f, 20f, 1f, v => seen = v).SetEase(Ease.OutQuart);
        // Thirty frames of a one-second tween give t = 0.5. OutQuart turns that into 0.9375, so
        // the value seen is 10 + 10 * 0.9375 = 19.375, where a linear run would show 15.
        host.Step(30);
        Assert.Equal(10f + 10f * Easing.Evaluate(Ease.OutQuart, 0.5f), seen, 3);
    }

    [Fact]
    public void ValueReportsItsUpdatesInOrderEndingWithToThenCompletes()
    {
        var host = new HeadlessHost();
        var go = new GameObject("counter");
        var seen = new List<string>();
        Tweener.Value(go, 100f, 0f, 0.5f, v => seen.Add(v.ToString("0.###")))
            .SetOnComplete(() => seen.Add("done"));
        // Runs twice as long as the tween, so the count below would also catch an update or a
        // second completion coming after the end.
        host.Advance(1f);

        Assert.Equal(31, seen.Count); // 29 frames on the way, the end value, the completion
        Assert.Equal("0", seen[^2]);
        Assert.Equal("done", seen[^1]);
        // The last entry is the word "done" and is left out before parsing. The values run from
        // 100 down to 0, so each may be no greater than the one before it.
        var numbers = seen.Take(seen.Count - 1).Select(float.Parse).ToList();
        for (int i = 1; i < numbers.Count; i++) Assert.True(numbers[i] <= numbers[i - 1]);
    }

    [Fact]
    public void ATweenStartedFromACompletionRunsFromWhereTheFirstEnded()
    {
        var host = new HeadlessHost();
        var go = new GameObject("hopper");
        var log = new List<string>();
        // Each completion starts the next tween while the engine is still dealing with the one
        // that ended. The logged positions show that the end value is already written when the
        // callback runs.
        Tweener.MoveY(go, 2f, 0.5f).SetOnComplete(() =>
        {
            log.Add("first ended at " + go.transform.position.Y);
            Tweener.MoveY(go, 0f, 0.5f).SetOnComplete(() =>
            {
                log.Add("second ended at " + go.transform.position.Y);
                Tweener.Scale(go, new Vector3(0f, 0f, 1f), 0.25f).SetOnComplete(() => log.Add("gone"));
            });
        });

        host.Advance(0.5f);
        Assert.Equal(new[] { "first ended at 2" }, log);
        // Fifteen frames are half of the second hop, so y lies midway between 2 and 0.
        host.Step(15);
        Assert.Equal(1f, go.transform.position.Y, 1);
        // Covers the remaining 0.25 s of the second hop and the 0.25 s shrink, with time to spare.
        host.Advance(1f);
        Assert.Equal(new[] { "first ended at 2", "second ended at 0", "gone" }, log);
        Assert.Equal(Vector3.UnitZ, go.transform.localScale);
    }

    [Fact]
    public void TheStartIsReadAfterTheDelayAndAnExplicitStartIsShownAtOnce()
    {
        var host = new HeadlessHost();
        var go = new GameObject("late");
        var page = new GameObject("page").AddComponent<CanvasGroup>();
        // No start is given here, so the tween has to read it from the object, and when it does so
        // decides the result. The fade below names its start of 0 and can apply it straight away.
        Tweener.MoveX(go, 10f, 1f).SetDelay(0.5f);
        Tweener.Alpha(page, 0f, 1f, 0.5f).SetDelay(0.5f);
        Assert.Equal(0f, page.alpha); // invisible during its delay

        host.Step(10);
        go.transform.position = new Vector3(6f, 0f, 0f); // moved by someone else during the delay
        // Ten frames of the delay are used up, and this runs the other twenty. The next half
        // second is then the first half of the move, from 6 towards 10; a start read at creation
        // would end at 5 instead.
        host.Advance(0.5f - 10 * Frame);
        host.Advance(0.5f);

        Assert.Equal(8f, go.transform.position.X, 2); // halfway from 6, not from 0
        Assert.Equal(1f, page.alpha);
    }

    [Fact]
    public void ATweenWhoseCallbackThrowsIsLoggedAndEndedWhileOthersGoOn()
    {
        var host = new HeadlessHost();
        Log.console = false;
        // The log is static, and the count below must see only what this test causes.
        Log.Clear();
        var go = new GameObject("faulty");
        var bad = Tweener.Value(go, 0f, 1f, 1f, _ => throw new InvalidOperationException("tween broke on purpose"));
        // Shares its target with the faulty tween, so the failure has to end that one tween and
        // not everything on the object.
        var good = Tweener.MoveX(go, 1f, 0.5f);
        host.Advance(0.5f);
        Assert.False(bad.isAlive);
        // About thirty frames have run, so a count of one shows that the callback was not called
        // again after it threw.
        Assert.Equal(1, Log.Count("tween broke on purpose"));
        Assert.True(Log.Contains("'faulty'"));
        Assert.Equal(1f, go.transform.position.X);
        Assert.False(good.isAlive);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var host = new HeadlessHost();
        var targets = new List<GameObject>();
        float sink = 0f;
        // One delegate is made for all twenty value tweens. The sum it builds is checked at the
        // end, to show the updates ran while memory was being measured.
        Action<float> onUpdate = v => sink += v;
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("t" + i);
            targets.Add(go);
            // Twenty seconds are 1,200 frames. Even ten rounds of 100 frames after the 120 of
            // warm-up come to 1,120, so the tweens are still running when they are counted.
            Tweener.Move(go, new Vector3(i, 5f, 0f), 20f).SetEase(Ease.InOutCubic);
            Tweener.Scale(go, new Vector3(2f, 2f, 1f), 20f);
            Tweener.Value(go, 0f, 1f, 20f, onUpdate);
        }
        host.Step(120); // past the first-use costs (lazy systems, the runtime's tiered compilation)
        long allocated = Allocations.LeastOf(10, () => host.Step(100));
        Assert.Equal(60, Tweener.activeCount);
        // The limit leaves room for stray allocations but not for a steady one: an object of 24
        // bytes in each of 100 frames would already be 2,400 bytes.
        Assert.True(allocated < 1024, "allocated " + allocated + " bytes over 100 frames");
        Assert.True(sink > 0f);
    }

    /// <summary>An ended handle-free tween waits to be reused; it must not keep its scene alive meanwhile.</summary>
    [Fact]
    public void AnEndedHandleFreeTweenLetsGoOfItsTargetAndCallback()
    {
        var host = new HeadlessHost();
        var (target, payload) = StartForgottenSwell();
        // Passes both the end of the tween at 0.2 s and the delayed destruction at 0.25 s, so
        // neither the running tween nor the living scene has a reason to hold the target.
        host.Advance(0.3f);
        Assert.Equal(0, Tweener.activeCount);
        // The second collection takes what the finalizers run in between have released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(target.IsAlive, "the spare tween still holds its target");
        Assert.False(payload.IsAlive, "the spare tween still holds what its callback reaches");
    }

    // Apart, so no local of the test's own frame keeps the objects alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (WeakReference target, WeakReference payload) StartForgottenSwell()
    {
        var go = new GameObject("label");
        var payload = new byte[1024];
        int sum = 0;
        // The lambda captures payload, so the array stays reachable for as long as anything keeps
        // the callback. That makes it a probe for the callback, as go is for the target.
        Tweener.ScaleAndForget(go, new Vector3(2f, 2f, 1f), 0.2f, () => sum += payload.Length);
        // Destroyed only after the tween's 0.2 s, so the tween ends by completing and not because
        // its target went away.
        EngineObject.Destroy(go, 0.25f);
        return (new WeakReference(go), new WeakReference(payload));
    }
}
