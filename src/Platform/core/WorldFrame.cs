namespace PrismSiege.Platform.Core;

public sealed partial class World
{
    /// <summary>
    /// One frame: clocks, input dispatch, Start, Update, coroutines, systems (tweens, physics),
    /// LateUpdate, end-of-frame destruction and scene changes, then the systems' after-frame work.
    /// </summary>
    /// <summary>A frame's step is running (a scene loaded now is loaded at the frame's end).</summary>
    public bool stepping { get; private set; }

    public void Step(float realDeltaSeconds)
    {
        stepping = true;
        try { StepFrame(realDeltaSeconds); }
        finally { stepping = false; }
    }

    void StepFrame(float realDeltaSeconds)
    {
        Time.Advance(realDeltaSeconds);

        foreach (var s in systems) SafeSystem(s, FramePhase.Early);

        RunStarts();

        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            MemoryHints.PrefetchWalk(updateList, i, n);
            var c = updateList[i];
            if (c == null || !c.started || !c.enabledCallbacksActive || c.isDestroyed) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { ReportException(c, "Update", e); }
        }

        coroutines.Tick();

        foreach (var s in systems) SafeSystem(s, FramePhase.Update);

        n = lateUpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdateList[i];
            if (c == null || !c.started || !c.enabledCallbacksActive || c.isDestroyed) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { ReportException(c, "LateUpdate", e); }
        }

        foreach (var s in systems) SafeSystem(s, FramePhase.Late);

        EndOfFrame();

        foreach (var s in systems) SafeSystem(s, FramePhase.AfterFrame);
    }

    void SafeSystem(EngineSystem s, FramePhase phase)
    {
        try
        {
            switch (phase)
            {
                case FramePhase.Early: s.CallEarlyUpdate(); break;
                case FramePhase.Update: s.CallUpdate(); break;
                case FramePhase.Late: s.CallLateUpdate(); break;
                case FramePhase.AfterFrame: s.CallAfterFrame(); break;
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
        destroyQueue.ReleaseDue(Time.timeAsDouble);
        if (destroyQueue.Drain(destroyQueued)) Compact();
        // No walk of the lists is under way here: their gaps may close.
        allComponents.CompactIfWorthIt();
        updateList.CompactIfWorthIt();
        lateUpdateList.CompactIfWorthIt();

        if (loader.LoadDue())
        {
            // The frame is drawn next: the new scene's first-frame set-up (a dialog hiding
            // itself, a label filled in) runs first, or its unset state would flash for a frame.
            RunStarts();
        }
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (InputTape.recording) InputTape.Note(InputTape.Kind.AppPause, 0, paused, 0f, 0f);
        if (applicationPaused == paused) return;
        applicationPaused = paused;
        foreach (var c in allComponents.ToArray())
        {
            if (c.isDestroyed || !c.enabledCallbacksActive) continue;
            try { c.CallOnApplicationPause(paused); }
            catch (Exception e) { ReportException(c, "OnApplicationPause", e); }
        }
    }

    /// <summary>
    /// Calls a message on every live component of the object that takes it: how a system above the
    /// core (the physics' trigger areas) sends messages of its own. A throw is reported as the
    /// world's own callbacks' are.
    /// </summary>
    internal void Send<T, TArg>(GameObject target, TArg arg, string what, Action<T, TArg> call) where T : class
    {
        int start = PushComponents(target);
        for (int i = start; i < componentScratch.Count; i++)
        {
            var c = componentScratch[i];
            if (c.isDestroyed || !c.enabledCallbacksActive || c is not T taker) continue;
            try { call(taker, arg); }
            catch (Exception e) { ReportException(c, what, e); }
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
    /// way is logged once in each of its lives, so a broken component cannot flood the log. What it
    /// failed with is kept on the component itself: nothing outlives it, and a pooled one's next life
    /// reports its own failures.
    /// </summary>
    internal void ReportException(Component c, string where, Exception e)
    {
        var type = e.GetType();
        var seen = c.reportedFailures ??= new List<Type>(1);
        if (seen.Contains(type)) return;
        seen.Add(type);
        Log.Exception(e, where + " of " + c.GetType().Name + " on '" + c.gameObject.name + "'");
    }

    void Shutdown()
    {
        pools.closed = true;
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
