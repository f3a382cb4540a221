/*
 * Turns the command line into one command run and an exit code. Main parses first, answers help
 * and version requests at once, then configures the engine and hands the parsed options to the
 * chosen command, whose return value becomes the exit code. A refused command line ends with 2, an
 * unexpected exception inside a command with 1, both explained on standard error.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Simulation;

namespace PrismSiege;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Note("main");
        QuietConsole.Install();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            // Built from the raw args, since cl has no value when parsing throws.
            Console.Error.WriteLine(CommandLine.HelpHint(args));
            return 2;
        }
        if (cl.help)
        {
            cl.WriteHelp(Console.Out);
            return 0;
        }
        if (cl.version)
        {
            Console.WriteLine(CommandLine.Version);
            return 0;
        }
        Log.consoleInfo = cl.verbose;
        // Every command's windows and worlds are the game's shape, the window planned before any run starts.
        GameBoot.ConfigureEngine();
        StartupTrace.Note("engine configured");
        PrismSiege.Game.Replay.Replays.gameVersion = CommandLine.Version;
        try
        {
            return cl.command switch
            {
                "check-content" => CheckContent(cl),
                "play" => PlayCommand.Run(cl),
                "simulate" => SimulateCommand.Run(cl, Console.Out, Console.Error),
                "bench" => BenchCommand.Run(cl),
                "icon" => IconCommand.Run(cl, Console.Out, Console.Error),
                "gallery" => GalleryCommand.Run(cl, Console.Out, Console.Error),
                "sounds" => SoundsCommand.Run(cl, Console.Out),
                "completion" => Completion(cl),
                _ => Unsupported(cl.command),
            };
        }
        catch (CommandLineException e)
        {
            // Commands can still refuse options after parsing: simulate --levels 1-60 on content
            // with 50 levels throws here and gives 2, not 1.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.HelpHint(cl.command));
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Prism Siege stopped on an unexpected failure: " + e.Message);
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    static int CheckContent(CommandLine cl) =>
        CheckContentCommand.Run(cl.positional.Count > 0 ? cl.positional[0] : null, Console.Out, cl.Given("--quick"), Console.Error);

    static int Completion(CommandLine cl)
    {
        // Needs at least one positional word; indexing an empty list throws, which Main's last
        // catch turns into exit code 1.
        Console.Out.Write(CommandLine.Completion(cl.positional[0]));
        return 0;
    }

    /// <summary>
    /// Reached when parsing accepts a command name that Main's switch has no arm for.
    /// </summary>
    static int Unsupported(string command)
    {
        Console.Error.WriteLine("The command '" + command + "' is not available in this build.");
        return 2;
    }
}
