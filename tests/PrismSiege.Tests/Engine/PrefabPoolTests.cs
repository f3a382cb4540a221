/*
 * Checks how the world keeps destroyed prefab instances and hands them out again. Pooled makes a
 * template of two objects with a Counter on each, and the tests compare object identity,
 * life-cycle counts and PooledCount across Instantiate and Destroy. Destroy takes effect at the
 * end of a frame, so host.Step must run before an instance can be expected in the pool. A reused
 * instance is the same object but has to behave like a new one, with nothing from its earlier life
 * reaching it.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;

namespace PrismSiege.Tests;

public class PrefabPoolTests
{
    /// <summary>
    /// The counts are not reset on reuse, so they add up over the lives of one component: after a
    /// second spawn awakes is 2.
    /// </summary>
    sealed class Counter : Component
    {
        public int awakes, enables, starts, updates, destroys;
        public int value = 7;
        protected override void Awake() => awakes++;
        protected override void OnEnable() => enables++;
        protected override void Start() => starts++;
        protected override void Update() => updates++;
        protected override void OnDestroy() => destroys++;
    }

    /// <summary>Spawns another instance of a template from its OnDestroy (as a bullet spawns its burst).</summary>
    sealed class SpawnOnDestroy : Component
    {
        public Prefab? spawn;
        protected override void OnDestroy()
        {
            if (spawn != null) Instantiate(spawn);
        }
    }

    /// <summary>
    /// The last callback puts back value on the root's Counter, which is the component's own state.
    /// It does not touch name, tag, transforms or active flags, so where a test sees those
    /// restored, the pool has done it.
    /// </summary>
    static Prefab Pooled(string name = "thing", int limit = 2048) => new(name, () =>
    {
        var root = new GameObject(name) { tag = "Thing" };
        root.AddComponent<Counter>();
        var child = new GameObject("child", root.transform);
        child.transform.localPosition = new Vector3(1f, 2f, 0f);
        child.AddComponent<Counter>();
        return root;
    }, go => go.GetComponent<Counter>()!.value = 7) { poolLimit = limit };

    [Fact]
    public void ADestroyedInstanceComesBackAsANewOneAsTheBuilderLeftIt()
    {
        var host = new HeadlessHost();
        var prefab = Pooled();
        var first = EngineObject.Instantiate(prefab, new Vector3(3f, 4f, 0f));
        host.Step();
        var counter = first.GetComponent<Counter>()!;
        var child = first.transform.GetChild(0);
        counter.value = 99;
        first.name = "renamed";
        first.tag = "Other";
        first.transform.localScale = new Vector3(2f, 2f, 1f);
        child.localPosition = new Vector3(-5f, 0f, 0f);
        child.gameObject.SetActive(false);
        EngineObject.Destroy(first);
        host.Step();
        Assert.True(first.isDestroyed);
        // One, although the tree has two objects: the count is in whole instances.
        Assert.Equal(1, host.world.PooledCount(prefab));

        var again = EngineObject.Instantiate(prefab, new Vector3(-1f, 0f, 0f));
        Assert.Same(first, again);
        Assert.False(again.isDestroyed);
        Assert.Equal(0, host.world.PooledCount(prefab));
        Assert.Equal(("thing", "Thing", 7), (again.name, again.tag, counter.value));
        Assert.Equal(new Vector3(-1f, 0f, 0f), again.transform.position);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(new Vector3(1f, 2f, 0f), child.localPosition);
        Assert.True(child.gameObject.activeInHierarchy);
        // A new instance's life: awake and enabled at once, started on its first frame, updated each frame.
        Assert.Equal((2, 2, 1, 1), (counter.awakes, counter.enables, counter.starts, counter.destroys));
        // starts is still 1 here because Start waits for the next frame. Three steps then give
        // starts 2 and exactly three more updates, so the first frame both starts and updates the
        // instance.
        int updates = counter.updates;
        host.Step(3);
        Assert.Equal((2, updates + 3), (counter.starts, counter.updates));
    }

    [Fact]
    public void ATreeThatChangedShapeIsNotKept()
    {
        var host = new HeadlessHost();
        var prefab = Pooled();
        var grown = EngineObject.Instantiate(prefab);
        grown.AddComponent<Counter>();
        var shrunk = EngineObject.Instantiate(prefab);
        // The child goes at the end of the step below, so the tree has already lost it when its
        // root is destroyed. The other instance differs by an added component; either change must
        // keep a tree out of the pool.
        EngineObject.Destroy(shrunk.transform.GetChild(0).gameObject);
        host.Step();
        EngineObject.Destroy(grown);
        EngineObject.Destroy(shrunk);
        host.Step();
        Assert.Equal(0, host.world.PooledCount(prefab));
        Assert.NotSame(grown, EngineObject.Instantiate(prefab));
    }

    [Fact]
    public void ADelayedDestroyOfAnEarlierLifeMissesTheReusedInstance()
    {
        var host = new HeadlessHost();
        var prefab = Pooled();
        var go = EngineObject.Instantiate(prefab);
        // The second request ends this life at the next step while the one-second timer is still
        // pending. The object is reused before the timer is due, and advancing 2 seconds passes
        // it, so a timer must count only for the life in which it was set.
        EngineObject.Destroy(go, 1f);
        EngineObject.Destroy(go);
        host.Step();
        Assert.Same(go, EngineObject.Instantiate(prefab));
        host.Advance(2f);
        Assert.False(go.isDestroyed);
    }

    [Fact]
    public void AnInstanceSpawnedWhileOthersAreDestroyedIsUpdatedOncePerFrame()
    {
        var host = new HeadlessHost();
        var prefab = Pooled();
        var spawner = new Prefab("spawner", () => new GameObject("spawner").AddComponent<SpawnOnDestroy>().gameObject);
        var victim = EngineObject.Instantiate(prefab);
        var s = EngineObject.Instantiate(spawner).GetComponent<SpawnOnDestroy>()!;
        s.spawn = prefab;
        host.Step();
        // Both go in the same end of frame; the spawn must not pick up the tree destroyed beside it
        // while the world still lists that tree's components.
        EngineObject.Destroy(victim);
        EngineObject.Destroy(s.gameObject);
        host.Step();
        // Each tree also has a Counter on its child, so the parent filter leaves one per tree. A
        // single result means that the victim is gone and only the spawned instance lives.
        var live = EngineObject.FindObjectsOfType<Counter>().Where(c => c.gameObject.transform.parent == null).ToList();
        var spawned = Assert.Single(live);
        int before = spawned.updates;
        host.Step(5);
        // A component listed twice by the world would gain 10 updates in these 5 frames.
        Assert.Equal(before + 5, spawned.updates);
    }

    [Fact]
    public void PrewarmedInstancesWaitUnwokenAndTheLimitHolds()
    {
        var host = new HeadlessHost();
        var prefab = Pooled(limit: 3);
        // Ten are asked for and three are kept, so the limit caps prewarming too. They must not be
        // found as live objects, and awakes is 1 after the first spawn because waiting in the pool
        // does not wake them.
        host.world.Prewarm(prefab, 10);
        Assert.Equal(3, host.world.PooledCount(prefab));
        Assert.Empty(EngineObject.FindObjectsOfType<Counter>());
        var a = EngineObject.Instantiate(prefab);
        Assert.Equal(1, a.GetComponent<Counter>()!.awakes);
        // The spawn above left two in the pool, so two of these four are reused and two are built.
        // Five are then destroyed, and again only three are kept.
        var extra = Enumerable.Range(0, 4).Select(_ => EngineObject.Instantiate(prefab)).ToList();
        foreach (var go in extra) EngineObject.Destroy(go);
        EngineObject.Destroy(a);
        host.Step();
        Assert.Equal(3, host.world.PooledCount(prefab));
        Assert.Equal(0, host.world.PooledCount(new Prefab("plain", () => new GameObject("plain"))));
    }

    /// <summary>
    /// Five instances are alive when the scene changes, so the expected count is the smaller of
    /// five and the template's setting: 10 still gives 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(10, 5)]
    public void ASceneChangeLetsGoOfKeptInstancesBeyondWhatTheTemplateKeeps(int keepAcrossScenes, int expected)
    {
        var host = new HeadlessHost();
        var prefab = Pooled();
        prefab.poolKeepAcrossScenes = keepAcrossScenes;
        host.world.RegisterScene("Busy", () =>
        {
            for (int i = 0; i < 5; i++) EngineObject.Instantiate(prefab);
        });
        host.world.RegisterScene("Quiet", () => new GameObject("nothing"));
        host.world.LoadSceneNow("Busy");
        host.Step();
        host.world.LoadSceneNow("Quiet");
        Assert.Equal(expected, host.world.PooledCount(prefab));

        // Within a scene the pool still fills and serves as before.
        var made = new List<GameObject>();
        // All eight are kept afterwards, even with a setting of 0, because poolKeepAcrossScenes
        // trims at a scene change while poolLimit, 2048 here, applies in between.
        for (int i = 0; i < 8; i++) made.Add(EngineObject.Instantiate(prefab));
        host.Step();
        foreach (var go in made) EngineObject.Destroy(go);
        host.Step();
        Assert.Equal(8, host.world.PooledCount(prefab));
    }

    sealed class Broken : Component
    {
        /// <summary>
        /// Throws on every update, so the number of log entries shows whether repeats are held
        /// back.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("broken in this life");
    }

    [Fact]
    public void AFailureIsLoggedOnceInEachLifeAndNothingHoldsOnToADestroyedComponent()
    {
        var host = new HeadlessHost();
        Log.console = false;
        // Log is static, so entries from earlier would upset the exact counts below.
        Log.Clear();
        // The reset callback is empty because Broken has no fields to put back.
        var prefab = new Prefab("broken", () =>
        {
            var root = new GameObject("broken");
            root.AddComponent<Broken>();
            return root;
        }, _ => { }) { poolLimit = 4 };

        var first = EngineObject.Instantiate(prefab);
        host.Step(5);
        Assert.Equal(1, Log.Count("broken in this life"));
        EngineObject.Destroy(first);
        host.Step();
        var again = EngineObject.Instantiate(prefab);
        Assert.Same(first, again);
        host.Step(5);
        // The same component, brought back: its new life's failure is news.
        Assert.Equal(2, Log.Count("broken in this life"));

        var gone = FailOnceAndDestroy(host);
        // The second collection also frees objects that had to wait for a finalizer. A component
        // still alive after it is referenced from somewhere, for instance by a record of failures
        // already logged.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// NoInlining keeps the locals in this method's own frame. Inlined, they could stay reachable
    /// in the caller and make the component look alive. The object is not made from a Prefab, so it
    /// does not go to a pool, which would hold on to it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference FailOnceAndDestroy(HeadlessHost host)
    {
        var go = new GameObject("broken, not pooled");
        var broken = go.AddComponent<Broken>();
        host.Step(2);
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(broken.isDestroyed);
        return new WeakReference(broken);
    }
}
