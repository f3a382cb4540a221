using System.Diagnostics;

namespace PrismSiege.Tools.Monkey;

/// <summary>
/// The monkey's seeds played side by side, each in a process of its own, just as it would be played
/// alone: a run measures its process's memory and drives the one world a process has. What each
/// printed comes back whole, in the order of the seeds, as soon as it and those before it are done.
/// </summary>
public static class MonkeySeeds
{
    /// <summary>What one seed's process came to.</summary>
    public sealed record Outcome(int seed, bool clean, string output, string errors, string? failure);

    /// <summary>The line a clean play ends its summary with.</summary>
    public const string Clean = "clean";
    public const string NotClean = "NOT CLEAN";

    /// <summary>
    /// Plays <paramref name="seeds"/> in up to <paramref name="jobs"/> processes at once, each made by
    /// <paramref name="child"/> for its seed; <paramref name="done"/> hears of each in the order of the
    /// seeds. A seed counts as clean when its process exits with code 0 and its summary ends "clean";
    /// a process that fails before its summary (a crash, a signal) counts as not clean, with why.
    /// </summary>
    public static List<Outcome> Run(IReadOnlyList<int> seeds, int jobs, Func<int, ProcessStartInfo> child, Action<Outcome>? done = null)
    {
        var outcomes = new TaskCompletionSource<Outcome>[seeds.Count];
        for (int i = 0; i < seeds.Count; i++) outcomes[i] = new TaskCompletionSource<Outcome>();
        // Taken in the order asked, each by whichever worker is free.
        int next = -1;
        var workers = new Thread[Math.Clamp(jobs, 1, Math.Max(1, seeds.Count))];
        for (int k = 0; k < workers.Length; k++)
        {
            workers[k] = new Thread(() =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < seeds.Count;)
                {
                    try { outcomes[i].SetResult(Play(seeds[i], child(seeds[i]))); }
                    catch (Exception e) { outcomes[i].SetResult(new Outcome(seeds[i], false, "", "", "could not be played: " + e.Message)); }
                }
            }) { IsBackground = true, Name = "monkey seeds " + k };
            workers[k].Start();
        }
        var list = new List<Outcome>();
        foreach (var o in outcomes)
        {
            var outcome = o.Task.Result;
            list.Add(outcome);
            done?.Invoke(outcome);
        }
        foreach (var w in workers) w.Join();
        return list;
    }

    static Outcome Play(int seed, ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new Outcome(seed, false, "", "", "could not start " + psi.FileName + ": " + e.Message);
        }
        if (p == null) return new Outcome(seed, false, "", "", "could not start " + psi.FileName);
        using (p)
        {
            p.StandardInput.Close();
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string err = errors.Result;
            string last = LastLine(output);
            bool clean = p.ExitCode == 0 && last == Clean;
            string? failure = p.ExitCode switch
            {
                0 when last == Clean => null,
                1 when last.StartsWith(NotClean, StringComparison.Ordinal) => null,
                _ => "its process ended with exit code " + p.ExitCode + (last == Clean || last.StartsWith(NotClean, StringComparison.Ordinal) ? "" : " before its summary")
                    + (FirstLine(err) is { Length: > 0 } why ? ": " + why : ""),
            };
            return new Outcome(seed, clean, output, err, failure);
        }
    }

    static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }

    static string FirstLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[0];
    }

    /// <summary>The closing line: "all 15 seeds clean", or "NOT CLEAN: 2 of 15 seeds: 3, 9".</summary>
    public static string Verdict(IReadOnlyList<Outcome> outcomes)
    {
        var dirty = outcomes.Where(o => !o.clean).Select(o => o.seed.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return dirty.Count == 0
            ? "all " + outcomes.Count + " seeds clean"
            : NotClean + ": " + dirty.Count + " of " + outcomes.Count + " seeds: " + string.Join(", ", dirty);
    }
}
