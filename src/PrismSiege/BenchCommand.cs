using System.Globalization;
using PrismSiege.Bench;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Sdk;

namespace PrismSiege;

/// <summary>
/// The bench's command line: reads the options, holds the data folder and hands the run to the
/// bench (src/Bench), which prints a table; <c>--json FILE</c> writes the same figures.
/// </summary>
public static class BenchCommand
{
    public static int Run(CommandLine cl)
    {
        if (cl.extra.ContainsKey("--bare-startup")) return BenchStartup.RunBare(cl.windowWidth ?? 540, cl.windowHeight ?? 960);
        if (cl.extra.ContainsKey("--game-startup")) return RunGameLaunch(cl);

        BenchSettings s;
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
                GameBoot.Start(BenchMeasure.Boot(dataDir, content, new RecordingAnalytics(), cl.seed ?? 1));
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
            return BenchMeasure.Run(s, cl.seed ?? 1, dataDir, content,
                cl.windowWidth.HasValue ? cl.windowWidth + "x" + cl.windowHeight : null);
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

    static BenchSettings Parse(CommandLine cl)
    {
        var s = new BenchSettings();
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

    /// <summary>The game's launch for the start-up measure: play, stopped once its first frame is on screen.</summary>
    static int RunGameLaunch(CommandLine cl)
    {
        bool shown = false;
        int code = PlayCommand.Run(cl, () =>
        {
            if (!shown) { shown = true; BenchStartup.Report(); }
            return false;
        });
        return shown ? code : (code == 0 ? 1 : code);
    }
}
