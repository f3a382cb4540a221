using System.Diagnostics;
using System.Globalization;
using PrismSiege.Desktop;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;

namespace PrismSiege;

/// <summary>
/// The bench: frame times of the real level scene against a bare Raylib-cs loop and the limit loop
/// drawing the same picture in the same window, the frame without drawing (headless) as the board
/// grows, allocations and collections during steady play, and start-up against a bare window's. Prints a table; <c>--json FILE</c>
/// writes the same figures.
/// </summary>
public static class BenchCommand
{
    public sealed class Settings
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
        public bool startup = true, headless = true, window = true;
        public int width = 540, height = 960;
    }

    public static int Run(CommandLine cl)
    {
        if (cl.extra.ContainsKey("--bare-startup")) return BenchStartup.RunBare(cl);
        if (cl.extra.ContainsKey("--game-startup")) return BenchStartup.RunGame(cl);

        Settings s;
        try { s = Parse(cl); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.HelpHint(cl.command));
            return 2;
        }

        bool ownDir = cl.dataDir == null;
        string dataDir = cl.dataDir ?? Directory.CreateTempSubdirectory("prism-siege-bench-").FullName;
        try
        {
            GameContent content;
            try
            {
                content = BenchLevel.Content(GameBoot.LoadContent().content);
                // A bench writes the folder it is given: not while a game is playing from it.
                if (!ownDir) Startup.Hold(dataDir);
                // The data folder is tried once before anything is measured.
                GameBoot.Start(Boot(dataDir, content, new RecordingAnalytics(), cl.seed ?? 1));
                GameBoot.Reset();
            }
            catch (BootException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (Startup.FolderInUseException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            var report = new BenchReport(s);

            if (s.startup)
            {
                Console.Error.WriteLine("bench: start-up, " + s.launches + " pairs of launches, the game's and a bare window's...");
                string childDir = Path.Combine(dataDir, "launches");
                Directory.CreateDirectory(childDir);
                (report.startupLaunches, report.startupCpu, report.bareStartupLaunches, report.bareStartupCpu) =
                    BenchStartup.Measure(s.launches, cl, childDir);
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
                        Headless(n, s, cl.seed ?? 1, dataDir, content, report.headless[n], samples[n]);
                    }
                foreach (int n in s.headlessBullets)
                {
                    var run = report.headless[n];
                    run.Times(samples[n]);
                    run.cpuMs /= Math.Max(1, run.frames);
                }
            }

            if (s.window)
            {
                Console.Error.WriteLine("bench: in the window, " + string.Join(" and ", s.bullets) + " bullets...");
                var windowed = new WindowedBench(s, cl.seed ?? 1, dataDir, content);
                int code = windowed.Run();
                if (code != 0 || !windowed.finished)
                {
                    Console.Error.WriteLine("The bench could not run in a window (exit code " + code + "); see the log in " + dataDir + ".");
                    return 1;
                }
                foreach (int n in s.bullets)
                {
                    report.game[n] = windowed.game[n];
                    report.bare[n] = windowed.bare[n];
                    report.limit[n] = windowed.limit[n];
                }
            }

            report.Print(Console.Out);
            if (s.json != null) report.WriteJson(s.json);
            return report.allHold ? 0 : 1;
        }
        finally
        {
            GameBoot.Reset();
            if (ownDir)
            {
                try { Directory.Delete(dataDir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    static Settings Parse(CommandLine cl)
    {
        var s = new Settings();
        if (cl.windowWidth.HasValue) { s.width = cl.windowWidth.Value; s.height = cl.windowHeight!.Value; }
        foreach (var (key, value) in cl.extra)
        {
            switch (key)
            {
                case "--json":
                    s.json = value ?? throw new CommandLineException("--json needs a file name.");
                    break;
                case "--frames": s.frames = Number(key, value, 10, 100_000); break;
                case "--warmup": s.warmup = Number(key, value, 0, 100_000); break;
                case "--launches": s.launches = Number(key, value, 1, 100); break;
                case "--only":
                    {
                        s.startup = s.headless = s.window = false;
                        foreach (var part in (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            switch (part)
                            {
                                case "startup": s.startup = true; break;
                                case "headless": s.headless = true; break;
                                case "window": s.window = true; break;
                                default: throw new CommandLineException("--only takes startup, headless and window, comma separated; not '" + part + "'.");
                            }
                        }
                        if (!s.startup && !s.headless && !s.window) throw new CommandLineException("--only needs at least one of startup, headless, window.");
                        break;
                    }
                case "--bullets":
                    s.bullets = Counts(key, value);
                    break;
                case "--headless-bullets":
                    s.headlessBullets = Counts(key, value);
                    break;
                default:
                    throw new CommandLineException("Unknown option '" + key + "' for bench; it takes --json FILE, --frames N, --warmup N, --launches N, --bullets N,N, --headless-bullets N,N, --only PARTS.");
            }
        }
        if (cl.positional.Count > 0) throw new CommandLineException("bench takes no words after it: '" + cl.positional[0] + "'.");
        return s;
    }

    static int[] Counts(string option, string? value)
    {
        var parts = (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new CommandLineException(option + " needs counts, e.g. 200,1000.");
        return parts.Select(p => Number(option, p, 0, 20_000)).Distinct().ToArray();
    }

    static int Number(string option, string? v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new CommandLineException(option + " needs a whole number from " + min + " to " + max + ", not '" + v + "'.");
        return n;
    }

    /// <summary>Collects what earlier frames left, so the measured frames start from a clean heap.</summary>
    internal static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The bench's run: the bench level, the game's own sounds, its store in the bench's data folder.</summary>
    internal static BootConfig Boot(string dataDir, GameContent content, RecordingAnalytics analytics, int seed) => new()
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
    static void Headless(int n, Settings s, int seed, string dataDir, GameContent content, BenchRun run, FrameSamples samples)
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
