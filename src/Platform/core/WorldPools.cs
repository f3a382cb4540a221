namespace PrismSiege.Platform.Core;

// The world's side of pooling: building a pooled template's trees and bringing a kept one back to life.
public sealed partial class World
{
    /// <summary>Destroyed instances of the template waiting to be reused.</summary>
    public int PooledCount(Prefab prefab) => pools.Count(prefab);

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
                pools.Keep(go);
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

    /// <summary>A kept tree brought back as a new instance, or null when none is waiting. Runs inside a build.</summary>
    GameObject? Reuse(Prefab prefab)
    {
        var go = pools.Take(prefab);
        if (go == null) return null;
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
            c.reportedFailures = null;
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
