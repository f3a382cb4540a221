namespace PrismSiege.Platform.Core;

public sealed partial class World
{
    // Destroyed trees of pooled templates, per template; a tree waits in keptSinceCompact until the
    // world's lists no longer hold its components, so it cannot be listed twice once it is reused.
    readonly Dictionary<Prefab, Stack<GameObject>> pools = new();
    readonly List<GameObject> keptSinceCompact = new();
    bool shuttingDown;

    /// <summary>Destroyed instances of the template waiting to be reused.</summary>
    public int PooledCount(Prefab prefab) => pools.TryGetValue(prefab, out var stack) ? stack.Count : 0;

    /// <summary>
    /// Builds instances of a pooled template straight into its pool until it holds
    /// <paramref name="count"/>, so a level pays for them at its start rather than while it plays.
    /// Nothing happens for a template that is not pooled.
    /// </summary>
    public void Prewarm(Prefab prefab, int count)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (!prefab.pooled) return;
        count = Math.Min(count, prefab.poolLimit);
        int have = PooledCount(prefab);
        if (have >= count) return;
        BeginBuild(buildScene);
        try
        {
            for (int i = have; i < count; i++)
            {
                // Never woken: the tree goes to the pool as soon as it is made.
                var go = Built(prefab);
                DestroyTree(go, keep: true);
                Keep(go);
            }
        }
        finally { EndBuild(); }
        Compact();
    }

    /// <summary>A fresh tree from the builder; a pooled template's tree remembers how it was built.</summary>
    GameObject Built(Prefab prefab)
    {
        var go = prefab.Build();
        if (prefab.pooled)
        {
            go.pooledFrom = prefab;
            go.builtShape = SaveBuilt(go);
        }
        return go;
    }

    /// <summary>Records the builder's names, activity, transforms and enabled flags; returns the tree's size.</summary>
    static int SaveBuilt(GameObject go)
    {
        go.builtActive = go.activeSelf;
        go.builtName = go.name;
        go.builtTag = go.tag;
        go.transform.SaveBuilt();
        int size = 1 + go.components.Count;
        foreach (var c in go.components) c.builtEnabled = c.enabledRaw;
        foreach (var child in go.transform.children) size += SaveBuilt(child.gameObject);
        return size;
    }

    static int Shape(GameObject go)
    {
        int size = 1 + go.components.Count;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) size += Shape(children[i].gameObject);
        return size;
    }

    bool CanKeep(GameObject go)
    {
        if (shuttingDown || go.pooledFrom == null) return false;
        int kept = pools.TryGetValue(go.pooledFrom, out var stack) ? stack.Count : 0;
        for (int i = 0; i < keptSinceCompact.Count; i++)
            if (keptSinceCompact[i].pooledFrom == go.pooledFrom) kept++;
        return kept < go.pooledFrom.poolLimit && Shape(go) == go.builtShape;
    }

    /// <summary>A destroyed tree leaves its place for the pool.</summary>
    void Keep(GameObject go)
    {
        go.transform.parentField = null;
        go.sceneField = null;
        keptSinceCompact.Add(go);
    }

    void FlushKept()
    {
        for (int i = 0; i < keptSinceCompact.Count; i++)
        {
            var go = keptSinceCompact[i];
            if (!pools.TryGetValue(go.pooledFrom!, out var stack))
            {
                stack = new Stack<GameObject>();
                pools[go.pooledFrom!] = stack;
            }
            stack.Push(go);
        }
        keptSinceCompact.Clear();
    }

    /// <summary>Lets go of the kept trees beyond what each template keeps across a scene change.</summary>
    void TrimPools()
    {
        foreach (var (prefab, stack) in pools)
        {
            int keep = Math.Max(0, prefab.poolKeepAcrossScenes);
            if (stack.Count <= keep) continue;
            while (stack.Count > keep) stack.Pop();
            stack.TrimExcess();
        }
    }

    /// <summary>A kept tree brought back as a new instance, or null when none is waiting. Runs inside a build.</summary>
    GameObject? Reuse(Prefab prefab)
    {
        if (!pools.TryGetValue(prefab, out var stack) || stack.Count == 0) return null;
        var go = stack.Pop();
        var scene = buildScene ?? activeScene;
        Revive(go, scene, parentActive: true);
        scene.roots.Add(go);
        prefab.reset!(go);
        if (!scene.isLoaded) Destroy(go, 0f);
        return go;
    }

    /// <summary>Makes the tree live again as the builder left it; its components wait for the build's end to wake.</summary>
    void Revive(GameObject go, Scene scene, bool parentActive)
    {
        go.isDestroyed = false;
        go.destroyRequested = false;
        go.life++;
        go.sceneField = scene;
        go.name = go.builtName;
        go.tag = go.builtTag;
        go.activeSelf = go.builtActive;
        go.activeInHierarchyField = parentActive && go.builtActive;
        go.transform.RestoreBuilt();
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.isDestroyed = false;
            c.destroyRequested = false;
            c.life++;
            c.awoken = false;
            c.started = false;
            c.enabledCallbacksActive = false;
            c.inStartQueue = false;
            c.enabledRaw = c.builtEnabled;
            c.name = go.name;
            allComponents.Add(c);
            var (update, late) = KnownOverrides(c.GetType());
            if (update) updateList.Add(c);
            if (late) lateUpdateList.Add(c);
            foreach (var s in systems) s.CallComponentAdded(c);
            pendingAwake.Add(c);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Revive(children[i].gameObject, scene, go.activeInHierarchyField);
    }
}
