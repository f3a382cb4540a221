using System.Globalization;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Monkey;

namespace PrismSiege;

/// <summary>simulate --monkey: a long seeded random play of every scene; exit code 0 when nothing went wrong.</summary>
public static class MonkeyCommand
{
    static readonly string[] known = { "--monkey", "--seconds", "--events" };

    public static int Run(CommandLine cl, TextWriter output, TextWriter? errors = null)
    {
        errors ??= output;
        double seconds = 600;
        long events = long.MaxValue;
        foreach (var (key, value) in cl.extra)
        {
            if (Array.IndexOf(known, key) < 0)
            {
                errors.WriteLine("Unknown option '" + key + "' for simulate --monkey; use --seconds, --events or --seed.");
                return 2;
            }
            if (key == "--monkey") continue;
            if (key == "--seconds")
            {
                if (value == null || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds) || seconds <= 0 || seconds > 1e7)
                {
                    errors.WriteLine("--seconds needs a number of game seconds from 1 to 10000000, not '" + value + "'.");
                    return 2;
                }
            }
            else if (value == null || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out events) || events < 1)
            {
                errors.WriteLine("--events needs a whole number of at least 1, not '" + value + "'.");
                return 2;
            }
        }
        if (cl.extra.ContainsKey("--events") && !cl.extra.ContainsKey("--seconds")) seconds = double.MaxValue;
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
