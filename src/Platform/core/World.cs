using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// The running engine: objects, components and their callbacks, the frame step and the engine
/// systems. Scene loading, the destroy queue, pooling and coroutines are parts of their own that
/// the world drives. One world is current at a time; a host (desktop or headless) creates it and steps it.
/// </summary>
public sealed partial class World
{
    static World? currentField;

    /// <summary>The running world. A fresh one is made on first use so plain objects can be built in tests.</summary>
    public static World current
    {
        get => currentField ??= new World();
        private set => currentField = value;
    }

    /// <summary>Starts a new empty world and makes it current; the clock and input start afresh.</summary>
    public static World Create()
    {
        currentField?.Shutdown();
        Time.Reset();
        Input.Reset();
        InputTape.Reset();
        var w = new World();
        current = w;
        return w;
    }

    /// <summary>Runs this world's steps instead of the host (a replay playing back); see GameLoop.</summary>
    public IFrameDriver? frameDriver;

    /// <summary>Run once after this frame's step, before its picture is built; see GameLoop.</summary>
    public Action? afterStep;

    internal readonly CoroutineScheduler coroutines;
    readonly SceneLoader loader;
    readonly DestroyQueue destroyQueue = new();
    readonly ObjectPools pools = new();
    readonly Action<EngineObject> destroyQueued;
    // Replaced, never changed in place: a system made while the systems run (a tween's callback
    // that builds UI, a trigger that starts the first tween) must not break the loop that runs them.
    EngineSystem[] systems = Array.Empty<EngineSystem>();
    readonly ComponentList allComponents = new(ListSlot.All);
    readonly ComponentList updateList = new(ListSlot.Update);
    readonly ComponentList lateUpdateList = new(ListSlot.LateUpdate);
    // The lists below are swapped with spares rather than copied, so a steady frame allocates nothing.
    List<Component> startQueue = new();
    List<Component> startSpare = new();
    List<Component> pendingAwake = new();
    readonly Stack<List<Component>> awakeSpares = new();
    // Copies of children and components being walked while callbacks may change them; used as stacks.
    readonly List<Component> componentScratch = new();
    readonly List<Transform> childScratch = new();
    readonly HashSet<(EngineSystem, Type)> reportedSystemFailures = new();
    static readonly Dictionary<Type, (bool update, bool late)> overrides = new();

    int buildDepth;
    Scene? buildScene;
    bool destroyingScene;

    public Scene activeScene { get; private set; }
    public readonly Scene persistentScene = new("DontDestroyOnLoad");
    public bool applicationPaused { get; private set; }
    public bool quitRequested { get; internal set; }

    World()
    {
        coroutines = new CoroutineScheduler(this);
        loader = new SceneLoader(this);
        destroyQueued = DestroyQueued;
        activeScene = new Scene("Untitled");
    }

    public IReadOnlyList<Scene> scenes => new[] { persistentScene, activeScene };

    // ----- systems -----

    /// <summary>The world's system of that kind, made on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var made = new T();
        // Insert after every system of the same order, so equal orders keep their creation order.
        int at = 0;
        while (at < systems.Length && systems[at].order <= made.order) at++;
        var grown = new EngineSystem[systems.Length + 1];
        Array.Copy(systems, 0, grown, 0, at);
        grown[at] = made;
        Array.Copy(systems, at, grown, at + 1, systems.Length - at);
        systems = grown;
        made.CallAttached(this);
        return made;
    }

    /// <summary>Every live component, in the order they were added (for a system that starts late).</summary>
    internal void ForEachComponent(Action<Component> visit)
    {
        foreach (var c in allComponents.ToArray())
            if (!c.isDestroyed) visit(c);
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ----- scenes -----

    public void RegisterScene(string name, Action builder) => loader.Register(name, builder);
    public bool HasScene(string name) => loader.Has(name);

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public void LoadScene(string name) => loader.Request(name);

    /// <summary>Replaces the scene on a later frame.</summary>
    public AsyncOperation LoadSceneAsync(string name) => loader.RequestAsync(name);

    /// <summary>Loads a scene at once, outside the frame step (start-up and tests).</summary>
    public void LoadSceneNow(string name) => loader.LoadNow(name);

    /// <summary>
    /// Loads a scene now as the end of a frame does: its objects' Start runs at once too. A replay
    /// starts its level this way, as the level it recorded was started from the menu.
    /// </summary>
    public void LoadSceneAsFrameEnds(string name)
    {
        loader.LoadNow(name);
        RunStarts();
    }

    /// <summary>Scenes loaded so far in this world.</summary>
    public int sceneLoadCount => loader.loadCount;

    public event Action<Scene>? sceneLoaded
    {
        add => loader.loaded += value;
        remove => loader.loaded -= value;
    }

    /// <summary>Makes the scene active and runs its builder; its components wake once the builder is done.</summary>
    internal void BuildActiveScene(Scene scene, Action builder)
    {
        activeScene = scene;
        BeginBuild(scene);
        try { builder(); }
        finally { EndBuild(); }
    }

    internal void UnloadActiveScene()
    {
        // Objects made while the scene is torn down (death effects in OnDestroy) go with it.
        activeScene.isLoaded = false;
        destroyingScene = true;
        var roots = activeScene.roots.ToArray();
        foreach (var go in roots) DestroyNow(go);
        foreach (var go in activeScene.roots.ToArray()) DestroyNow(go);
        activeScene.roots.Clear();
        destroyingScene = false;
        foreach (var s in systems) s.CallSceneUnloaded();
        Compact();
        pools.TrimForSceneChange();
        // The lists keep only the persistent objects now; the next scene grows them to its own size.
        allComponents.TrimExcess();
        updateList.TrimExcess();
        lateUpdateList.TrimExcess();
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent != null) root = root.parent;
        var rootGo = root.gameObject;
        if (rootGo.sceneField == persistentScene) return;
        rootGo.sceneField?.roots.Remove(rootGo);
        SetSceneRecursive(rootGo, persistentScene);
        persistentScene.roots.Add(rootGo);
    }

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.sceneField = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    // ----- building -----

    void BeginBuild(Scene? scene = null)
    {
        if (buildDepth == 0) buildScene = scene;
        buildDepth++;
    }

    void EndBuild()
    {
        buildDepth--;
        if (buildDepth > 0) return;
        buildScene = null;
        // Every component is awake before any is enabled, and all before any Start.
        var batch = pendingAwake;
        if (batch.Count == 0) return;
        pendingAwake = awakeSpares.Count > 0 ? awakeSpares.Pop() : new List<Component>();
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.isDestroyed && c.gameObject.activeInHierarchy) Wake(c);
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.isDestroyed) RefreshComponent(c);
        }
        batch.Clear();
        awakeSpares.Push(batch);
    }

    internal void Register(GameObject go, Transform? parent)
    {
        if (parent != null)
        {
            go.transform.parentField = parent;
            parent.children.Add(go.transform);
            go.sceneField = parent.gameObject.sceneField;
            go.activeInHierarchyField = parent.gameObject.activeInHierarchyField;
        }
        else
        {
            var scene = buildScene ?? activeScene;
            go.sceneField = scene;
            scene.roots.Add(go);
            go.activeInHierarchyField = true;
            if (!scene.isLoaded) Destroy(go, 0f);
        }
    }

    /// <summary>Changes whenever an object moves to another parent or a component comes or goes: what is cached about "the nearest X above" holds while it stays.</summary>
    internal int shapeVersion;

    internal void Reparent(GameObject go, Transform? oldParent, Transform? newParent)
    {
        shapeVersion++;
        if (oldParent != null) Transform.RemoveChild(oldParent.children, go.transform);
        else go.sceneField?.roots.Remove(go);
        if (newParent != null)
        {
            newParent.children.Add(go.transform);
            if (go.sceneField != newParent.gameObject.sceneField)
                SetSceneRecursive(go, newParent.gameObject.sceneField ?? activeScene);
        }
        else
        {
            var scene = go.sceneField ?? activeScene;
            scene.roots.Add(go);
        }
        foreach (var s in systems) s.CallObjectReparented(go, oldParent, newParent);
    }

    internal void AddComponent(GameObject go, Component c, [DynamicallyAccessedMembers(CallbackMembers)] Type type)
    {
        c.gameObject = go;
        c.name = go.name;
        go.components.Add(c);
        go.drawnBy = null;
        shapeVersion++;
        allComponents.Add(c);
        var (update, late) = Overrides(type);
        if (update) updateList.Add(c);
        if (late) lateUpdateList.Add(c);
        foreach (var s in systems) s.CallComponentAdded(c);
        if (buildDepth > 0)
        {
            pendingAwake.Add(c);
            return;
        }
        if (go.activeInHierarchy) Wake(c);
        RefreshComponent(c);
    }

    /// <summary>What the override check reads of a component type; kept by ahead-of-time builds too.</summary>
    internal const DynamicallyAccessedMemberTypes CallbackMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Whether the type overrides Update and LateUpdate: only those components are called each frame.</summary>
    static (bool, bool) Overrides([DynamicallyAccessedMembers(CallbackMembers)] Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o)) return o;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool u = t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            bool l = t.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            o = (u, l);
            overrides[t] = o;
            return o;
        }
    }

    /// <summary>The answer for a type already added once; a type never seen is called each frame, which is merely slower.</summary>
    static (bool, bool) KnownOverrides(Type t)
    {
        lock (overrides) return overrides.TryGetValue(t, out var o) ? o : (true, true);
    }

    void Wake(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        Invoke(c, "Awake", static x => x.CallAwake());
    }

    bool IsPendingAwake(Component c) => buildDepth > 0 && !c.awoken;

    /// <summary>Brings a component's enable state in line with its flags and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.isDestroyed) return;
        if (IsPendingAwake(c)) return;
        bool shouldBeOn = c.enabled && c.gameObject.activeInHierarchy;
        if (shouldBeOn && !c.awoken) Wake(c);
        if (shouldBeOn == c.enabledCallbacksActive) return;
        c.enabledCallbacksActive = shouldBeOn;
        foreach (var s in systems) s.CallComponentActivated(c, shouldBeOn);
        if (shouldBeOn)
        {
            Invoke(c, "OnEnable", static x => x.CallOnEnable());
            if (!c.started && !c.inStartQueue)
            {
                c.inStartQueue = true;
                startQueue.Add(c);
            }
        }
        else
        {
            Invoke(c, "OnDisable", static x => x.CallOnDisable());
        }
    }

    /// <summary>Recomputes activity below an object after its flag or its parent changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.transform.parent?.gameObject.activeInHierarchyField ?? true;
        bool now = parentActive && go.activeSelf && !go.isDestroyed;
        if (now == go.activeInHierarchyField) return;
        go.activeInHierarchyField = now;
        if (!now) coroutines.StopAllOf(go);
        int cs = PushComponents(go);
        for (int i = cs; i < componentScratch.Count; i++) RefreshComponent(componentScratch[i]);
        PopComponents(cs);
        int ts = PushChildren(go);
        for (int i = ts; i < childScratch.Count; i++) RefreshActive(childScratch[i].gameObject);
        PopChildren(ts);
    }

    /// <summary>Copies the object's components onto the scratch stack; returns where they start.</summary>
    int PushComponents(GameObject go)
    {
        int start = componentScratch.Count;
        componentScratch.AddRange(go.components);
        return start;
    }

    void PopComponents(int start) => componentScratch.RemoveRange(start, componentScratch.Count - start);

    int PushChildren(GameObject go)
    {
        int start = childScratch.Count;
        childScratch.AddRange(go.transform.children);
        return start;
    }

    void PopChildren(int start) => childScratch.RemoveRange(start, childScratch.Count - start);

    // ----- instantiation -----

    internal GameObject Instantiate(Prefab prefab, Vector3? position, float? rotation, Transform? parent, bool worldSpace)
    {
        BeginBuild(buildScene);
        GameObject go;
        try
        {
            go = (prefab.pooled ? Reuse(prefab) : null) ?? Built(prefab);
            if (parent != null) go.transform.SetParent(parent, false);
            if (position.HasValue)
            {
                if (worldSpace) go.transform.position = position.Value;
                else go.transform.localPosition = position.Value;
            }
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
        }
        finally { EndBuild(); }
        return go;
    }

    // ----- queries -----

    internal T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < allComponents.Count; i++)
            if (allComponents[i] is { } c && c is T t && !c.isDestroyed && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    internal List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < allComponents.Count; i++)
            if (allComponents[i] is { } c && c is T t && !c.isDestroyed && c.gameObject.activeInHierarchy) list.Add(t);
        return list;
    }

    public int componentCount => allComponents.LiveCount;
    public int coroutineCount => coroutines.count;
}
