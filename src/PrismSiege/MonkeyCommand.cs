using System.Globalization;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Monkey;

namespace PrismSiege;

/// <summary>simulate --monkey: a long seeded random play of every scene; exit code 0 when nothing went wrong.</summary>
public static class MonkeyCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter? errors = null)
    {
        errors ??= output;
        foreach (var levelsOnly in new[] { "--levels", "--endless", "--bot", "--runs", "--report", "--plot" })
            if (cl.Given(levelsOnly)) throw new CommandLineException(levelsOnly + " is not for simulate --monkey, which takes --seconds, --events and --seed.");
        // Given a number of events alone, the play runs until it has made them.
        double seconds = cl.Value("--seconds", cl.Given("--events") ? double.MaxValue : 600.0);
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
        var run = new MonkeyRun(content, rewards) { seed = cl.seed ?? 1, seconds = seconds, maxEvents = events, secret = content.settings.analyticsApiKey };
        output.WriteLine("simulate --monkey: seed " + run.seed);
        var r = run.Run();
        output.WriteLine(Summary(r));
        return r.clean ? 0 : 1;
    }

    static string Kib(List<long> samples) => string.Join(" ", samples.ConvertAll(static b => (b / 1024).ToString(CultureInfo.InvariantCulture)));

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
                + (r.memoryGrowth * 100).ToString("+0.0;-0.0", c) + "%; medians of " + Kib(r.memoryFirstSamples) + " and " + Kib(r.memoryLastSamples) + ")",
            "final state hash " + r.stateHash,
        };
        foreach (var p in r.problems) lines.Add("  " + p);
        lines.Add(r.clean ? "clean" : r.stalled ? "NOT CLEAN: play stopped moving" : "NOT CLEAN");
        return string.Join(Environment.NewLine, lines);
    }
}
