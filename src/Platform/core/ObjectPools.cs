namespace PrismSiege.Platform.Core;

/// <summary>
/// Destroyed trees of pooled templates, per template, waiting to be brought back as new instances.
/// A tree waits in a holding list until the world's lists no longer hold its components, so it
/// cannot be listed twice once it is reused.
/// </summary>
internal sealed class ObjectPools
{
    readonly Dictionary<Prefab, Stack<GameObject>> pools = new();
    readonly List<GameObject> held = new();

    /// <summary>Set while the world shuts down: nothing more is kept.</summary>
    public bool closed;

    public int Count(Prefab prefab) => pools.TryGetValue(prefab, out var stack) ? stack.Count : 0;

    /// <summary>Whether a destroyed tree may wait for reuse: the pool has room and the tree is still as its builder made it.</summary>
    public bool CanKeep(GameObject go)
    {
        if (closed || go.pooledFrom == null) return false;
        int kept = Count(go.pooledFrom);
        for (int i = 0; i < held.Count; i++)
            if (held[i].pooledFrom == go.pooledFrom) kept++;
        return kept < go.pooledFrom.poolLimit && Shape(go) == go.builtShape;
    }

    /// <summary>A destroyed tree leaves its place for the pool.</summary>
    public void Keep(GameObject go)
    {
        go.transform.parentField = null;
        go.sceneField = null;
        held.Add(go);
    }

    /// <summary>The held trees join their pools; called once the world's lists are compacted.</summary>
    public void Release()
    {
        for (int i = 0; i < held.Count; i++)
        {
            var go = held[i];
            if (!pools.TryGetValue(go.pooledFrom!, out var stack))
            {
                stack = new Stack<GameObject>();
                pools[go.pooledFrom!] = stack;
            }
            stack.Push(go);
        }
        held.Clear();
    }

    /// <summary>Lets go of the kept trees beyond what each template keeps across a scene change.</summary>
    public void TrimForSceneChange()
    {
        foreach (var (prefab, stack) in pools)
        {
            int keep = Math.Max(0, prefab.poolKeepAcrossScenes);
            if (stack.Count <= keep) continue;
            while (stack.Count > keep) stack.Pop();
            stack.TrimExcess();
        }
    }

    /// <summary>A kept tree of the template, or null when none is waiting.</summary>
    public GameObject? Take(Prefab prefab) =>
        pools.TryGetValue(prefab, out var stack) && stack.Count > 0 ? stack.Pop() : null;

    static int Shape(GameObject go)
    {
        int size = 1 + go.components.Count;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) size += Shape(children[i].gameObject);
        return size;
    }
}
