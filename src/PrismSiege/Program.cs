using PrismSiege.Game.Tools;

namespace PrismSiege;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return cl.command switch
            {
                "check-content" => CheckContent(cl),
                "play" => PlayCommand.Run(cl),
                "simulate" => SimulateCommand.Run(cl, Console.Out),
                "bench" => BenchCommand.Run(cl),
                _ => Unsupported(cl.command),
            };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Prism Siege stopped on an unexpected failure: " + e.Message);
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    static int CheckContent(CommandLine cl)
    {
        foreach (var key in cl.extra.Keys)
        {
            if (key == "--quick" && cl.extra[key] == null) continue;
            Console.Error.WriteLine(key == "--quick" ? "--quick takes no value." : "Unknown option '" + key + "' for check-content; it takes a folder and --quick.");
            return 2;
        }
        if (cl.positional.Count > 1)
        {
            Console.Error.WriteLine("check-content takes one folder, not '" + string.Join(" ", cl.positional) + "'.");
            return 2;
        }
        return CheckContentCommand.Run(cl.positional.Count > 0 ? cl.positional[0] : null, Console.Out, cl.extra.ContainsKey("--quick"));
    }

    static int Unsupported(string command)
    {
        Console.Error.WriteLine("The command '" + command + "' is not available in this build.");
        return 2;
    }
}
