using System.Diagnostics;

namespace PrismSiege.Server.Verify;

/// <summary>Watches one verification from another thread; past a limit it records the verdict and ends the process.</summary>
sealed class Watchdog : IDisposable
{
    readonly Thread thread;
    volatile bool done;

    public Watchdog(WorkerLimits limits, Action overLimit)
    {
        var self = Process.GetCurrentProcess();
        var startCpu = self.TotalProcessorTime;
        thread = new Thread(() =>
        {
            while (!done)
            {
                Thread.Sleep(25);
                self.Refresh();
                bool overCpu = (self.TotalProcessorTime - startCpu).TotalSeconds > limits.cpuSeconds;
                bool overMemory = self.WorkingSet64 > limits.memoryBytes || GC.GetTotalMemory(false) > limits.memoryBytes;
                if (!done && (overCpu || overMemory))
                {
                    try { overLimit(); }
                    catch (Exception e) { Console.Error.WriteLine("worker: could not record the verdict of a run over its limits: " + e.GetType().Name); }
                    Console.Error.WriteLine("worker: a run went past its " + (overCpu ? "processor time" : "memory") + "; this worker ends");
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true, Name = "verification watchdog" };
        thread.Start();
    }

    public void Dispose()
    {
        done = true;
        thread.Join();
    }
}
