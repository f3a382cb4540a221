using System.Diagnostics;
using System.Text.RegularExpressions;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Monkey;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tests;

/// <summary>The monkey's seeds side by side, and what a child process that fails comes to.</summary>
public class ParallelSeedsTests
{
    public ParallelSeedsTests() => Log.console = false;

    static (int code, string output) Monkey(params string[] args)
    {
        var output = new StringWriter();
        int code = SimulateCommand.Run(CommandLine.Parse(new[] { "simulate", "--monkey" }.Concat(args).ToArray()), output, output);
        return (code, output.ToString());
    }

    /// <summary>The lines that say what a play came to, without the ones that measure the process (its memory, its real seconds, the time taken).</summary>
    static string[] Played(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("memory ") && !l.StartsWith("took "))
            .Select(l => Regex.Replace(l, @", real seconds [0-9.]+$", ""))
            .ToArray();

    /// <summary>
    /// Seeds played by processes side by side report what they report one at a time, line for
    /// line, in the order asked; each seed's report is the one its process printed alone.
    /// </summary>
    [Fact]
    public void SeedsSideBySideReportTheSameAsOneAtATime()
    {
        var (serialCode, serial) = Monkey("--seeds", "3,1-2", "--events", "300", "--jobs", "1");
        var (parallelCode, parallel) = Monkey("--seeds", "3,1-2", "--events", "300", "--jobs", "3");
        Assert.Equal(Played(serial), Played(parallel));
        Assert.Equal(serialCode, parallelCode);
        var lines = Played(parallel);
        Assert.Equal(new[] { "simulate --monkey: seed 3", "simulate --monkey: seed 1", "simulate --monkey: seed 2" },
            lines.Where(l => l.StartsWith("simulate --monkey: seed ")).ToArray());
        // Each played: its events, its final state, its verdict, and one verdict over all.
        Assert.Equal(3, lines.Count(l => l == "events 300" || l.StartsWith("events 300,")));
        Assert.Equal(3, lines.Count(l => Regex.IsMatch(l, "^final state hash [0-9a-f]{16}$")));
        Assert.Equal(3, lines[..^1].Count(l => l == "clean" || l.StartsWith("NOT CLEAN")));
        Assert.Matches("^(all 3 seeds clean|NOT CLEAN: [1-3] of 3 seeds: .+)$", lines[^1]);
        Assert.Equal(lines[^1].StartsWith("all") ? 0 : 1, parallelCode);
        // The hashes differ by seed: each child played the seed it was given.
        Assert.Equal(3, lines.Where(l => l.StartsWith("final state hash")).Distinct().Count());
    }

    [Fact]
    public void OneSeedOfSeedsIsPlayedHereAsThatSeedAlone()
    {
        var (code, one) = Monkey("--seeds", "5", "--events", "200");
        var (_, alone) = Monkey("--seed", "5", "--events", "200");
        // Played in the test's own process, whose memory other tests share: the verdict (which
        // weighs memory) is left out, what the play came to is not.
        Assert.Equal(Played(alone)[..^1], Played(one)[..^1]);
        Assert.StartsWith("simulate --monkey: seed 5", one);
        Assert.DoesNotContain("seeds", one);
        Assert.Equal(Played(one)[^1] == "clean" ? 0 : 1, code);
    }

    [Fact]
    public void SeedAndSeedsTogetherAreRefused()
    {
        var e = Assert.Throws<CommandLineException>(() => Monkey("--seed", "3", "--seeds", "1-2"));
        Assert.Equal("--seed and --seeds: give one of them.", e.Message);
    }

    /// <summary>A stand-in for the monkey's process, by seed: 1 clean, 2 not clean, 3 killed before its summary.</summary>
    static ProcessStartInfo StandIn(int seed)
    {
        string script = seed switch
        {
            1 => "echo 'simulate --monkey: seed 1'; echo 'events 10'; echo clean",
            2 => "echo 'simulate --monkey: seed 2'; echo 'events 10'; echo '  event 4: coins below zero: -1'; echo 'NOT CLEAN'; exit 1",
            _ => "echo 'simulate --monkey: seed " + seed + "'; echo 'events 3'; echo 'out of memory' >&2; kill -KILL $$",
        };
        var psi = new ProcessStartInfo("/bin/sh");
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        return psi;
    }

    [Fact]
    public void ASeedThatIsNotCleanOrWhoseProcessDiesIsNamedAndTheExitCodeIsOne()
    {
        if (!File.Exists("/bin/sh")) return;
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = MonkeyCommand.Seeds(CommandLine.Parse(new[] { "simulate", "--monkey", "--jobs", "2" }), new[] { 3, 1, 2 }, output, errors, StandIn);
        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // In the order asked; the killed one's report ends with why, naming its exit code (128 + 9).
        Assert.Equal(new[]
        {
            "simulate --monkey: seed 3", "events 3", "NOT CLEAN: its process ended with exit code 137 before its summary: out of memory",
            "simulate --monkey: seed 1", "events 10", "clean",
            "simulate --monkey: seed 2", "events 10", "event 4: coins below zero: -1", "NOT CLEAN",
            "NOT CLEAN: 2 of 3 seeds: 3, 2",
        }, lines[..^1]);
        Assert.StartsWith("took ", lines[^1]);
        Assert.Contains("out of memory", errors.ToString());

        var clean = new StringWriter();
        Assert.Equal(0, MonkeyCommand.Seeds(CommandLine.Parse(new[] { "simulate", "--monkey" }), new[] { 1 }, clean, clean, StandIn));
        Assert.Contains("all 1 seeds clean", clean.ToString());
    }

    /// <summary>A child of the runs' pool that dies before its results is reported with its exit code, not left as a hole in the table.</summary>
    [Fact]
    public void ARunsChildThatDiesIsReported()
    {
        if (!File.Exists("/bin/sh")) return;
        var items = Enumerable.Range(0, 6).Select(r => new ParallelRuns.Item(1, r, 0)).ToList();
        using var pool = new ParallelRuns.Pool(2, () =>
        {
            var psi = new ProcessStartInfo("/bin/sh");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("read line; echo 'no such level' >&2; exit 5");
            return psi;
        });
        var e = Assert.Throws<InvalidOperationException>(() => pool.Run(items, _ => 1));
        Assert.Contains("exit code 5", e.Message);
        Assert.Contains("no such level", e.Message);
    }
}
