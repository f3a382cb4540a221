using System.Collections.Concurrent;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Calls handed in from other threads (a program's exit, noticed by the runtime's own thread),
/// made on the main thread at the next frame, where the game and its objects live.
/// </summary>
public sealed class MainThreadCalls : EngineSystem
{
    // Calls still waiting when a run ends belonged to it: they go with it.
    static readonly RunLocal<ConcurrentQueue<Action>> waiting = new(static () => new ConcurrentQueue<Action>());

    /// <summary>Safe from any thread.</summary>
    public static void Post(Action call) => waiting.value.Enqueue(call);

    protected override void Update()
    {
        // Only what was there when the frame began: a call that posts again waits for the next frame.
        var pending = waiting.value;
        int n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out var call); i++)
        {
            try { call(); }
            catch (Exception e) { Log.Exception(e, "Call from another thread"); }
        }
    }
}
