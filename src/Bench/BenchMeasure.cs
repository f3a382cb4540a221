using System.Diagnostics;
using System.Globalization;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Bench;

/// <summary>What a bench run measures and how long.</summary>
public sealed class BenchSettings
{
    /// <summary>Bullet counts measured in the window, and headless (the update's growth is read between the largest).</summary>
    public int[] bullets = { 200, 1000, 3000 };
    public int[] headlessBullets = { 200, 1000, 3000, 10000 };
    public int frames = 600;
    public int warmup = 60;
    /// <summary>Start-up pairs, game then bare.</summary>
    public int launches = 20;
    public string? json;
    /// <summary>The parts to run (a partial run leaves the others' figures missing and their targets unmet).</summary>
    public bool startup = true, headless = true, window = true, replay = true;
    public int width = 540, height = 960;
    /// <summary>Recorded runs played in the window (the shipped two unless the command line names one).</summary>
    public string[] replays = BenchReplays.Defaults();

    public int[] windowBoards => window ? bullets : Array.Empty<int>();
    public string[] windowReplays => replay ? replays : Array.Empty<string>();
}

/// <summary>
/// The bench: frame times of the real level scene against a bare Raylib-cs loop and the limit loop
/// drawing the same picture in the same window, the frame without drawing (headless) as the board
/// grows, allocations and collections during steady play, and start-up against a bare window's.
/// </summary>
public static class BenchMeasure
{
    /// <summary>
    /// Measures the parts <paramref name="s"/> asks for in <paramref name="dataDir"/> (already tried
    /// once), prints the table and writes the JSON asked for; 0 when every target holds.
    /// </summary>
    public static int Run(BenchSettings s, int seed, string dataDir, GameContent content, GameContent shipped, string? window)
    {
        var report = new BenchReport(s);

        if (s.startup)
        {
            Console.Error.WriteLine("bench: start-up, " + s.launches + " pairs of launches, the game's and a bare window's...");
            string childDir = Path.Combine(dataDir, "launches");
            Directory.CreateDirectory(childDir);
            (report.startupLaunches, report.startupCpu, report.bareStartupLaunches, report.bareStartupCpu) =
                BenchStartup.Measure(s.launches, window, childDir);
        }

        if (s.headless)
        {
            // The counts take turns, round after round, so a figure compared with another was
            // measured in the same minutes: a busy spell of the machine falls on all of them.
            var samples = new Dictionary<int, FrameSamples>();
            foreach (int n in s.headlessBullets)
            {
                report.headless[n] = new BenchRun { cpuMs = 0 };
                samples[n] = new FrameSamples(s.frames * HeadlessRounds);
            }
            for (int round = 1; round <= HeadlessRounds; round++)
                foreach (int n in s.headlessBullets)
                {
                    Console.Error.WriteLine("bench: headless, " + n + " bullets, round " + round + " of " + HeadlessRounds + "...");
                    Headless(n, s, seed, dataDir, content, report.headless[n], samples[n]);
                }
            foreach (int n in s.headlessBullets)
            {
                var run = report.headless[n];
                run.Times(samples[n]);
                run.cpuMs /= Math.Max(1, run.frames);
            }
        }

        if (s.windowBoards.Length > 0 || s.windowReplays.Length > 0)
        {
            Console.Error.WriteLine("bench: in the window, " + string.Join(" and ", s.windowBoards) + " bullets, replays "
                + string.Join(", ", s.windowReplays.Select(BenchReplays.NameOf)) + "...");
            foreach (var path in s.windowReplays)
            {
                // A replay that cannot be read is named before the window opens.
                try { BenchReplays.Read(path); }
                catch (Game.Replay.ReplayException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return 2;
                }
            }
            var windowed = new WindowedBench(s, seed, dataDir, content, shipped);
            int code = windowed.Run();
            if (code != 0 || !windowed.finished)
            {
                Console.Error.WriteLine("The bench could not run in a window (exit code " + code + "); see the log in " + dataDir + ".");
                return 1;
            }
            foreach (int n in s.windowBoards)
            {
                report.game[n] = windowed.game[n];
                report.bare[n] = windowed.bare[n];
                report.limit[n] = windowed.limit[n];
                report.pictureLimit[n] = windowed.pictureLimit[n];
            }
            foreach (var (name, r) in windowed.replayGame)
            {
                report.replayGame[name] = r;
                report.replayLimit[name] = windowed.replayLimit[name];
                report.replayPictureLimit[name] = windowed.replayPictureLimit[name];
                report.replayMatched[name] = windowed.replayMatched[name];
            }
            string? framesDir = Environment.GetEnvironmentVariable(FramesVariable);
            if (!string.IsNullOrEmpty(framesDir))
            {
                Directory.CreateDirectory(framesDir);
                foreach (var (n, a) in windowed.anatomies) a.Write(Path.Combine(framesDir, "board-" + n + ".tsv"));
                foreach (var (name, a) in windowed.replayAnatomies) a.Write(Path.Combine(framesDir, name + ".tsv"));
                Console.Error.WriteLine("bench: the measured frames, one a line, are in " + framesDir);
            }
        }

        report.Print(Console.Out);
        if (s.json != null) report.WriteJson(s.json);
        return report.allHold ? 0 : 1;
    }

    /// <summary>Names a folder to write the game's measured frames into, one a line, with where each one's time went.</summary>
    public const string FramesVariable = "PRISM_SIEGE_BENCH_FRAMES";

    /// <summary>Collects what earlier frames left, so the measured frames start from a clean heap.</summary>
    internal static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The bench's run: the bench level, the game's own sounds, its store in the bench's data folder.</summary>
    public static BootConfig Boot(string dataDir, GameContent content, RecordingAnalytics analytics, int seed) => new()
    {
        dataDir = dataDir,
        content = content,
        analytics = analytics,
        seed = seed,
    };

    /// <summary>Rounds of the headless measure: each count is measured this many times, in turn with the others.</summary>
    public const int HeadlessRounds = 3;

    /// <summary>
    /// The game's frame without drawing: the headless backend's fixed-step frames on the same
    /// level, added to what earlier rounds of the same count measured (processor time summed).
    /// </summary>
    static void Headless(int n, BenchSettings s, int seed, string dataDir, GameContent content, BenchRun run, FrameSamples samples)
    {
        var analytics = new RecordingAnalytics();
        var config = Boot(dataDir, content, analytics, seed);
        config.width = s.width;
        config.height = s.height;
        var host = GameBoot.Start(config).host!;
        var load = BenchLevel.Start(host.world, n);
        for (int i = 0; i < 600 && !load.ready; i++) host.Step();
        // The sounds are made on their own thread: measured before they are done, that thread's
        // work would count against the frame's.
        var made = Stopwatch.StartNew();
        while (!PrismSiege.Platform.Audio.AudioManager.instance.soundsReady && made.Elapsed.TotalSeconds < 30) { host.Step(); Thread.Sleep(1); }
        host.Step(s.warmup);
        int errorsBefore = ErrorCount(), reportsBefore = analytics.errors.Count;
        Settle();
        int gen0 = GC.CollectionCount(0);
        long mine = GC.GetAllocatedBytesForCurrentThread();
        long all = GC.GetTotalAllocatedBytes(precise: true);
        double cpu0 = ThreadClock.NowMs();
        for (int i = 0; i < s.frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(t0, Stopwatch.GetTimestamp());
            run.Bullets(load.onBoard);
            if (!load.ready) run.levelRan = false;
        }
        run.cpuMs += ThreadClock.NowMs() - cpu0;
        run.allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mine;
        run.allocatedBytesAllThreads += GC.GetTotalAllocatedBytes(precise: true) - all;
        run.gen0Collections += GC.CollectionCount(0) - gen0;
        run.errors += ErrorCount() - errorsBefore + analytics.errors.Count - reportsBefore;
        if (host.lastDrawList != null) CountKinds(host.lastDrawList, run);
    }

    internal static int ErrorCount()
    {
        int n = 0;
        foreach (var e in Log.Entries)
            if (e.level is LogLevel.Error or LogLevel.Exception) n++;
        return n;
    }

    internal static void CountKinds(Platform.Rendering.DrawList list, BenchRun run)
    {
        run.quads = run.texts = run.lines = 0;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i].kind)
            {
                case Platform.Rendering.DrawKind.Quad: run.quads++; break;
                case Platform.Rendering.DrawKind.Text: run.texts++; break;
                case Platform.Rendering.DrawKind.Line: run.lines++; break;
            }
        }
    }
}
