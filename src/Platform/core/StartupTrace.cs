using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Where a start's time goes: with PRISM_SIEGE_STARTUP_TRACE=1 in the environment, the moments a
/// start passes through are noted (the time, the thread, its processor time and the whole
/// process's) and printed to the error stream once the first frame is on screen. Off, a mark is
/// one test of a flag read once.
/// </summary>
public static partial class StartupTrace
{
    public const string Variable = "PRISM_SIEGE_STARTUP_TRACE";
    /// <summary>The moment the process was launched, on the monotonic clock, when the launcher says.</summary>
    public const string LaunchedAtVariable = "PRISM_SIEGE_LAUNCHED_AT";

    public static readonly bool on = Environment.GetEnvironmentVariable(Variable) == "1";

    struct Mark
    {
        public long at;
        public int thread;
        public double threadCpu, processCpu;
        public long allocated;
        public string label;
    }

    static readonly Mark[] marks = new Mark[on ? 256 : 0];
    static int count;
    static int printed;

    /// <summary>Notes that the start has reached <paramref name="label"/> on this thread.</summary>
    public static void Note(string label)
    {
        if (!on) return;
        int i = Interlocked.Increment(ref count) - 1;
        if (i >= marks.Length) return;
        marks[i] = new Mark
        {
            at = Stopwatch.GetTimestamp(),
            thread = Environment.CurrentManagedThreadId,
            threadCpu = Cpu(ThreadClock),
            processCpu = Cpu(ProcessClock),
            allocated = GC.GetTotalAllocatedBytes(),
            label = label,
        };
    }

    /// <summary>Prints the marks noted so far, once, sorted by time; from launch when the launcher gave its moment.</summary>
    public static void Print(TextWriter to)
    {
        if (!on || Interlocked.Exchange(ref printed, 1) != 0) return;
        int n = Math.Min(Volatile.Read(ref count), marks.Length);
        var sorted = marks.AsSpan(0, n).ToArray();
        Array.Sort(sorted, (a, b) => a.at.CompareTo(b.at));
        long origin = n > 0 ? sorted[0].at : 0;
        string? launched = Environment.GetEnvironmentVariable(LaunchedAtVariable);
        if (launched != null && long.TryParse(launched, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) && l > 0) origin = l;
        to.WriteLine("startup trace: ms since launch / thread / thread cpu ms / process cpu ms / managed MB allocated / mark");
        foreach (var m in sorted)
        {
            double ms = (m.at - origin) * 1000.0 / Stopwatch.Frequency;
            to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {ms,8:0.00}  t{m.thread,-3} {m.threadCpu,8:0.00} {m.processCpu,8:0.00} {m.allocated / 1e6,6:0.00}  {m.label}"));
        }
        to.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup trace: collections {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.00} ms, allocated {GC.GetTotalAllocatedBytes() / 1e6:0.0} MB"));
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        if (info.Index > 0 && info.GenerationInfo.Length > 3)
            to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup trace: last collection #{info.Index} gen {info.Generation}, compacted {info.Compacted}, concurrent {info.Concurrent}, large objects {info.GenerationInfo[3].SizeBeforeBytes / 1e6:0.00} MB before"));
        PrintThreads(to);
    }

    /// <summary>Each thread of the process so far, by its system name, with its processor time.</summary>
    static void PrintThreads(TextWriter to)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            to.WriteLine("startup trace: threads, processor ms");
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                // The first field is the time the thread has run, in nanoseconds.
                string run = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0];
                double ms = double.Parse(run, CultureInfo.InvariantCulture) / 1e6;
                to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Path.GetFileName(dir),-8} {name,-16} {ms,8:0.00}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
    }

    const int ProcessClock = 2, ThreadClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static double Cpu(int clock)
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(clock, out var t) == 0 ? t.seconds * 1000.0 + t.nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }
}
