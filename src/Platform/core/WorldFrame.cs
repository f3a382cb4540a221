namespace PrismSiege.Platform.Core;

public sealed partial class World
{
    /// <summary>
    /// One frame: clocks, input dispatch, Start, Update, coroutines, systems (tweens, physics),
    /// LateUpdate, end-of-frame destruction and scene changes, then the systems' after-frame work.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        Time.Advance(realDeltaSeconds);

        foreach (var s in systems) SafeSystem(s, 0);

        RunStarts();

        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updateList[i];
            if (!c.started || !c.enabledCallbacksActive || c.isDestroyed) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { ReportException(c, "Update", e); }
        }

        coroutines.Tick();

        foreach (var s in systems) SafeSystem(s, 1);

        n = lateUpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdateList[i];
            if (!c.started || !c.enabledCallbacksActive || c.isDestroyed) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { ReportException(c, "LateUpdate", e); }
        }

        foreach (var s in systems) SafeSystem(s, 2);

        EndOfFrame();

        foreach (var s in systems) SafeSystem(s, 3);
    }

    void SafeSystem(EngineSystem s, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: s.CallEarlyUpdate(); break;
                case 1: s.CallUpdate(); break;
                case 2: s.CallLateUpdate(); break;
                default: s.CallAfterFrame(); break;
            }
        }
        catch (Exception e)
        {
            if (reportedSystemFailures.Add((s, e.GetType())))
                Log.Exception(e, "Engine system " + s.GetType().Name);
        }
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Components made during a Start wait for the next frame, as they would in such engines.
        var batch = startQueue;
        startQueue = startSpare;
        startSpare = batch;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.inStartQueue = false;
            // A component whose destruction is already asked for (a second single instance) never starts.
            if (c.isBeingDestroyed || c.started) continue;
            if (!c.enabledCallbacksActive) continue; // it starts when it is enabled again
            c.started = true;
            Invoke(c, "Start", static x => x.CallStart());
        }
        batch.Clear();
    }

    void EndOfFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                // An object that went with its scene is gone already; its timer need not wait.
                if (delayedDestroy[i].obj.isDestroyed)
                {
                    delayedDestroy.RemoveAt(i);
                    continue;
                }
                if (delayedDestroy[i].at <= now)
                {
                    var (_, obj, life) = delayedDestroy[i];
                    delayedDestroy.RemoveAt(i);
                    if (!obj.isDestroyed && obj.life == life) Destroy(obj, 0f);
                }
            }
        }

        if (pendingDestroy.Count > 0)
        {
            // Destroying may queue more (OnDestroy handlers); take them in rounds.
            for (int round = 0; round < 8 && pendingDestroy.Count > 0; round++)
            {
                var batch = pendingDestroy;
                pendingDestroy = destroySpare;
                destroySpare = batch;
                for (int i = 0; i < batch.Count; i++)
                {
                    var obj = batch[i];
                    if (obj is GameObject go) DestroyNow(go);
                    else if (obj is Component c) DestroyComponentNow(c);
                }
                batch.Clear();
            }
            Compact();
        }

        if (pendingScene != null)
        {
            if (pendingAsync == null || Time.frameCount >= pendingAsyncFrame)
            {
                var name = pendingScene;
                var op = pendingAsync;
                pendingScene = null;
                pendingAsync = null;
                LoadSceneNow(name);
                op?.Complete();
                // The frame is drawn next: the new scene's first-frame set-up (a dialog hiding
                // itself, a label filled in) runs first, or its unset state would flash for a frame.
                RunStarts();
            }
        }
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (applicationPaused == paused) return;
        applicationPaused = paused;
        foreach (var c in allComponents.ToArray())
        {
            if (c.isDestroyed || !c.enabledCallbacksActive) continue;
            try { c.CallOnApplicationPause(paused); }
            catch (Exception e) { ReportException(c, "OnApplicationPause", e); }
        }
    }

    /// <summary>Calls every live trigger callback; used by the physics system.</summary>
    internal void SendTriggerEnter(GameObject target, Physics.Collider2D other)
    {
        int start = PushComponents(target);
        for (int i = start; i < componentScratch.Count; i++)
        {
            var c = componentScratch[i];
            if (c.isDestroyed || !c.enabledCallbacksActive) continue;
            try { c.CallOnTriggerEnter2D(other); }
            catch (Exception e) { ReportException(c, "OnTriggerEnter2D", e); }
        }
        PopComponents(start);
    }

    void Invoke(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    /// <summary>
    /// Logs a callback's exception with the object's name. A component that keeps failing the same
    /// way is logged once, so a broken component cannot flood the log.
    /// </summary>
    internal void ReportException(Component c, string where, Exception e)
    {
        if (!reportedFailures.Add((c, e.GetType()))) return;
        Log.Exception(e, where + " of " + c.GetType().Name + " on '" + c.gameObject.name + "'");
    }

    void Shutdown()
    {
        shuttingDown = true;
        foreach (var go in persistentScene.roots.ToArray()) DestroyNow(go);
        foreach (var go in activeScene.roots.ToArray()) DestroyNow(go);
        persistentScene.roots.Clear();
        activeScene.roots.Clear();
        Compact();
    }

    /// <summary>Visits every active object depth first, persistent scene first, in hierarchy order.</summary>
    public void ForEachRoot(Action<GameObject> visit)
    {
        foreach (var go in persistentScene.roots) visit(go);
        foreach (var go in activeScene.roots) visit(go);
    }

    internal List<GameObject> persistentRoots => persistentScene.roots;
    internal List<GameObject> activeRoots => activeScene.roots;
}
