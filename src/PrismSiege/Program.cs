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
                "check-content" => CheckContentCommand.Run(cl.positional.Count > 0 ? cl.positional[0] : null, Console.Out),
                "play" => PlayCommand.Run(cl),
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

    static int Unsupported(string command)
    {
        Console.Error.WriteLine("The command '" + command + "' is not available in this build.");
        return 2;
    }
}
