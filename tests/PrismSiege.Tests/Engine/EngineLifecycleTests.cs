/*
 * Pins down when the engine calls a component's lifecycle methods and when scene loads,
 * destruction and coroutines take effect. Small components defined here write down each call or
 * mark; a test changes the world, steps or advances a HeadlessHost, and compares the list with the
 * expected order. What must happen at once is checked before the next step, and what must wait for
 * the frame after it. Recorder's list is static, so tests that read it clear it first.
 */
using System.Collections;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;

namespace PrismSiege.Tests;

/// <summary>
/// Time.timeScale is static, so the tests that set it to 0 put it back to 1 themselves before they
/// go on.
/// </summary>
public class EngineLifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// One list for all recorders, so it shows the order of calls between components and not
        /// only within one.
        /// </summary>
        public static readonly List<string> calls = new();
        string? labelField;
        /// <summary>
        /// Falls back to the object's name until a label is set, so a recorder that wakes before
        /// its label is assigned still writes a readable entry.
        /// </summary>
        public string label { get => labelField ?? gameObject.name; set => labelField = value; }
        public Recorder? peer;
        /// <summary>
        /// Writes the peer down as it is at this moment, which shows whether references between
        /// components were set before Awake ran.
        /// </summary>
        protected override void Awake() => calls.Add(label + ".Awake(peer=" + (peer?.label ?? "none") + ")");
        protected override void OnEnable() => calls.Add(label + ".OnEnable");
        protected override void Start() => calls.Add(label + ".Start");
        protected override void Update() => calls.Add(label + ".Update");
        protected override void OnDisable() => calls.Add(label + ".OnDisable");
        protected override void OnDestroy() => calls.Add(label + ".OnDestroy");
    }

    [Fact]
    public void SceneLoadWakesAndEnablesEveryComponentBeforeAnyStart()
    {
        var host = new HeadlessHost();
        Recorder.calls.Clear();
        host.world.RegisterScene("S", () =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            var b = new GameObject("b").AddComponent<Recorder>();
            // Scene references are set after AddComponent, as a scene file would have them before Awake.
            a.label = "a"; b.label = "b"; a.peer = b;
        });
        // The builder runs to its end before anything wakes. That is why a.Awake already sees b as
        // its peer, although the peer was set after both AddComponent calls.
        host.world.LoadSceneNow("S");
        Assert.Equal(new[] { "a.Awake(peer=b)", "b.Awake(peer=none)", "a.OnEnable", "b.OnEnable" }, Recorder.calls);

        // Both Start calls come before the first Update, all within the same frame.
        host.Step();
        Assert.Equal(new[] { "a.Awake(peer=b)", "b.Awake(peer=none)", "a.OnEnable", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update" }, Recorder.calls);
    }

    [Fact]
    public void LoadingASceneReplacesTheOldOneAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        var host = new HeadlessHost();
        Recorder.calls.Clear();
        host.world.RegisterScene("One", () =>
        {
            new GameObject("old").AddComponent<Recorder>().label = "old";
            var keeper = new GameObject("keeper").AddComponent<Recorder>();
            keeper.label = "keeper";
            EngineObject.DontDestroyOnLoad(keeper.gameObject);
        });
        host.world.RegisterScene("Two", () => new GameObject("new").AddComponent<Recorder>().label = "new");
        host.world.LoadSceneNow("One");
        host.Step();
        // Drops the calls of the first scene, so what follows comes only from the change to "Two".
        Recorder.calls.Clear();

        host.world.LoadScene("Two");
        // LoadScene only asks for the change. The old object must live until the frame ends, so
        // nothing may be destroyed before the Step below.
        Assert.Null(Recorder.calls.Find(c => c.StartsWith("old.OnDestroy")));
        host.Step();
        Assert.Contains("old.OnDisable", Recorder.calls);
        Assert.Contains("old.OnDestroy", Recorder.calls);
        Assert.DoesNotContain("keeper.OnDestroy", Recorder.calls);
        Assert.Equal("Two", host.world.activeScene.name);
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());

        // Follows the same timing as LoadScene: until the frame has run, the operation is not done
        // and the active scene is still "Two".
        var op = host.world.LoadSceneAsync("One");
        Assert.False(op.isDone);
        Assert.Equal("Two", host.world.activeScene.name);
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("One", host.world.activeScene.name);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndDelayedDestroyWaitsGameTime()
    {
        var host = new HeadlessHost();
        var go = new GameObject("victim");
        var r = go.AddComponent<Recorder>();
        r.label = "v";
        var child = new GameObject("child", go.transform);
        host.Step();

        EngineObject.Destroy(go);
        // Until the frame ends the object counts as alive and is still found by a search. After
        // the step its child and its component are gone with it.
        Assert.False(go.isDestroyed);
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>());
        host.Step();
        Assert.True(go.isDestroyed);
        Assert.True(child.isDestroyed);
        Assert.True(r.isDestroyed);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());

        var later = new GameObject("later");
        // The delay of 1 counts game time: 0.5 passes, then 2 at time scale 0 add nothing, then
        // 0.6 bring it to 1.1 and the object goes.
        EngineObject.Destroy(later, 1f);
        host.Advance(0.5f);
        Assert.False(later.isDestroyed);
        Time.timeScale = 0f;
        host.Advance(2f);
        Assert.False(later.isDestroyed);
        Time.timeScale = 1f;
        host.Advance(0.6f);
        Assert.True(later.isDestroyed);
    }

    [Fact]
    public void DeactivatingCallsOnDisableAndReactivatingEnablesAgainWithoutASecondStart()
    {
        var host = new HeadlessHost();
        Recorder.calls.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Recorder>().label = "c";
        host.Step();
        // Only the parent is switched, but the child's component must be disabled and enabled with
        // it. The Step in between adds no Update to the list, and the one after reactivation adds
        // an Update without another Start.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.Awake(peer=none)", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable", "c.OnEnable", "c.Update" }, Recorder.calls);
    }

    [Fact]
    public void AComponentOnAnInactiveObjectWakesOnlyWhenTheObjectFirstBecomesActive()
    {
        var host = new HeadlessHost();
        Recorder.calls.Clear();
        var go = new GameObject("hidden");
        // Turned off before the component is added; on an active object AddComponent would wake it
        // right away.
        go.SetActive(false);
        go.AddComponent<Recorder>().label = "h";
        host.Step();
        Assert.Empty(Recorder.calls);
        // Awake and OnEnable run inside this call, as no step follows it. Start is not in the list
        // yet, because it belongs to a frame.
        go.SetActive(true);
        Assert.Equal(new[] { "h.Awake(peer=none)", "h.OnEnable" }, Recorder.calls);
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    sealed class Counter : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void AThrowingComponentIsLoggedOnceAndTheNextComponentStillUpdates()
    {
        var host = new HeadlessHost();
        Log.console = false;
        Log.Clear();
        // Made before the counter, so the exception comes first in the frame and would keep the
        // counter from updating if it were not caught for each component.
        new GameObject("bad one").AddComponent<Thrower>();
        var counter = new GameObject("good one").AddComponent<Counter>();
        host.Step(1000);
        Assert.Equal(1000, counter.updates);
        // A thousand frames must leave one entry and not a thousand. The entry also names the
        // object, so the faulty one can be found.
        Assert.Equal(1, Log.Count("broken on purpose"));
        Assert.True(Log.Contains("'bad one'"));
    }

    sealed class Routines : Component
    {
        public readonly List<string> marks = new();
        public IEnumerator GameWait() { yield return new WaitForSeconds(1f); marks.Add("game"); }
        public IEnumerator RealWait() { yield return new WaitForSecondsRealtime(1f); marks.Add("real"); }
        /// <summary>
        /// Yielding null waits one frame, while yielding another routine waits until that one has
        /// finished, so "after nested" can only come after "nested".
        /// </summary>
        public IEnumerator Frames() { marks.Add("f0"); yield return null; marks.Add("f1"); yield return Nested(); marks.Add("after nested"); }
        IEnumerator Nested() { yield return new WaitForSeconds(0.5f); marks.Add("nested"); }
    }

    [Fact]
    public void AtTimeScaleZeroGameWaitsStandStillWhileRealWaitsGoOn()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Routines>();
        host.Step();
        Time.timeScale = 0f;
        r.StartCoroutine(r.GameWait());
        r.StartCoroutine(r.RealWait());
        // A little more than the one second both routines wait for. Only the real wait runs out,
        // as no game time passes at scale 0.
        host.Advance(1.1f);
        Assert.Equal(new[] { "real" }, r.marks);
        Time.timeScale = 1f;
        host.Advance(1.1f);
        Assert.Equal(new[] { "real", "game" }, r.marks);
    }

    [Fact]
    public void ACoroutineRunsToItsFirstYieldAtOnceAndWaitsForNestedRoutines()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Routines>();
        // No step has run yet, so "f0" must come from StartCoroutine itself.
        r.StartCoroutine(r.Frames());
        Assert.Equal(new[] { "f0" }, r.marks);
        host.Step();
        Assert.Equal(new[] { "f0", "f1" }, r.marks);
        // The nested routine waits 0.5 of game time. An advance of 0.6 covers that, and the outer
        // routine goes on within the same advance.
        host.Advance(0.6f);
        Assert.Equal(new[] { "f0", "f1", "nested", "after nested" }, r.marks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACoroutineEndsWhenItsObjectIsDestroyedOrDeactivated(bool destroy)
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Routines>();
        var co = r.StartCoroutine(r.GameWait());
        host.Step();
        if (destroy) EngineObject.Destroy(r.gameObject);
        else r.gameObject.SetActive(false);
        host.Step();
        // Reactivating must not bring the routine back. The advance of 2 is longer than its wait
        // of 1, so a surviving routine would have left its mark.
        if (!destroy) r.gameObject.SetActive(true);
        host.Advance(2f);
        Assert.Empty(r.marks);
        Assert.True(co.isDone);
    }

    [Fact]
    public void FrameTimeIsClampedAfterAStall()
    {
        // Each frame claims to have taken 5 seconds, and the unscaled delta must still come out as
        // Time.maximumDeltaTime.
        var host = new HeadlessHost(frameTime: 5f);
        host.Step();
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 5);
    }
}
