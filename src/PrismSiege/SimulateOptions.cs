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
    public int seed = 1;
    public int runs = 1;
    public string? report, plot;
    public string? contentDir;

    static readonly string[] known = { "--levels", "--endless", "--bot", "--runs", "--report", "--plot" };

    public static SimulateOptions Parse(CommandLine cl)
    {
        var o = new SimulateOptions { seed = cl.seed ?? 1 };
        foreach (var (key, value) in cl.extra)
        {
            if (Array.IndexOf(known, key) < 0)
                throw new CommandLineException("Unknown option '" + key + "' for simulate; use " + string.Join(", ", known) + " or --seed.");
            if (value == null) throw new CommandLineException(key + " needs a value.");
            switch (key)
            {
                case "--levels": parseLevels(value, o); break;
                case "--endless":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0f || s > 36000f)
                        throw new CommandLineException("--endless needs a number of seconds from 1 to 36000, not '" + value + "'.");
                    o.endlessSeconds = s;
                    break;
                case "--bot":
                    if (Array.IndexOf(LevelSimulation.bots, value) < 0)
                        throw new CommandLineException("--bot needs " + string.Join(", ", LevelSimulation.bots) + ", not '" + value + "'.");
                    o.bot = value;
                    break;
                case "--runs":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1000)
                        throw new CommandLineException("--runs needs a whole number from 1 to 1000, not '" + value + "'.");
                    o.runs = n;
                    break;
                case "--report": o.report = value; break;
                case "--plot": o.plot = value; break;
            }
        }
        if (cl.positional.Count > 1) throw new CommandLineException("simulate takes at most one content folder, not '" + string.Join(" ", cl.positional) + "'.");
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
