using System.Diagnostics;
using System.Globalization;
using PrismSiege.Tools.Balance;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using PrismSiege.Tools.Simulation;

namespace PrismSiege;

/// <summary>
/// Plays levels headless with a bot and prints one line per level: the balance check of the campaign.
/// Optionally writes every run to a JSON report and draws health left and press rate per level.
/// </summary>
public static class SimulateCommand
{
    /// <summary>Runs; a bad option or content goes to <paramref name="errors"/> (else to <paramref name="output"/>) with exit code 2.</summary>
    public static int Run(CommandLine cl, TextWriter output, TextWriter? errors = null)
    {
        errors ??= output;
        if (cl.Given("--monkey")) return MonkeyCommand.Run(cl, output, errors);
        var o = SimulateOptions.Parse(cl);
        // Refused before the runs, not after them: only a plain file (or nothing) is written over.
        foreach (var (option, path) in new[] { ("--report", o.report), ("--plot", o.plot) })
            if (path != null && SafeFiles.WhyNotReplaceable(path) is string why)
                throw new CommandLineException(option + ": " + why + ".");
        Log.console = false;
        var loaded = ContentLoader.Load(o.contentDir ?? Application.contentPath, Templates.registry);
        if (!loaded.ok)
        {
            errors.WriteLine("The content is broken: " + loaded.error);
            return 2;
        }
        var content = loaded.content;
        if (o.work != null) return PlayShare(o, content, output, errors);
        int first = o.first ?? 1, last = o.last ?? (o.endlessSeconds != null && o.first == null ? 0 : content.levels.Length);
        if (last > content.levels.Length)
            throw new CommandLineException("--levels goes past the last level, " + content.levels.Length + ".");

        // "all" plays every player in turn, one table each, and draws them on one chart.
        var bots = o.bot == SimulateOptions.allBots ? LevelSimulation.bots : new[] { o.bot };
        var played = new List<(string bot, List<LevelSummary> levels)>();
        for (int b = 0; b < bots.Length; b++)
        {
            if (b > 0) output.WriteLine();
            var (summaries, endless, elapsed) = Play(o, bots[b], content, first, last, output);
            played.Add((bots[b], summaries));
            try
            {
                if (o.report != null)
                {
                    string path = bots.Length == 1 ? o.report : ReportPath(o.report, bots[b]);
                    SimulationReport.Write(path, bots[b], o.seed, o.runs, summaries, endless, elapsed);
                    output.WriteLine("report: " + path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                errors.WriteLine("Cannot write the output file: " + e.Message);
                return 2;
            }
        }
        try
        {
            if (o.plot != null)
            {
                BalancePlot.Write(o.plot, played);
                output.WriteLine("plot: " + o.plot);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine("Cannot write the output file: " + e.Message);
            return 2;
        }
        return 0;
    }

    /// <summary>"r.json" for the novice: "r.novice.json".</summary>
    static string ReportPath(string report, string bot)
    {
        string ext = Path.GetExtension(report);
        return report[..^ext.Length] + "." + bot + ext;
    }

    /// <summary>One player's table: every asked level, then endless when asked, then the totals.</summary>
    static (List<LevelSummary> levels, LevelSummary? endless, double elapsed) Play(
        SimulateOptions o, string bot, GameContent content, int first, int last, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var summaries = new List<LevelSummary>();
        output.WriteLine(Header(o, bot));
        output.WriteLine(Columns);
        var levels = new List<ParallelRuns.Item>();
        for (int n = first; n >= 1 && n <= last; n++)
            for (int r = 0; r < o.runs; r++) levels.Add(new ParallelRuns.Item(n, r, 0));
        // The same runs in child processes, their results put back in order: the same lines.
        int endlessRuns = o.endlessSeconds != null ? o.runs : 0;
        using var pool = new ParallelRuns.Pool(o.jobs, () => Child(o, bot));
        LevelRunResult[]? played = null;
        int? endlessWon = null;
        if (Spread(o, levels.Count + endlessRuns))
        {
            // Endless opens at the pace of the furthest level won, and its runs are the longest: they
            // are handed out as soon as the levels played so far tell that pace, the levels in their
            // order meanwhile so that it is told early. Otherwise the longest levels go first and the
            // short ones fill the gaps at the end.
            bool paced = endlessRuns > 0 && first == 1 && levels.Count > 0;
            played = pool.Run(levels, paced ? null : item => content.levels[item.level - 1].seconds,
                endlessRuns == 0 ? null : done =>
                {
                    int? won = paced ? WonSoFar(done, first, last, o.runs, content) : 0;
                    if (won == null) return null;
                    endlessWon = won;
                    return Enumerable.Range(0, o.runs).Select(r => new ParallelRuns.Item(0, r, won.Value)).ToList();
                }, endlessRuns);
        }
        for (int n = first, i = 0; n >= 1 && n <= last; n++)
        {
            var summary = new LevelSummary(n, content.levels[n - 1].name);
            for (int r = 0; r < o.runs; r++, i++)
                summary.runs.Add(played != null ? played[i] : LevelSimulation.RunLevel(content, n - 1, bot, o.seed + r));
            summaries.Add(summary);
            output.WriteLine(Line(summary));
        }
        LevelSummary? endless = null;
        if (o.endlessSeconds is float seconds)
        {
            // Endless opens at the pace of the furthest level won: the levels just played tell which.
            int won = summaries.Count > 0 && summaries[0].level == 1 ? LevelsWon(summaries) : 0;
            endless = new LevelSummary(0, "Endless");
            if (played != null)
            {
                if (endlessWon != won) throw new InvalidOperationException("Endless was played after " + endlessWon + " levels won, not " + won + ".");
                endless.runs.AddRange(played[levels.Count..]);
            }
            else
                for (int r = 0; r < o.runs; r++)
                    endless.runs.Add(LevelSimulation.RunEndless(content, seconds, bot, o.seed + r, levelsWon: won));
            output.WriteLine(Line(endless));
        }
        pool.Close();
        double elapsed = clock.Elapsed.TotalSeconds;
        foreach (var line in Totals(summaries, elapsed)) output.WriteLine(line);
        return (summaries, endless, elapsed);
    }

    /// <summary>
    /// The levels won in a row from the first (as <see cref="LevelsWon"/> counts them) once the
    /// results so far tell it: every run of each level up to the first mostly lost one, or of all
    /// of them; null while they do not. The results are the levels' runs in order, <paramref name="runs"/> a level.
    /// </summary>
    static int? WonSoFar(IReadOnlyList<LevelRunResult?> done, int first, int last, int runs, GameContent content)
    {
        var prefix = new List<LevelSummary>();
        for (int n = first, i = 0; n <= last; n++)
        {
            var summary = new LevelSummary(n, content.levels[n - 1].name);
            for (int r = 0; r < runs; r++, i++)
            {
                if (done[i] is not LevelRunResult result) return null;
                summary.runs.Add(result);
            }
            prefix.Add(summary);
            if (MostlyLost(summary)) break;
        }
        return LevelsWon(prefix);
    }

    static bool Spread(SimulateOptions o, int runs) => o.jobs > 1 && runs >= SimulateOptions.ParallelFrom;

    /// <summary>This program again, with no words after it yet.</summary>
    internal static ProcessStartInfo ThisProgram()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo { FileName = host };
        // Started as "dotnet PrismSiege.dll" (or from the tests): the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(SimulateCommand).Assembly.GetName().Name + ".dll"));
        return psi;
    }

    /// <summary>This program again, to play the runs it is handed on its input, one at a time, and print their results.</summary>
    static ProcessStartInfo Child(SimulateOptions o, string bot)
    {
        var psi = ThisProgram();
        psi.ArgumentList.Add("simulate");
        if (o.contentDir != null) psi.ArgumentList.Add(o.contentDir);
        foreach (var (option, value) in new[] { ("--bot", bot), ("--seed", o.seed.ToString(CultureInfo.InvariantCulture)), ("--work", ParallelRuns.FromInput) })
        {
            psi.ArgumentList.Add(option);
            psi.ArgumentList.Add(value);
        }
        if (o.endlessSeconds is float seconds)
        {
            psi.ArgumentList.Add("--endless");
            psi.ArgumentList.Add(seconds.ToString("R", CultureInfo.InvariantCulture));
        }
        return psi;
    }

    /// <summary>
    /// A child's runs: given on the command line ("level:run:won;...") or, for "-", handed over on
    /// its input one a line; each played and its result printed as one line, in the order given.
    /// </summary>
    static int PlayShare(SimulateOptions o, GameContent content, TextWriter output, TextWriter errors)
    {
        (LevelRunResult?, string?) play(ParallelRuns.Item item)
        {
            if (item.level < 0 || item.level > content.levels.Length) return (null, "there is no level " + item.level + ".");
            return (item.level == 0
                ? LevelSimulation.RunEndless(content, o.endlessSeconds ?? 0f, o.bot, o.seed + item.run, levelsWon: item.levelsWon)
                : LevelSimulation.RunLevel(content, item.level - 1, o.bot, o.seed + item.run), null);
        }
        var refusal = ParallelRuns.Serve(o.work == ParallelRuns.FromInput ? Console.In : new StringReader(o.work!), output, play);
        if (refusal == null) return 0;
        errors.WriteLine("--work: " + refusal);
        return 2;
    }

    static string Header(SimulateOptions o, string bot) =>
        "simulate: bot " + bot + ", seed " + o.seed + ", " + o.runs + (o.runs == 1 ? " run" : " runs") + " per level";

    /// <summary>
    /// Headings for the fields Line lays out; a width changed there needs the spacing changed here.
    /// </summary>
    const string Columns = "level name                 won    health  time s  fired  board  press/s mean peak  score  combo";

    /// <summary>
    /// Pads but does not cut: a number wider than its column pushes the rest of the row right, and
    /// width 0 means no padding.
    /// </summary>
    static string F(double v, int width, int decimals = 0) =>
        v.ToString("F" + decimals, CultureInfo.InvariantCulture).PadLeft(width);

    public static string Line(LevelSummary s)
    {
        string label = s.level == 0 ? "end" : s.level.ToString(CultureInfo.InvariantCulture).PadLeft(3);
        string name = s.name.Length > 20 ? s.name[..20] : s.name;
        string won = s.runs.Count == 1 ? (s.runs[0].won ? "won" : "LOST") : s.wins + "/" + s.runs.Count;
        string line = label + "   " + name.PadRight(20) + " " + won.PadRight(6)
            + F(s.meanHealth, 7) + F(s.meanSeconds, 8, 1) + F(s.meanFired, 7) + F(s.maxOnBoard, 7)
            + F(s.meanPressRate, 13, 2) + F(s.peakPressRate, 5, 1) + F(s.meanScore, 7) + F(s.meanCombo, 7);
        if (s.level == 0) line += "  (" + F(s.meanSets, 0, 1) + " sets, lasted " + F(s.runs.Min(r => r.seconds), 0) + "-" + F(s.runs.Max(r => r.seconds), 0) + " s)";
        return line;
    }

    /// <summary>A level counts as lost when it is lost in at least half of its runs.</summary>
    public static bool MostlyLost(LevelSummary s) => s.wins * 2 <= s.runs.Count;

    /// <summary>The levels won in a row from the first, counting a level as won when most of its runs win it.</summary>
    public static int LevelsWon(List<LevelSummary> levels)
    {
        int won = 0;
        foreach (var l in levels)
        {
            if (MostlyLost(l)) break;
            won = l.level;
        }
        return won;
    }

    /// <summary>The largest ratio of a level's mean press rate to the one before it.</summary>
    static string Steepest(List<LevelSummary> levels)
    {
        double best = 0;
        int at = 0;
        for (int i = 1; i < levels.Count; i++)
        {
            double before = levels[i - 1].meanPressRate;
            if (before <= 0) continue;
            double ratio = levels[i].meanPressRate / before;
            if (ratio > best)
            {
                best = ratio;
                at = levels[i].level;
            }
        }
        return at == 0 ? "none" : "x" + F(best, 0, 2) + " at level " + at;
    }

    static IEnumerable<string> Totals(List<LevelSummary> levels, double elapsed)
    {
        if (levels.Count > 0)
        {
            int runs = levels.Sum(l => l.runs.Count), wins = levels.Sum(l => l.wins);
            yield return "won " + wins + " of " + runs + " level runs";
            var anyLoss = levels.FirstOrDefault(l => l.wins < l.runs.Count);
            var mostLoss = levels.FirstOrDefault(MostlyLost);
            yield return "first lost: " + (anyLoss == null ? "none" : "level " + anyLoss.level + " in some run") + ", "
                + (mostLoss == null ? "none" : "level " + mostLoss.level + " in most runs");
            var firstTen = levels.Where(l => l.level <= 10).ToList();
            if (firstTen.Count > 0)
                yield return "levels " + firstTen[0].level + "-" + firstTen[^1].level + ": mean health left " + F(firstTen.Average(l => l.meanHealth), 0, 1)
                    + ", fewest wins " + firstTen.Min(l => l.wins) + "/" + firstTen[0].runs.Count;
            yield return "steepest rise in presses per second: " + Steepest(levels);
            if (levels.Count >= 20)
            {
                double early = levels.Take(10).Average(l => l.meanHealth), late = levels.TakeLast(10).Average(l => l.meanHealth);
                yield return "mean health left: first ten levels " + F(early, 0, 1) + ", last ten " + F(late, 0, 1);
            }
        }
        yield return "took " + F(elapsed, 0, 1) + " s";
    }
}
