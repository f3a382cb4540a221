using System.Runtime.InteropServices;

namespace PrismSiege.Bench;

/// <summary>
/// Processor time of the calling thread. On a shared machine a frame's wall time includes the
/// moments other programs had the core; this counts only the frame's own work, so it shows how the
/// work grows with the board even when the machine is busy. NaN where the system cannot say.
/// </summary>
public static partial class ThreadClock
{
    const int ClockProcessCpuTime = 2, ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of processor time this thread has used.</summary>
    public static double NowMs() => Read(ClockThreadCpuTime);

    /// <summary>Milliseconds of processor time all the process's threads have used (the renderer's own threads too).</summary>
    public static double ProcessNowMs() => Read(ClockProcessCpuTime);

    static double Read(int clock)
    {
        if (unavailable) return double.NaN;
        try
        {
            if (ClockGetTime(clock, out var t) != 0) return double.NaN;
            return t.seconds * 1000.0 + t.nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return double.NaN;
        }
    }
}
