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
        if (cl.Given("--bare-startup")) return BenchStartup.RunBare(cl.windowWidth ?? 540, cl.windowHeight ?? 960, cl.Value("--hold", 0.0));
        if (cl.Given("--game-startup")) return RunGameLaunch(cl);
        if (cl.Given("--record-replays")) return RecordReplays(cl.Value("--record-replays", ""), cl.seed ?? 1);

        var s = Parse(cl);

        bool ownDir = cl.dataDir == null;
        string dataDir = cl.dataDir ?? Directory.CreateTempSubdirectory("prism-siege-bench-").FullName;
        try
        {
            GameContent content, shipped;
            try
            {
                shipped = GameBoot.LoadContent().content;
                content = BenchLevel.Content(shipped);
                // A bench writes the folder it is given: not while a game is playing from it.
                if (!ownDir) Startup.Hold(dataDir);
                // The data folder is tried once before anything is measured.
                GameBoot.Start(BenchMeasure.Boot(dataDir, content, new RecordingAnalytics(), cl.seed ?? 1));
                GameBoot.End();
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
            return BenchMeasure.Run(s, cl.seed ?? 1, dataDir, content, shipped,
                cl.windowWidth.HasValue ? cl.windowWidth + "x" + cl.windowHeight : null);
        }
        finally
        {
            GameBoot.End();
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
        s.json = cl.Value<string?>("--json", null);
        s.frames = cl.Value("--frames", s.frames);
        s.warmup = cl.Value("--warmup", s.warmup);
        s.launches = cl.Value("--launches", s.launches);
        if (cl.Given("--only"))
        {
            var parts = cl.Value("--only", Array.Empty<string>());
            s.startup = parts.Contains("startup");
            s.headless = parts.Contains("headless");
            s.window = parts.Contains("window");
            s.replay = parts.Contains("replays");
        }
        if (cl.Given("--replay"))
        {
            s.replays = new[] { cl.Value("--replay", "") };
            // A replay named alone is what the run is for.
            if (!cl.Given("--only"))
            {
                s.startup = s.headless = s.window = false;
                s.replay = true;
            }
        }
        s.bullets = cl.Value("--bullets", s.bullets);
        s.headlessBullets = cl.Value("--headless-bullets", s.headlessBullets);
        return s;
    }

    /// <summary>Records the bench's two replays with the human bot on the shipped content (see src/Bench/bench-replays).</summary>
    static int RecordReplays(string dir, int seed)
    {
        try
        {
            Platform.Core.Log.console = false;
            BenchReplays.Record(GameBoot.LoadContent().content, dir, seed, Console.Out);
            return 0;
        }
        catch (Exception e) when (e is BootException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally { GameBoot.End(); }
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
