using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PrismSiege.Tools.Simulation;

/// <summary>
/// Bot runs spread over child processes, one per core: a game's run lives in its process (one world,
/// one clock, one input), so runs go side by side as processes. The runs are seeded, so a run played
/// in a child comes to exactly what it comes to played here; the results come back as text and are
/// put back in the order asked.
/// </summary>
public static class ParallelRuns
{
    /// <summary>One run: a level (1-based; 0 for endless), the run's number, and for endless the levels won before it.</summary>
    public readonly record struct Item(int level, int run, int levelsWon);

    /// <summary>The --work word that makes a child read its runs from its standard input, one a line.</summary>
    public const string FromInput = "-";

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
    /// A child's side: reads runs from <paramref name="input"/>, one <see cref="Encode"/>d item a
    /// line, and answers each with its <see cref="Line"/> as soon as it is played, until the input
    /// ends. A line that is no run, or a run <paramref name="play"/> refuses (with a sentence), ends it.
    /// </summary>
    public static string? Serve(TextReader input, TextWriter output, Func<Item, (LevelRunResult? result, string? refusal)> play)
    {
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            Item[] items;
            try { items = Decode(line); }
            catch (FormatException e) { return e.Message; }
            foreach (var item in items)
            {
                var (result, refusal) = play(item);
                if (result == null) return refusal ?? "run " + line + " was not played.";
                output.WriteLine(Line(result));
            }
            output.Flush();
        }
        return null;
    }

    /// <summary>
    /// Child processes that play runs handed to them one at a time: whichever is free takes the
    /// next, the longest first, so no child sits idle while another still has a queue (a fixed
    /// share per child ends when its slowest share does). The children live as long as the pool,
    /// so a second batch (endless after the levels) starts none again.
    /// </summary>
    public sealed class Pool : IDisposable
    {
        readonly int jobs;
        readonly Func<ProcessStartInfo> child;
        readonly List<Child> children = new();

        /// <param name="jobs">The most children at once.</param>
        /// <param name="child">How to start a child that reads its runs from its standard input (<see cref="FromInput"/>).</param>
        public Pool(int jobs, Func<ProcessStartInfo> child)
        {
            this.jobs = Math.Max(1, jobs);
            this.child = child;
        }

        /// <summary>
        /// Plays the items, the costliest (by <paramref name="cost"/>, say a level's length) handed
        /// out first, or in the order given without it; the results in the order of the items.
        /// <paramref name="then"/>, when given, is asked before the first run and after each result
        /// (with the results so far, null where not yet played) for the runs that follow from them,
        /// up to <paramref name="followUps"/> of them, until it gives them: they are handed out
        /// before the items still waiting, and their results come after the items' own.
        /// </summary>
        public LevelRunResult[] Run(IReadOnlyList<Item> items, Func<Item, double>? cost = null,
            Func<IReadOnlyList<LevelRunResult?>, IReadOnlyList<Item>?>? then = null, int followUps = 0)
        {
            var all = new List<Item>(items);
            var results = new List<LevelRunResult?>(new LevelRunResult?[items.Count]);
            var order = Enumerable.Range(0, items.Count);
            // A stable order: equal costs keep the order asked.
            var queue = (cost == null ? order : order.OrderByDescending(i => cost(items[i]))).ToList();
            int head = 0, inFlight = 0;
            bool followed = then == null, stop = false;
            var gate = new object();
            void follow()
            {
                if (followed) return;
                var more = then!(results);
                if (more == null) return;
                followed = true;
                var at = new List<int>();
                foreach (var item in more)
                {
                    at.Add(all.Count);
                    all.Add(item);
                    results.Add(null);
                }
                queue.InsertRange(head, at);
            }
            lock (gate) follow();
            if (all.Count == 0 && followed) return Array.Empty<LevelRunResult>();
            while (children.Count < Math.Min(jobs, items.Count + (followed ? all.Count - items.Count : followUps))) children.Add(Child.Start(child()));
            var failures = new string?[children.Count];
            var threads = new Thread[children.Count];
            for (int k = 0; k < children.Count; k++)
            {
                int me = k;
                threads[k] = new Thread(() =>
                {
                    var c = children[me];
                    while (true)
                    {
                        int i;
                        Item item;
                        lock (gate)
                        {
                            // With nothing waiting, a run still being played may yet bring the ones that follow.
                            while (head >= queue.Count && !stop && !followed && inFlight > 0) Monitor.Wait(gate);
                            if (stop || head >= queue.Count) break;
                            i = queue[head++];
                            item = all[i];
                            inFlight++;
                        }
                        var r = c.Play(item);
                        lock (gate)
                        {
                            inFlight--;
                            if (r == null)
                            {
                                // The table cannot be whole: the others stop after the run they hold, and the failure is told.
                                failures[me] = c.failure;
                                stop = true;
                            }
                            else
                            {
                                results[i] = r;
                                follow();
                            }
                            Monitor.PulseAll(gate);
                            if (stop) break;
                        }
                    }
                }) { IsBackground = true, Name = "simulation child " + k };
                threads[k].Start();
            }
            foreach (var t in threads) t.Join();
            var failed = failures.FirstOrDefault(f => f != null);
            if (failed != null) throw new InvalidOperationException("A child process of the simulation failed: " + failed);
            return results.Select(r => r!).ToArray();
        }

        /// <summary>Ends the children: their input closes, and each must leave with exit code 0 having printed no more.</summary>
        public void Close()
        {
            string? failed = null;
            foreach (var c in children) failed ??= c.Stop();
            children.Clear();
            if (failed != null) throw new InvalidOperationException("A child process of the simulation failed: " + failed);
        }

        /// <summary>Ends the children as <see cref="Close"/> does, quietly (after a failure already reported).</summary>
        public void Dispose()
        {
            foreach (var c in children) c.Stop();
            children.Clear();
        }
    }

    /// <summary>One child process and the pipes to it.</summary>
    sealed class Child
    {
        readonly Process process;
        readonly Task<string> errors;
        public string? failure;

        Child(Process process)
        {
            this.process = process;
            errors = process.StandardError.ReadToEndAsync();
        }

        public static Child Start(ProcessStartInfo psi)
        {
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("A child process of the simulation failed: could not start " + psi.FileName);
            return new Child(p);
        }

        /// <summary>One run handed over and its result read back; null (and <see cref="failure"/>) when the child failed.</summary>
        public LevelRunResult? Play(Item item)
        {
            if (failure != null) return null;
            try
            {
                process.StandardInput.WriteLine(Encode(new[] { item }));
                process.StandardInput.Flush();
                string? line;
                while ((line = process.StandardOutput.ReadLine()) is { Length: 0 }) { }
                if (line != null)
                {
                    var r = Parse(line);
                    if (r.level == item.level) return r;
                    failure = "answered a run of level " + r.level + " when handed level " + item.level;
                    return null;
                }
                failure = Ended();
            }
            catch (FormatException e) { failure = e.Message; }
            catch (IOException) { failure = Ended(); }
            return null;
        }

        string Ended()
        {
            process.WaitForExit();
            return "exit code " + process.ExitCode + " before all its results: " + errors.Result.Trim();
        }

        /// <summary>Closes its input and waits for it; why it failed, if it did.</summary>
        public string? Stop()
        {
            try { process.StandardInput.Close(); }
            catch (IOException) { }
            process.WaitForExit();
            string? why = failure ?? (process.ExitCode != 0 ? "exit code " + process.ExitCode + ": " + errors.Result.Trim()
                : process.StandardOutput.ReadToEnd().Trim() is { Length: > 0 } more ? "printed more results than it was given runs" : null);
            process.Dispose();
            return why;
        }
    }
}
