namespace PrismSiege.Platform.Core;

// Destruction: what the destroy queue hands over at the end of a frame, and what a scene change
// or DestroyImmediate takes at once.
// A pooled template's tree is torn down like any other but kept whole for its next life.
public sealed partial class World
{
    internal void Destroy(EngineObject obj, float seconds) => destroyQueue.Request(obj, seconds);

    void DestroyQueued(EngineObject obj)
    {
        if (obj is GameObject go) DestroyNow(go);
        else if (obj is Component c) DestroyComponentNow(c);
    }

    /// <summary>Destroys an object and its children at once.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        if (obj is GameObject go) DestroyNow(go);
        else if (obj is Component c) DestroyComponentNow(c);
        Compact();
    }

    void DestroyNow(GameObject go)
    {
        if (go.isDestroyed) return;
        bool keep = go.pooledFrom != null && pools.CanKeep(go);
        DestroyTree(go, keep);
        if (keep) pools.Keep(go);
    }

    /// <summary>Destroys the object and everything below it; a kept tree stays whole for reuse.</summary>
    void DestroyTree(GameObject go, bool keep)
    {
        if (go.isDestroyed) return;
        int ts = PushChildren(go);
        for (int i = ts; i < childScratch.Count; i++) DestroyTree(childScratch[i].gameObject, keep);
        PopChildren(ts);
        coroutines.StopAllOf(go);
        int cs = PushComponents(go);
        for (int i = cs; i < componentScratch.Count; i++) DestroyComponentNow(componentScratch[i], keep);
        PopComponents(cs);
        go.isDestroyed = true;
        go.activeInHierarchyField = false;
        foreach (var s in systems) s.CallObjectDestroyed(go);
        // A kept tree's inner objects stay under their parents; its root leaves like any other.
        if (keep && go.pooledFrom == null) return;
        if (!destroyingScene || go.transform.parent != null)
        {
            if (go.transform.parentField != null) Transform.RemoveChild(go.transform.parentField.children, go.transform);
            else go.sceneField?.roots.Remove(go);
        }
    }

    void DestroyComponentNow(Component c) => DestroyComponentNow(c, false);

    void DestroyComponentNow(Component c, bool keep)
    {
        shapeVersion++;
        if (c.isDestroyed) return;
        if (c.enabledCallbacksActive)
        {
            c.enabledCallbacksActive = false;
            foreach (var s in systems) s.CallComponentActivated(c, false);
            Invoke(c, "OnDisable", static x => x.CallOnDisable());
        }
        if (c.awoken) Invoke(c, "OnDestroy", static x => x.CallOnDestroy());
        coroutines.StopAll(c);
        c.isDestroyed = true;
        allComponents.Remove(c);
        updateList.Remove(c);
        lateUpdateList.Remove(c);
        if (!keep)
        {
            c.gameObject.components.Remove(c);
            c.gameObject.drawnBy = null;
        }
        if (c.ownedDisposables != null)
        {
            foreach (var d in c.ownedDisposables)
            {
                try { d.Dispose(); }
                catch (Exception e) { ReportException(c, "Dispose", e); }
            }
            c.ownedDisposables = null;
        }
        foreach (var s in systems) s.CallComponentRemoved(c);
        // What it failed with belongs to this life; a pooled component starts its next one clean.
        c.reportedFailures = null;
    }

    /// <summary>
    /// Hands the trees waiting for their pool over. A destroyed component already left the lists
    /// (its place was emptied), so a tree can be reused at once without being listed twice.
    /// </summary>
    void Compact()
    {
        startQueue.RemoveAll(static c =>
        {
            if (!c.isDestroyed) return false;
            c.inStartQueue = false;
            return true;
        });
        pools.Release();
    }
}
