/*
 * Checks the Animator on simulated frames: states, triggers, timed events, and the offsets a clip
 * adds to its object. Most tests build a Rig, which sets up a host, an object away from the origin
 * and an animator with a looping "idle" and a one-shot "attack". A test fires the trigger, steps
 * the host and reads the state, the transform and the list of fired events. A step is 1/60 s, so
 * step counts translate directly into clip times: 15 steps reach the attack's event at 0.25 s.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class AnimatorTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the host exists before the game object is
        /// made; keep it first.
        /// </summary>
        public readonly HeadlessHost host = new();
        public readonly GameObject go = new("enemy");
        public readonly Animator animator;
        public readonly List<string> events = new();

        public Rig()
        {
            // The resting place is not the origin, so a clip that set positions outright instead
            // of adding offsets would show up in the tests.
            go.transform.localPosition = new Vector3(2f, 3f, 0f);
            animator = go.AddComponent<Animator>();
            // The state added first is the one that plays when nothing was triggered, so "idle"
            // has to come before "attack".
            animator.AddState("idle", new AnimationClip("idle", 1f)
                .AddEvent(0.5f, () => events.Add("idle half")));
            // Keys are offsets from rest: at 0.25 s y is 3 - 1 = 2 and the scale 1.5. The last
            // keys return to zero offset and scale 1, so the clip ends where it began.
            animator.AddState("attack", new AnimationClip("attack", 0.5f)
                .AddPositionKey(0.25f, new Vector3(0f, -1f, 0f))
                .AddPositionKey(0.5f, Vector3.Zero)
                .AddScaleKey(0.25f, 1.5f)
                .AddScaleKey(0.5f, 1f)
                .AddEvent(0.25f, () => events.Add("shoot")));
            animator.AddTrigger("Attack", "attack");
        }

        public int Count(string e) => events.FindAll(x => x == e).Count;

        /// <summary>Back at its resting place; offsets come off as differences, so within rounding.</summary>
        public void AssertAtRest()
        {
            var p = go.transform.localPosition;
            Assert.Equal(2f, p.X, 4);
            Assert.Equal(3f, p.Y, 4);
            Assert.Equal(1f, go.transform.localScale.X, 4);
        }
    }

    [Fact]
    public void ATriggerPlaysItsClipFiresItsEventOnceThenReturnsToIdle()
    {
        var rig = new Rig();
        rig.host.Step();
        Assert.Equal("idle", rig.animator.currentState);

        rig.animator.SetTrigger("Attack");
        Assert.Equal("attack", rig.animator.currentState);
        rig.host.Step(12); // 0.2 s
        Assert.Equal(0, rig.Count("shoot"));

        rig.host.Step(3); // 0.25 s
        Assert.Equal(1, rig.Count("shoot"));
        Assert.Equal(2f, rig.go.transform.localPosition.Y, 3);
        Assert.Equal(1.5f, rig.go.transform.localScale.X, 3);

        // 12 + 3 + 16 = 31 steps, about 0.52 s, which is just past the 0.5 s clip, so the animator
        // has gone back to idle.
        rig.host.Step(16);
        Assert.Equal("idle", rig.animator.currentState);
        Assert.Equal(1, rig.Count("shoot"));
        rig.AssertAtRest();
    }

    [Fact]
    public void UnknownNamesThrowSoAMissingAnimationIsNoticed()
    {
        var rig = new Rig();
        var e = Assert.Throws<ArgumentException>(() => rig.animator.SetTrigger("Dance"));
        Assert.Contains("Dance", e.Message);
        Assert.Throws<ArgumentException>(() => rig.animator.AddTrigger("Die", "die"));
        Assert.Throws<ArgumentException>(() => rig.animator.Play("die"));
        // The refused AddTrigger must leave nothing behind, so "Die" is still unknown after the
        // exception.
        Assert.False(rig.animator.HasTrigger("Die"));
        Assert.True(rig.animator.HasTrigger("Attack"));
    }

    [Fact]
    public void TimeScaleZeroFreezesTheClipAndItsEvents()
    {
        var rig = new Rig();
        rig.animator.SetTrigger("Attack");
        rig.host.Step(6);
        float at = rig.animator.stateTime;
        var pose = rig.go.transform.localPosition;

        Time.timeScale = 0f;
        rig.host.Step(120);
        Assert.Equal(at, rig.animator.stateTime);
        Assert.Equal(pose, rig.go.transform.localPosition);
        Assert.Equal(0, rig.Count("shoot"));

        Time.timeScale = 1f;
        // 6 steps before the pause and 10 after make 16, about 0.27 s, so the event at 0.25 s
        // fires now. The 120 frozen steps count for nothing.
        rig.host.Step(10);
        Assert.Equal(1, rig.Count("shoot"));
    }

    [Fact]
    public void RetriggeringRestartsTheClipWithoutPilingUpItsOffsets()
    {
        var rig = new Rig();
        rig.animator.SetTrigger("Attack");
        rig.host.Step(18); // 0.3 s: shot once, low in its dip
        Assert.Equal(1, rig.Count("shoot"));

        rig.animator.SetTrigger("Attack");
        Assert.Equal(0f, rig.animator.stateTime);
        // No step has run since the second trigger, so the old offset must come off inside
        // SetTrigger itself. Otherwise the next dip would start from a lowered place and miss y =
        // 2 below.
        rig.AssertAtRest();
        rig.host.Step(15);
        Assert.Equal(2, rig.Count("shoot"));
        Assert.Equal(2f, rig.go.transform.localPosition.Y, 3);

        rig.host.Advance(1f);
        rig.AssertAtRest();
    }

    [Fact]
    public void OffsetsAddToMotionFromElsewhere()
    {
        var rig = new Rig();
        rig.animator.SetTrigger("Attack");
        for (int i = 0; i < 40; i++)
        {
            // The position read here already contains the clip's current offset, so the animator
            // may take back just its own share and must keep what others added. 40 moves of 0.05
            // carry x from 2 to 4, and y is back at 3 because 40 steps outlast the clip.
            var p = rig.go.transform.localPosition;
            rig.go.transform.localPosition = p + new Vector3(0.05f, 0f, 0f); // something sliding it along
            rig.host.Step();
        }
        Assert.Equal(4f, rig.go.transform.localPosition.X, 3);
        Assert.Equal(3f, rig.go.transform.localPosition.Y, 3);
    }

    [Fact]
    public void TheDefaultStateLoopsWithItsEventsAndAPoseFunctionSeesNormalisedTime()
    {
        var rig = new Rig();
        rig.host.Advance(2.6f);
        // Idle lasts 1 s with its event halfway, so 2.6 s pass it at 0.5, 1.5 and 2.5 s.
        Assert.Equal(3, rig.Count("idle half"));

        var seen = new List<float>();
        var host = rig.host;
        var other = new GameObject("spinner").AddComponent<Animator>();
        other.AddState("spin", new AnimationClip("spin", 0.5f, (t, n) => { seen.Add(n); t.localRotation = n * 360f; }));
        // 15 steps are 0.25 s of a 0.5 s clip, so the pose function gets 0.5 and turns the object
        // by 0.5 * 360 = 180 degrees.
        host.Step(15);
        Assert.Equal(0.5f, seen[^1], 3);
        Assert.Equal(180f, other.transform.localRotation, 1);
    }

    [Fact]
    public void AThrowingEventIsLoggedAndTheClipStillEnds()
    {
        var host = new HeadlessHost();
        Log.console = false;
        // The log is shared by the process, so it is emptied first; the message found below then
        // comes from this test.
        Log.Clear();
        var animator = new GameObject("flaky").AddComponent<Animator>();
        animator.AddState("idle", new AnimationClip("idle", 1f));
        animator.AddState("hit", new AnimationClip("hit", 0.2f)
            .AddEvent(0.1f, () => throw new InvalidOperationException("event broke on purpose")));
        animator.AddTrigger("Hit", "hit");
        animator.SetTrigger("Hit");
        // 0.5 s passes both the throwing event at 0.1 s and the clip's end at 0.2 s. The exception
        // must not escape Advance or keep the animator in "hit".
        host.Advance(0.5f);
        Assert.True(Log.Contains("event broke on purpose"));
        Assert.Equal("idle", animator.currentState);
    }
}
