namespace PrismSiege.Platform.Audio;

/// <summary>
/// One background thread that makes sounds in the order they were asked for. A thread of its
/// own rather than the thread pool: starting the pool costs the first frame several milliseconds,
/// and synthesis should cost the start-up nothing.
/// </summary>
internal static class SynthesisThread
{
    static readonly object gate = new();
    static readonly Queue<Action> work = new();
    static Thread? thread;
    static bool held;

    /// <summary>Keeps the queued sounds waiting until <see cref="Release"/>: while a window's first frame is made, the processor is wanted there.</summary>
    public static void Hold()
    {
        lock (gate) held = true;
    }

    public static void Release()
    {
        lock (gate)
        {
            held = false;
            Monitor.PulseAll(gate);
        }
    }

    public static Task<T> Run<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            work.Enqueue(() =>
            {
                try { done.SetResult(job()); }
                catch (Exception e) { done.SetException(e); }
            });
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "sound synthesis", Priority = ThreadPriority.BelowNormal };
                thread.Start();
            }
            else Monitor.Pulse(gate);
        }
        return done.Task;
    }

    static void Loop()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                while (work.Count == 0 || held) Monitor.Wait(gate);
                next = work.Dequeue();
            }
            next();
        }
    }
}
