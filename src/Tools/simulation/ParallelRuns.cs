using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PrismSiege.Tools.Simulation;

/// <summary>
/// Bot runs spread over child processes, one per core: a game's run lives in its process (one world,
/// one clock), so runs go side by side as processes, each playing a share of them. The runs are
/// seeded, so a run played in a child comes to exactly what it comes to played here; the results
/// come back as text and are put back in the order asked.
/// </summary>
public static class ParallelRuns
{
    /// <summary>One run: a level (1-based; 0 for endless), the run's number, and for endless the levels won before it.</summary>
    public readonly record struct Item(int level, int run, int levelsWon);

    /// <summary>The items as one word for a child's command line: "level:run:won;...".</summary>
    public static string Encode(IEnumerable<Item> items) =>
        string.Join(";", items.Select(i => i.level.ToString(CultureInfo.InvariantCulture) + ":" + i.run.ToString(CultureInfo.InvariantCulture)
            + ":" + i.levelsWon.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The items of <see cref="Encode"/>; a malformed word throws <see cref="FormatException"/>.</summary>
    public static Item[] Decode(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<Item>();
        var parts = text.Split(';');
        var items = new Item[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var f = parts[i].Split(':');
            if (f.Length != 3) throw new FormatException("'" + parts[i] + "' is not level:run:won.");
            items[i] = new Item(Int(f[0]), Int(f[1]), Int(f[2]));
        }
        return items;
    }

    static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>A run's result as one line, every number exactly (floats by their bits).</summary>
    public static string Line(LevelRunResult r)
    {
        var sb = new StringBuilder();
        void add(object v) => sb.Append(sb.Length == 0 ? "" : "\t").Append(v switch
        {
            float f => BitConverter.SingleToInt32Bits(f).ToString(CultureInfo.InvariantCulture),
            bool b => b ? "1" : "0",
            int n => n.ToString(CultureInfo.InvariantCulture),
            _ => v.ToString(),
        });
        add(r.level); add(r.seed); add(r.won); add(r.healthLeft); add(r.seconds); add(r.bulletsFired); add(r.maxOnBoard);
        add(r.meanPressesPerSecond); add(r.peakPressesPerSecond); add(r.score); add(r.bestCombo); add(r.presses);
        add(r.wrongPresses); add(r.skillsUsed); add(r.setsPlayed); add(r.timedOut);
        sb.Append('\t').Append(r.bot).Append('\t').Append(r.name.Replace('\t', ' '));
        return sb.ToString();
    }

    public static LevelRunResult Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 18) throw new FormatException("A run's result has " + f.Length + " fields, not 18.");
        float F(int i) => BitConverter.Int32BitsToSingle(Int(f[i]));
        return new LevelRunResult
        {
            level = Int(f[0]), seed = Int(f[1]), won = f[2] == "1", healthLeft = Int(f[3]), seconds = F(4),
            bulletsFired = Int(f[5]), maxOnBoard = Int(f[6]), meanPressesPerSecond = F(7), peakPressesPerSecond = F(8),
            score = Int(f[9]), bestCombo = Int(f[10]), presses = Int(f[11]), wrongPresses = Int(f[12]),
            skillsUsed = Int(f[13]), setsPlayed = Int(f[14]), timedOut = f[15] == "1", bot = f[16], name = f[17],
        };
    }

    /// <summary>
    /// Plays <paramref name="items"/> in up to <paramref name="jobs"/> child processes, each made by
    /// <paramref name="child"/> for its share (as <see cref="Encode"/> gives it) and printing one
    /// <see cref="Line"/> per item in order. The results, in the order of the items.
    /// </summary>
    public static LevelRunResult[] Run(IReadOnlyList<Item> items, int jobs, Func<string, ProcessStartInfo> child)
    {
        var results = new LevelRunResult[items.Count];
        jobs = Math.Clamp(jobs, 1, Math.Max(1, items.Count));
        // Shares dealt in turn, so each child gets early and late levels alike (late ones run longer).
        var shares = new List<int>[jobs];
        for (int k = 0; k < jobs; k++) shares[k] = new List<int>();
        for (int i = 0; i < items.Count; i++) shares[i % jobs].Add(i);
        var failures = new string?[jobs];
        Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
        {
            var share = shares[k];
            var psi = child(Encode(share.Select(i => items[i])));
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            using var p = Process.Start(psi);
            if (p == null)
            {
                failures[k] = "could not start " + psi.FileName;
                return;
            }
            var err = p.StandardError.ReadToEndAsync();
            int got = 0;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.Length == 0) continue;
                if (got >= share.Count)
                {
                    failures[k] = "printed more results than it was given runs";
                    break;
                }
                try { results[share[got++]] = Parse(line); }
                catch (FormatException e)
                {
                    failures[k] = e.Message;
                    break;
                }
            }
            p.WaitForExit();
            if (failures[k] == null && (p.ExitCode != 0 || got != share.Count))
                failures[k] = "exit code " + p.ExitCode + ", " + got + " of " + share.Count + " results: " + err.Result.Trim();
        });
        var failed = failures.Where(f => f != null).ToList();
        if (failed.Count > 0) throw new InvalidOperationException("A child process of the simulation failed: " + failed[0]);
        return results;
    }
}
