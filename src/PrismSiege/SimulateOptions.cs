using System.Globalization;
using PrismSiege.Tools.Simulation;

namespace PrismSiege;

/// <summary>The options of the simulate command, read from the command line's own options.</summary>
public sealed class SimulateOptions
{
    /// <summary>1-based first and last level; null: every level (or none, when only endless is asked for).</summary>
    public int? first, last;
    public float? endlessSeconds;
    public string bot = LevelSimulation.human;
    /// <summary>The --bot value that plays every player in turn.</summary>
    public const string allBots = "all";
    public int seed = 1;
    public int runs = 1;
    public string? report, plot;
    public string? contentDir;
    /// <summary>Child processes the runs are spread over (1: all in this one).</summary>
    public int jobs = Environment.ProcessorCount;
    /// <summary>A child's share of the runs (see <see cref="ParallelRuns"/>); null in the process the player started.</summary>
    public string? work;

    /// <summary>Fewer runs than this are played here: starting the children would take longer than they save.</summary>
    public const int ParallelFrom = 8;

    public static SimulateOptions Parse(CommandLine cl)
    {
        var o = new SimulateOptions { seed = cl.seed ?? 1 };
        if (cl.Given("--levels")) parseLevels(cl.Value("--levels", ""), o);
        if (cl.Given("--endless")) o.endlessSeconds = (float)cl.Value("--endless", 0.0);
        o.bot = cl.Value("--bot", o.bot);
        o.runs = cl.Value("--runs", o.runs);
        o.report = cl.Value<string?>("--report", null);
        o.plot = cl.Value<string?>("--plot", null);
        o.jobs = cl.Value("--jobs", o.jobs);
        o.work = cl.Value<string?>("--work", null);
        foreach (var monkeyOnly in new[] { "--seconds", "--events", "--seeds" })
            if (cl.Given(monkeyOnly)) throw new CommandLineException(monkeyOnly + " is for simulate --monkey.");
        if (cl.positional.Count == 1) o.contentDir = cl.positional[0];
        return o;
    }

    /// <summary>"7" or "1-50".</summary>
    static void parseLevels(string v, SimulateOptions o)
    {
        var parts = v.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            && (parts.Length == 1 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            int b = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a;
            if (a >= 1 && b >= a)
            {
                o.first = a;
                o.last = b;
                return;
            }
        }
        throw new CommandLineException("--levels needs a level number or a range such as 1-50, not '" + v + "'.");
    }
}
