/*
 * Plays the game at random from a seed and turns the result into a report and an exit code: 0
 * clean, 1 not clean, 2 when the content cannot be loaded. One seed is played in this process.
 * Several are each handed to a child process running the same command with a single --seed, and
 * the children's reports are passed on before a joint verdict. The header line links the two
 * paths, since the parent looks for it at the start of a child's output.
 */
using System.Diagnostics;
using System.Globalization;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Monkey;

namespace PrismSiege;

/// <summary>
/// simulate --monkey: a long seeded random play of every scene; exit code 0 when nothing went wrong.
/// Several seeds (--seeds) are played side by side, each by this program again with that one seed.
/// </summary>
public static class MonkeyCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter? errors = null)
    {
        errors ??= output;
        // Options of the ordinary simulation are refused by name rather than ignored, so a player
        // is not misled about what was run.
        foreach (var levelsOnly in new[] { "--levels", "--endless", "--bot", "--runs", "--report", "--plot" })
            if (cl.Given(levelsOnly)) throw new CommandLineException(levelsOnly + " is not for simulate --monkey, which takes --seconds, --events, --seed, --seeds and --jobs.");
        var seeds = cl.Value<int[]?>("--seeds", null);
        if (seeds != null && cl.seed != null) throw new CommandLineException("--seed and --seeds: give one of them.");
        // Given a number of events alone, the play runs until it has made them.
        double seconds = cl.Value("--seconds", cl.Given("--events") ? double.MaxValue : 600.0);
        // Without --events the count has no limit and the time ends the play; with both options
        // given, both limits are handed to the run.
        long events = cl.Given("--events") ? cl.Value("--events", 1) : long.MaxValue;
        Log.console = false;
        GameContent content;
        List<MyReward> rewards;
        try
        {
            (content, rewards) = GameBoot.LoadContent(cl.positional.Count > 0 ? cl.positional[0] : null);
        }
        catch (BootException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        // The content is loaded before this branch, so a broken content folder is reported once
        // with code 2 instead of by each child.
        if (seeds is { Length: > 1 }) return Seeds(cl, seeds, output, errors);
        // The seed is the single one from --seeds, else --seed, else 1.
        var run = new MonkeyRun(content, rewards) { seed = seeds?[0] ?? cl.seed ?? 1, seconds = seconds, maxEvents = events, secret = content.settings.analyticsApiKey };
        output.WriteLine(Header(run.seed));
        var r = run.Run();
        output.WriteLine(Summary(r));
        return r.clean ? 0 : 1;
    }

    /// <summary>Each seed in a process of its own, up to --jobs at once; each one's report as it would be alone, then the verdict over all.</summary>
    internal static int Seeds(CommandLine cl, int[] seeds, TextWriter output, TextWriter errors, Func<int, ProcessStartInfo>? child = null)
    {
        var clock = Stopwatch.StartNew();
        var outcomes = MonkeySeeds.Run(seeds, cl.Value("--jobs", Environment.ProcessorCount), child ?? (seed => Child(cl, seed)), o =>
        {
            output.Write(o.output);
            if (o.failure != null)
            {
                // A child that failed before printing its header would leave the failure without a
                // seed, so the header is added only when it is missing.
                if (!o.output.StartsWith(Header(o.seed), StringComparison.Ordinal)) output.WriteLine(Header(o.seed));
                output.WriteLine(MonkeySeeds.NotClean + ": " + o.failure);
            }
            if (o.errors.Length > 0) errors.Write(o.errors);
            output.Flush();
        });
        output.WriteLine(MonkeySeeds.Verdict(outcomes));
        output.WriteLine("took " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
        return outcomes.All(o => o.clean) ? 0 : 1;
    }

    /// <summary>
    /// The parent compares this text exactly with the start of a child's output, so both must build
    /// it here.
    /// </summary>
    static string Header(int seed) => "simulate --monkey: seed " + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>This program again for one seed, with the same play asked of it: the command that seed is played by alone.</summary>
    static ProcessStartInfo Child(CommandLine cl, int seed)
    {
        var psi = SimulateCommand.ThisProgram();
        psi.ArgumentList.Add("simulate");
        foreach (var folder in cl.positional) psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add("--monkey");
        psi.ArgumentList.Add("--seed");
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        // The words are passed on as they were typed, so the child parses them itself. An option
        // not given is left out, and the child then applies the same defaults, such as 600
        // seconds.
        foreach (var option in new[] { "--seconds", "--events" })
            if (cl.extra.TryGetValue(option, out var word) && word != null)
            {
                psi.ArgumentList.Add(option);
                psi.ArgumentList.Add(word);
            }
        return psi;
    }

    /// <summary>
    /// Whole KiB, rounded down: 1536 bytes prints as 1.
    /// </summary>
    static string Kib(List<long> samples) => string.Join(" ", samples.ConvertAll(static b => (b / 1024).ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Builds the report as lines of text, with problems indented near the end and the verdict
    /// last. Growth is a fraction: 0.053 prints as +5.3%.
    /// </summary>
    public static string Summary(MonkeyResult r)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            "events " + r.events + ", frames " + r.frames + ", scene loads " + r.sceneLoads,
            "levels started " + r.levelsStarted + " (won " + r.levelsWon + ", lost " + r.levelsLost + "), replays watched " + r.replaysWatched
                + ", practice runs " + r.practiceRuns + " (won " + r.practiceWon + "), pages opened " + r.pagesOpened,
            "game seconds " + r.gameSeconds.ToString("F0", c) + ", real seconds " + r.realSeconds.ToString("F1", c),
            "exceptions " + r.exceptions + ", invariant violations " + r.violations
                + ", analytics records under 16 " + r.generalRecords + ", analytics key leaks " + r.secretLeaks,
            "memory near the start " + (r.memoryFirstTenth / 1024) + " KiB, near the end " + (r.memoryLastTenth / 1024) + " KiB ("
                + (r.memoryGrowth * 100).ToString("+0.0;-0.0", c) + "%" + (r.memoryJudged ? "" : ", not judged: too short a run to tell a leak from the game's first steps")
                + "; medians of " + Kib(r.memoryFirstSamples) + " and " + Kib(r.memoryLastSamples) + ")",
            "final state hash " + r.stateHash,
        };
        foreach (var p in r.problems) lines.Add("  " + p);
        // The first matching reason is the one named: a stall hides memory growth, and a bare NOT
        // CLEAN leaves the cause to the counts and problems above.
        lines.Add(r.clean ? "clean" : r.stalled ? "NOT CLEAN: play stopped moving"
            : !r.memoryOk ? "NOT CLEAN: memory grew " + (r.memoryGrowth * 100).ToString("0.0", c) + "% (at most 5%)" : "NOT CLEAN");
        return string.Join(Environment.NewLine, lines);
    }
}
