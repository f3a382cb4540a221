/*
 * Runs, once per update, first the answers queued by other threads and then the delayed actions
 * whose time has come. Add takes an absolute time on the unscaled clock, not a delay.
 */
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Sdk;

/// <summary>Delivers the stand-ins' delayed answers, and the score server's, on the main thread, in real time.</summary>
public sealed class StandInScheduler : EngineSystem
{
    public override int order => SystemOrder.StandIns;
    readonly List<(double at, Action action)> due = new();

    internal void Add(double at, Action action) => due.Add((at, action));

    protected override void Update()
    {
        Online.MainThreadQueue.Drain();
        if (due.Count == 0) return;
        double now = Time.unscaledTimeAsDouble;
        for (int i = 0; i < due.Count; i++)
        {
            if (due[i].at > now) continue;
            var action = due[i].action;
            // Removed before it runs, so an action that throws is logged once and not repeated.
            // The index steps back because the next entry has moved into this place.
            due.RemoveAt(i);
            i--;
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Service stand-in"); }
        }
    }
}
