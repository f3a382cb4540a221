using System.Collections.Concurrent;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Sdk.Online;

/// <summary>
/// Answers that come from other threads (the score server's calls) wait here for the main thread,
/// which runs them at its next frame: the game's state is only ever touched there.
/// </summary>
public static class MainThreadQueue
{
    static readonly ConcurrentQueue<Action> waiting = new();

    public static void Post(Action action) => waiting.Enqueue(action);

    /// <summary>Runs what has come in; called once a frame by the services' scheduler.</summary>
    public static void Drain()
    {
        while (waiting.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Score service"); }
        }
    }

    public static bool empty => waiting.IsEmpty;
}
