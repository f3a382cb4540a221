/*
 * Checks how jobs queued for a window's start are run around its first frame. Each job has a
 * background part, which may be null, and an optional window part that runs on the thread calling
 * Poll. Jobs are added first, Begin lets them start, and Poll is then called until it returns
 * false; Finish ends the work early. The tests record what ran in queues or flags and read
 * failures from the static Log.
 */
using System.Collections.Concurrent;
using PrismSiege.Desktop;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

public sealed class FirstFrameWorkTests
{
    public FirstFrameWorkTests()
    {
        // xUnit builds a new instance for each test, so the shared log is emptied before each one
        // and the checks on Log.Entries see no earlier test's warnings.
        Log.console = false;
        Log.Clear();
    }

    /// <summary>Polls as a window does between frames until nothing is left, or gives up.</summary>
    static void PollUntilDone(FirstFrameWork work)
    {
        // The deadline turns a job that never ends into a failed test instead of a hung run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (work.Poll())
        {
            Assert.True(DateTime.UtcNow < until, "the work after the first frame never finished");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void NothingRunsBeforeTheFirstFrameThenEveryJobRunsInOrderWithItsWindowPartAfterItsBackgroundPart()
    {
        // Background and window parts add to this from different threads, hence a concurrent
        // queue.
        var order = new ConcurrentQueue<string>();
        int windowThread = Environment.CurrentManagedThreadId;
        var work = new FirstFrameWork();
        work.Add("grow the atlas", null, () => order.Enqueue("atlas (window)"));
        // The sleep gives the icons job time to overtake this one if the two ran side by side,
        // which would break the expected order.
        work.Add("open the sound device", () => { Thread.Sleep(20); order.Enqueue("sound"); });
        work.Add("give the window its icons", () => order.Enqueue("icons"), () =>
        {
            Assert.Equal(windowThread, Environment.CurrentManagedThreadId);
            order.Enqueue("icons (window)");
        });

        // Frames before the first one is shown leave everything waiting.
        for (int frame = 0; frame < 3; frame++) Assert.True(work.Poll());
        // Longer than the sound job's 20 ms sleep, so a background part started too early would
        // have left its entry by now.
        Thread.Sleep(30);
        Assert.Empty(order);

        work.Begin();
        Assert.Throws<InvalidOperationException>(() => work.Add("late", () => { }));
        PollUntilDone(work);
        Assert.Equal(new[] { "atlas (window)", "sound", "icons", "icons (window)" }, order.ToArray());
        Assert.Empty(Log.Entries);

        // Once done, a frame's poll does nothing.
        Assert.False(work.Poll());
        // Finishing work that is already done repeats nothing: the count stays at 4.
        work.Finish();
        Assert.Equal(4, order.Count);
    }

    [Fact]
    public void AFailingJobIsReportedByNameAndTheOthersStillRun()
    {
        var done = new ConcurrentQueue<string>();
        var work = new FirstFrameWork();
        work.Add("open the sound device", () => throw new InvalidOperationException("no sound server"),
            () => done.Enqueue("sound (window)"));
        work.Add("give the window its icons", () => done.Enqueue("icons"), () => throw new IOException("icon refused"));
        work.Add("grow the atlas", null, () => done.Enqueue("atlas"));
        work.Begin();
        PollUntilDone(work);

        // A job whose background part failed has no window part to run.
        Assert.Equal(new[] { "icons", "atlas" }, done.ToArray());
        var warnings = Log.Entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("open the sound device", warnings[0]);
        Assert.Contains("no sound server", warnings[0]);
        Assert.Contains("give the window its icons", warnings[1]);
        Assert.Contains("icon refused", warnings[1]);
    }

    [Fact]
    public void AStartThatEndsAtOnceWaitsForTheJobRunningAndCallsOffTheRest()
    {
        // Set from inside the job, so Finish is called only once the job is surely running;
        // release then holds it there.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool firstFinished = false, secondRan = false, windowRan = false;
        var work = new FirstFrameWork();
        work.Add("open the sound device", () =>
        {
            started.Set();
            release.Wait(TimeSpan.FromSeconds(10));
            firstFinished = true;
        }, () => windowRan = true);
        work.Add("give the window its icons", () => secondRan = true);
        work.Begin();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));

        // Finish blocks while the job runs, so it gets its own thread and this one stays free to
        // release the job.
        var finishing = new Thread(work.Finish);
        finishing.Start();
        Assert.False(finishing.Join(30), "the end waits for the job that is running");
        release.Set();
        Assert.True(finishing.Join(TimeSpan.FromSeconds(10)));

        Assert.True(firstFinished);
        Assert.False(secondRan, "a job not yet begun is called off");
        Assert.False(work.Poll());
        Assert.False(windowRan, "the closing window runs no window part");
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AStartEndingBeforeItsFirstFrameRunsNothing()
    {
        // Both parts set the same flag, so either one running fails the test.
        bool ran = false;
        var work = new FirstFrameWork();
        work.Add("open the sound device", () => ran = true, () => ran = true);
        work.Finish();
        work.Begin();
        Assert.False(work.Poll());
        Thread.Sleep(20);
        Assert.False(ran);
    }
}
