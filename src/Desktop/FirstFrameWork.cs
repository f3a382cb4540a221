using PrismSiege.Platform.Core;

namespace PrismSiege.Desktop;

/// <summary>
/// What a start leaves until its first frame is on screen: nothing in that frame needs it, and
/// until then the processor belongs to the frame. Jobs are queued in order; once the frame is
/// shown, <see cref="Begin"/> starts their background parts one after another on one worker, and
/// each <see cref="Poll"/> (the window's thread, between frames) runs the window parts whose
/// background part is done, in queue order. A job that fails is logged as a warning naming it and
/// the rest go on. <see cref="Finish"/> calls off what has not started and waits for what has.
/// </summary>
internal sealed class FirstFrameWork
{
    sealed class Job
    {
        public required string what;
        public Action? background;
        public Action? window;
        /// <summary>The background part is over (done, failed or skipped).</summary>
        public volatile bool ready;
        public bool failed;
    }

    readonly List<Job> jobs = new();
    readonly object gate = new();
    Task? worker;
    int nextWindow;
    bool begun, stopping;

    /// <summary>
    /// Queues a job: <paramref name="background"/> runs on the worker (it must not touch the window),
    /// then <paramref name="window"/> on the window's thread. Either may be null.
    /// </summary>
    public void Add(string what, Action? background, Action? window = null)
    {
        if (begun) throw new InvalidOperationException("Work for after the first frame is queued before it is shown.");
        jobs.Add(new Job { what = what, background = background, window = window, ready = background == null });
    }

    /// <summary>The first frame is on screen: the background parts start, in order.</summary>
    public void Begin()
    {
        if (begun || stopping) return;
        begun = true;
        if (jobs.Exists(static j => j.background != null))
            worker = Task.Run(RunBackground);
    }

    void RunBackground()
    {
        foreach (var job in jobs)
        {
            if (job.background == null) continue;
            lock (gate)
            {
                if (stopping)
                {
                    job.failed = true;
                    job.ready = true;
                    continue;
                }
            }
            try { job.background(); }
            catch (Exception e)
            {
                job.failed = true;
                Report(job, e);
            }
            job.ready = true;
        }
    }

    /// <summary>On the window's thread, between frames: the window parts now due, in queue order. True while work remains.</summary>
    public bool Poll()
    {
        if (stopping) return false;
        if (!begun) return true;
        while (nextWindow < jobs.Count)
        {
            var job = jobs[nextWindow];
            if (!job.ready) return true;
            nextWindow++;
            if (job.failed || job.window == null) continue;
            try { job.window(); }
            catch (Exception e) { Report(job, e); }
        }
        return false;
    }

    /// <summary>
    /// The start is ending: background parts not yet begun are called off, the one running is
    /// waited for, and window parts not run are dropped (the window is closing).
    /// </summary>
    public void Finish()
    {
        lock (gate) stopping = true;
        try { worker?.Wait(); }
        catch (AggregateException e) { Log.Exception(e, "Work after the first frame"); }
    }

    static void Report(Job job, Exception e) =>
        Log.Warning("After the first frame, could not " + job.what + ": " + e.Message);
}
