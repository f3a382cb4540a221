/*
 * Keeps the started routines in one list and advances each through its own stack of enumerators.
 * Start runs a routine at once up to its first wait; after that Tick asks Ready whether the wait
 * is over and calls Step to go on. Stopping only sets isDone, and Tick alone removes finished
 * entries, so routines may start or stop others while the list is being walked.
 */
using System.Collections;

namespace PrismSiege.Platform.Core;

/// <summary>Steps every running coroutine once per frame, after the components' Update.</summary>
internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> running = new();
    readonly World world;

    public CoroutineScheduler(World world) { this.world = world; }

    /// <summary>
    /// Includes routines already done but not yet swept out by Tick.
    /// </summary>
    public int count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            // Like the engines this mimics: a routine cannot start on an inactive object.
            Log.Error("Coroutine couldn't be started because the game object '" + owner.gameObject.name + "' is inactive");
            co.isDone = true;
            return co;
        }
        running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.isDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in running)
            if (co.owner == owner) co.isDone = true;
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var co in running)
            if (co.owner.gameObject == go) co.isDone = true;
    }

    public void Tick()
    {
        // The count is taken first: a routine started during this walk has already had its first
        // step and must wait for the next Tick.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.isDone) continue;
            if (co.owner.isDestroyed || !co.owner.gameObject.activeInHierarchy) { co.isDone = true; continue; }
            if (!Ready(co)) continue;
            Step(co);
        }
        running.RemoveAll(static c => c.isDone);
    }

    static bool Ready(Coroutine co)
    {
        switch (co.waiting)
        {
            case null: return true;
            case WaitForSeconds:
            case WaitForSecondsRealtime:
                // The deadline was fixed at the yield: 0.5 seconds yielded at time 10 resumes on
                // the first Tick at 10.5 or later.
                return (co.waitReal ? Time.unscaledTimeAsDouble : Time.timeAsDouble) >= co.waitUntil;
            case WaitUntil wu: return wu.condition();
            case Coroutine inner: return inner.isDone;
            case AsyncOperation op: return op.isDone;
            default: return true;
        }
    }

    void Step(Coroutine co)
    {
        co.waiting = null;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportException(co.owner, "coroutine", e);
                co.isDone = true;
                return;
            }
            // The routine may have stopped itself inside MoveNext; what it yielded is then
            // ignored.
            if (co.isDone) return;
            if (!moved)
            {
                // A finished nested routine hands back to its parent within the same step, without
                // costing a frame.
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.waiting = null;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.waiting = w;
                    co.waitReal = false;
                    co.waitUntil = Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.waiting = w;
                    co.waitReal = true;
                    co.waitUntil = Time.unscaledTimeAsDouble + w.seconds;
                    return;
                default:
                    // Coroutines, conditions and scene loads are judged by Ready; any other value
                    // just waits for the next Tick.
                    co.waiting = y;
                    return;
            }
        }
        co.isDone = true;
    }
}
