/*
 * Gathers the figures of a bench run, derives ratios from them, holds those against fixed limits,
 * and gives the outcome as a text table and as JSON. The public fields are filled from outside
 * first, by BenchMeasure.Run, and the derived figures are computed from them on each read, so
 * reading or printing before the filling shows figures as missing. A figure that was not measured
 * travels as NaN: it passes through the ratios, fails its comparison with a limit, and comes out
 * as "-" in the table and null in the JSON. Print and WriteJson both take their targets from
 * Checks, and allHold, which decides the exit code, does too.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PrismSiege.Bench;

/// <summary>The bench's figures, the targets they are held to, and their table and JSON forms.</summary>
public sealed class BenchReport
{
    /// <summary>
    /// Upper bounds, compared with &lt;=, so a figure equal to its limit still holds. The ratios
    /// are game over reference: 1.2 lets the game's mean frame take 20 % longer than the bare
    /// loop's. UpdateShareLimit is a fraction of the bare frame's mean, here a tenth.
    /// </summary>
    public const double RatioMeanLimit = 1.2, RatioP99Limit = 1.5, UpdateShareLimit = 0.10;
    /// <summary>
    /// UpdateGrowthLimit is the extra cost as a fraction, not a ratio: 0.30 lets a bullet cost 1.3
    /// times as much on the larger board as on the smaller.
    /// </summary>
    public const double LimitMeanLimit = 1.25, LimitP99Limit = 1.5, UpdateGrowthLimit = 0.30;
    /// <summary>
    /// AllocLimit is in bytes per frame; the other three are ratios. SpreadLimit serves twice, as
    /// the target for p99 over mean and as the threshold SlowFrames uses to call a frame slow.
    /// </summary>
    public const double AllocLimit = 64, StartupLimit = 1.15, SpreadLimit = 1.5, PictureLimitMeanLimit = 1.1;
    /// <summary>Bullet counts whose update per bullet is compared (the larger must not cost much more per bullet).</summary>
    public const int GrowthFrom = 1000, GrowthTo = 10000;

    /// <summary>
    /// Decides which parts and counts are listed and checked. The figures themselves do not say
    /// whether a part was skipped on purpose or failed to arrive.
    /// </summary>
    readonly BenchSettings settings;
    /// <summary>
    /// The first four come from the window and are keyed by settings.bullets; headless is keyed by
    /// settings.headlessBullets. The same count may appear in both, and Checks relies on that to
    /// set the update's time against the bare frame's.
    /// </summary>
    public readonly Runs game = new(), bare = new(), limit = new(), pictureLimit = new(), headless = new();

    /// <summary>Runs by bullet count; a count not run reads as a run with no figures.</summary>
    public sealed class Runs
    {
        readonly Dictionary<int, BenchRun> runs = new();
        /// <summary>
        /// One instance shared by all the Runs and handed out for any absent count, so a caller
        /// must store its own run under a count before changing it. NaN times and zero frames make
        /// the targets that read it fail; -1 marks a count that was not taken, as 0 would read as a
        /// perfect result.
        /// </summary>
        static readonly BenchRun missing = new()
        {
            meanMs = double.NaN, p99Ms = double.NaN, frames = 0, gen0Collections = -1,
            fewestBullets = -1, mostBullets = -1, levelRan = false, allocatedBytes = -1, allocatedBytesAllThreads = -1,
        };

        public BenchRun this[int n]
        {
            // Reading an absent count neither throws nor adds an entry, so the table and the JSON
            // can walk the settings' counts without asking which were run.
            get => runs.TryGetValue(n, out var r) ? r : missing;
            set => runs[n] = value;
        }
    }

    /// <summary>Start-up of each launch, in the order launched: game and bare in turn, and each one's processor time to its first frame.</summary>
    public double[] startupLaunches = Array.Empty<double>(), bareStartupLaunches = Array.Empty<double>();
    /// <summary>
    /// Empty until start-up is measured; Median of an empty array is NaN, so a run without that
    /// part prints "-" here.
    /// </summary>
    public double[] startupCpu = Array.Empty<double>(), bareStartupCpu = Array.Empty<double>();

    /// <summary>The replays played in the window, by name: the game's frames, the limit loop's, and whether each came to its recorded result.</summary>
    public readonly Dictionary<string, BenchRun> replayGame = new(), replayLimit = new(), replayPictureLimit = new();
    /// <summary>
    /// Holds an entry only for a replay that was played, so the table can tell "differs" from "-"
    /// for one that was not.
    /// </summary>
    public readonly Dictionary<string, bool> replayMatched = new();

    /// <summary>
    /// The settings are kept by reference, not copied: a change to them after this also changes
    /// what is listed and checked.
    /// </summary>
    public BenchReport(BenchSettings settings) { this.settings = settings; }

    /// <summary>
    /// Game over picture-limit loop, means only. A count without a run on either side gives NaN
    /// through the missing run's times.
    /// </summary>
    public double PictureLimitMean(int n) => Ratio(game[n].meanMs, pictureLimit[n].meanMs);
    public double Spread(int n) => Ratio(game[n].p99Ms, game[n].meanMs);
    /// <summary>
    /// Both runs are needed: a name absent from either dictionary gives NaN instead of an
    /// exception, unlike the lookups by count, which fall back on the missing run.
    /// </summary>
    public double ReplayPictureLimitMean(string name) => replayGame.TryGetValue(name, out var g) && replayPictureLimit.TryGetValue(name, out var l) ? Ratio(g.meanMs, l.meanMs) : double.NaN;
    public double ReplayLimitMean(string name) => replayGame.TryGetValue(name, out var g) && replayLimit.TryGetValue(name, out var l) ? Ratio(g.meanMs, l.meanMs) : double.NaN;
    /// <summary>How far a replay's slow frames stand from its mean: its p99 over its mean.</summary>
    public double ReplaySpread(string name) => replayGame.TryGetValue(name, out var g) ? Ratio(g.p99Ms, g.meanMs) : double.NaN;

    /// <summary>
    /// The verdict is stored, not worked out from value and limit, because the yes-or-no targets
    /// turn the sense round: they pass 1 or 0 with a limit of 1, and a value of 0 is under its
    /// limit yet fails. Whoever adds a target must pass the comparison as well.
    /// </summary>
    public readonly record struct Check(string what, double value, double limit, bool holds);

    /// <summary>
    /// NaN when the divisor is zero, negative or NaN, as b &gt; 0 is false for all three; a NaN
    /// dividend gives NaN by itself. Since NaN &lt;= limit is false, a ratio that could not be
    /// formed never passes a target.
    /// </summary>
    static double Ratio(double a, double b) => b > 0 ? a / b : double.NaN;

    /// <summary>The processor time of all the game's threads a frame (the renderer's too), mean / p99: the work, without the waits for a core.</summary>
    static string ProcessorTime(BenchRun run)
    {
        // The pattern rejects both a null anatomy and one without frames, and leaves a usable
        // below, so runs without recorded frames show "-" and there is no division by a count of
        // zero.
        if (run.anatomy is not { Count: > 0 } a) return "-";
        var (mean, p99) = a.ProcessorTime();
        return F(mean) + " / " + F(p99);
    }

    /// <summary>Slow frames over 1.5 times the run's mean, and what happened in them (a frame may count twice): one of three rows.</summary>
    static string SlowFrames(BenchRun run, int row)
    {
        if (run.anatomy is not { Count: > 0 } a) return "-";
        // The threshold comes from SpreadLimit, but the row labels in Print spell out 1.5, so
        // changing the constant means changing those labels too.
        var s = a.Slow(SpreadLimit);
        // The order of the figures must match the labels Print gives rows 0, 1 and 2. Row 0 takes
        // its share from all the measured frames: 6 slow ones of 600 read "6 (1.0 %)".
        return row switch
        {
            0 => s.slow + " (" + F(100.0 * s.slow / a.Count, "0.0") + " %)",
            1 => s.drawn + " / " + s.patched + " / " + s.whole + " / " + s.stale,
            _ => s.picture + " / " + s.collection + " / " + s.none,
        };
    }

    public double RatioMean(int n) => Ratio(game[n].meanMs, bare[n].meanMs);
    public double RatioP99(int n) => Ratio(game[n].p99Ms, bare[n].p99Ms);
    public double LimitMean(int n) => Ratio(game[n].meanMs, limit[n].meanMs);
    public double LimitP99(int n) => Ratio(game[n].p99Ms, limit[n].p99Ms);
    /// <summary>
    /// Milliseconds times 1000 are microseconds, shared among the bullets: a mean of 2 ms at 10000
    /// bullets is 0.2 us each. The guard keeps a count of zero or less from being used as a
    /// divisor.
    /// </summary>
    public double UpdatePerBulletUs(int n) => n > 0 ? Ratio(headless[n].meanMs * 1000.0, n) : double.NaN;
    /// <summary>The same from the frame thread's processor time: what the update's own work costs, whatever else the machine runs.</summary>
    public double UpdateCpuPerBulletUs(int n) => n > 0 ? Ratio(headless[n].cpuMs * 1000.0, n) : double.NaN;
    /// <summary>
    /// Subtracting 1 turns the ratio into growth: 0.50 us at the smaller count and 0.60 us at the
    /// larger give 0.2, printed as 20.0 %. It is negative when a bullet gets cheaper, and NaN when
    /// either count was not measured.
    /// </summary>
    public double updateGrowth => Ratio(UpdatePerBulletUs(GrowthTo), UpdatePerBulletUs(GrowthFrom)) - 1.0;
    /// <summary>
    /// Shown beside updateGrowth in the table and the JSON but held to no target; Checks judges the
    /// elapsed-time figure.
    /// </summary>
    public double updateCpuGrowth => Ratio(UpdateCpuPerBulletUs(GrowthTo), UpdateCpuPerBulletUs(GrowthFrom)) - 1.0;

    public double startupMs => Median(startupLaunches);
    public double bareStartupMs => Median(bareStartupLaunches);

    /// <summary>Each pair's ratio, game over the bare launch just after it.</summary>
    public double[] pairRatios
    {
        // Builds a new array on each read, so Print keeps one in a local.
        get
        {
            // Launch i of the game is paired with bare launch i, so both arrays must stay in
            // launch order; a launch without a partner is left out.
            int n = Math.Min(startupLaunches.Length, bareStartupLaunches.Length);
            var r = new double[n];
            for (int i = 0; i < n; i++) r[i] = Ratio(startupLaunches[i], bareStartupLaunches[i]);
            return r;
        }
    }

    /// <summary>The median of the pairs' ratios: a launch slowed by the machine slows its pair's other launch too.</summary>
    public double startupRatio => Median(pairRatios);

    /// <summary>
    /// With an even number of values this is the mean of the middle two: for 20 launches the
    /// position is 0.5 * 19 = 9.5, halfway between the tenth and eleventh.
    /// </summary>
    public static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>Linear between the nearest ranks; NaN for no values.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        // Sorts a copy, because the launch arrays are also printed and written in launch order and
        // are paired by index.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // A fractional index into the sorted values. For 10, 20, 30, 40 and p = 0.25 it is 0.75,
        // so lo is 0, hi is 1 and the result is 10 + 10 * 0.75 = 17.5. p must lie from 0 to 1.
        double at = p * (sorted.Length - 1);
        // At p = 1, or with a single value, lo is already the last index; capping hi keeps the
        // read inside the array, and the weight at - lo is then 0.
        int lo = (int)Math.Floor(at), hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>Every target of the parts measured (see --only), in the order the table lists them.</summary>
    public List<Check> Checks()
    {
        var list = new List<Check>();
        // A part left out by the settings adds no targets, so it cannot fail the run. A part that
        // was asked for but has no figures does add them, and they fail through NaN.
        foreach (int n in settings.window ? settings.bullets : Array.Empty<int>())
        {
            list.Add(new Check("game / limit frame, mean, at N = " + n, LimitMean(n), LimitMeanLimit, LimitMean(n) <= LimitMeanLimit));
            list.Add(new Check("game / picture-limit frame, mean, at N = " + n, PictureLimitMean(n), PictureLimitMeanLimit, PictureLimitMean(n) <= PictureLimitMeanLimit));
            list.Add(new Check("game p99 / mean, at N = " + n, Spread(n), SpreadLimit, Spread(n) <= SpreadLimit));
            list.Add(new Check("game / limit frame, p99, at N = " + n, LimitP99(n), LimitP99Limit, LimitP99(n) <= LimitP99Limit));
            list.Add(new Check("game / bare frame, mean, at N = " + n, RatioMean(n), RatioMeanLimit, RatioMean(n) <= RatioMeanLimit));
            list.Add(new Check("game / bare frame, p99, at N = " + n, RatioP99(n), RatioP99Limit, RatioP99(n) <= RatioP99Limit));
        }
        // The update's share needs the largest window count measured headless too, as 3000 is by
        // default. The switches are tested first, so Max, which throws on an empty array, runs
        // only when both parts are on.
        if (settings.window && settings.headless && settings.headlessBullets.Contains(settings.bullets.Max()))
        {
            int most = settings.bullets.Max();
            // The update alone against a whole bare frame at the same count: 0.15 ms over 2 ms is
            // 0.075, which holds under 0.10.
            double share = Ratio(headless[most].meanMs, bare[most].meanMs);
            list.Add(new Check("update_ms / bare_frame_ms at N = " + most, share, UpdateShareLimit, share <= UpdateShareLimit));
        }
        // A headless list without both counts drops this target instead of failing it.
        if (settings.headless && settings.headlessBullets.Contains(GrowthFrom) && settings.headlessBullets.Contains(GrowthTo))
            list.Add(new Check("update per bullet, growth from N = " + GrowthFrom + " to N = " + GrowthTo, updateGrowth, UpdateGrowthLimit, updateGrowth <= UpdateGrowthLimit));
        // The same four targets for both kinds of run; the last item of each tuple says whether
        // that part was asked for.
        foreach (var (where, runs, ns, ran) in new[] { ("windowed", game, settings.bullets, settings.window), ("headless", headless, settings.headlessBullets, settings.headless) })
            foreach (int n in ran ? ns : Array.Empty<int>())
            {
                var r = runs[n];
                // A run without frames has no per-frame figures, and its -1 collections must not
                // be shown as a measurement, so the value becomes NaN and the target fails.
                bool measured = r.frames > 0;
                list.Add(new Check("alloc_bytes_per_frame " + where + " at N = " + n, measured ? r.allocatedBytesPerFrame : double.NaN, AllocLimit, measured && r.allocatedBytesPerFrame <= AllocLimit));
                list.Add(new Check("alloc_bytes_per_frame, all threads, " + where + " at N = " + n, measured ? r.allocatedBytesPerFrameAllThreads : double.NaN, AllocLimit, measured && r.allocatedBytesPerFrameAllThreads <= AllocLimit));
                list.Add(new Check("gen0_collections " + where + " at N = " + n, measured ? r.gen0Collections : double.NaN, 0, measured && r.gen0Collections == 0));
                // Lowest and highest count must both equal n, so one frame with a bullet too many
                // or too few is enough to fail. This guards the other figures, which describe n
                // bullets only if the board really held n.
                bool steady = r.levelRan && r.errors == 0 && r.fewestBullets == n && r.mostBullets == n;
                list.Add(new Check("steady play " + where + " at N = " + n + " (bullets held, level running, no errors)", steady ? 1 : 0, 1, steady));
            }
        foreach (var name in replayNames)
        {
            list.Add(new Check("game / limit frame, mean, replay " + name, ReplayLimitMean(name), LimitMeanLimit, ReplayLimitMean(name) <= LimitMeanLimit));
            list.Add(new Check("game / picture-limit frame, mean, replay " + name, ReplayPictureLimitMean(name), PictureLimitMeanLimit, ReplayPictureLimitMean(name) <= PictureLimitMeanLimit));
            list.Add(new Check("game p99 / mean, replay " + name, ReplaySpread(name), SpreadLimit, ReplaySpread(name) <= SpreadLimit));
            // -1 stands for a replay that was not played, so it fails instead of passing as free
            // of errors. Only the error count decides here; whether the recorded result came out
            // again is reported but is not a target.
            int errors = Get(replayGame, name)?.errors ?? -1;
            list.Add(new Check("replay " + name + " played to its end without errors", errors == 0 ? 1 : 0, 1, errors == 0));
        }
        if (settings.startup)
            list.Add(new Check("startup, median of the pairs' game / bare", startupRatio, StartupLimit, startupRatio <= StartupLimit));
        return list;
    }

    /// <summary>
    /// Works the targets out anew on each read. With no part measured the list is empty, and All is
    /// then true.
    /// </summary>
    public bool allHold => Checks().All(c => c.holds);

    /// <summary>The replays this run played, in the order asked for (a replay asked for but not played is listed too, without figures).</summary>
    IEnumerable<string> replayNames => settings.windowReplays.Select(BenchReplays.NameOf);

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale; NaN and
    /// infinity become "-".
    /// </summary>
    static string F(double v, string format = "0.00") =>
        double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "-";

    public void Print(TextWriter o)
    {
        // The rows below are printed even when their part was skipped: times and ratios then read
        // "-", while collections and bullet counts show the missing run's -1.
        var ns = settings.bullets;
        o.WriteLine("Prism Siege bench: window " + settings.width + "x" + settings.height + ", vsync off, no frame cap; "
            + settings.frames + " frames after " + settings.warmup + " warm-up frames");
        o.WriteLine();
        // Label and column widths, 34 and 20, must agree with Row and RowOf or the heads no longer
        // stand over their columns. Padding never cuts, so a longer label or cell pushes the rest
        // of its line to the right.
        var head = new StringBuilder("".PadRight(34));
        foreach (int n in ns) head.Append(("N = " + n).PadLeft(20));
        o.WriteLine(head);
        Row(o, "game_frame_ms  mean / p99", ns, n => F(game[n].meanMs) + " / " + F(game[n].p99Ms));
        Row(o, "limit_frame_ms mean / p99", ns, n => F(limit[n].meanMs) + " / " + F(limit[n].p99Ms));
        Row(o, "picture_limit_ms mean / p99", ns, n => F(pictureLimit[n].meanMs) + " / " + F(pictureLimit[n].p99Ms));
        Row(o, "bare_frame_ms  mean / p99", ns, n => F(bare[n].meanMs) + " / " + F(bare[n].p99Ms));
        Row(o, "game / limit   mean / p99", ns, n => F(LimitMean(n), "0.000") + " / " + F(LimitP99(n), "0.000"));
        Row(o, "game / picture-limit mean", ns, n => F(PictureLimitMean(n), "0.000"));
        Row(o, "game p99 / mean", ns, n => F(Spread(n), "0.000"));
        // The limit loop's own spread, to read beside the game's: when both are high, the slow
        // frames are not the game's alone.
        Row(o, "limit loop p99 / mean (machine)", ns, n => F(Ratio(limit[n].p99Ms, limit[n].meanMs), "0.000"));
        Row(o, "processor time a frame mean / p99", ns, n => ProcessorTime(game[n]));
        Row(o, "slow frames (over 1.5 x mean)", ns, n => SlowFrames(game[n], 0));
        Row(o, "  backdrop whole/part/absent/stale", ns, n => SlowFrames(game[n], 1));
        Row(o, "  picture made / gc / none", ns, n => SlowFrames(game[n], 2));
        Row(o, "game / bare    mean / p99", ns, n => F(RatioMean(n), "0.000") + " / " + F(RatioP99(n), "0.000"));
        Row(o, "alloc_bytes_per_frame  windowed", ns, n => F(game[n].allocatedBytesPerFrame, "0.0"));
        Row(o, "  all threads: windowed", ns, n => F(game[n].allocatedBytesPerFrameAllThreads, "0.0"));
        Row(o, "gen0_collections       windowed", ns, n => game[n].gen0Collections.ToString(CultureInfo.InvariantCulture));
        Row(o, "bullets on board  min-max window", ns, n => game[n].fewestBullets + "-" + game[n].mostBullets);
        Row(o, "drawn: quads / texts / lines", ns, n => game[n].quads + " / " + game[n].texts + " / " + game[n].lines);
        Row(o, "limit: quads / texture switches", ns, n => limit[n].quads + " / " + limit[n].textureRuns);
        Row(o, "picture limit: quads", ns, n => pictureLimit[n].quads.ToString(CultureInfo.InvariantCulture));
        Row(o, "pixels shaded, all / picture lim.", ns, n => F(pictureLimit[n].allPixels / 1e6, "0.00") + "M / " + F(pictureLimit[n].pixels / 1e6, "0.00") + "M");
        // Replay columns are keyed by name, so they have a table of their own, left out when no
        // replays were asked for.
        var rs = replayNames.ToArray();
        if (rs.Length > 0)
        {
            o.WriteLine();
            var rhead = new StringBuilder("replays".PadRight(34));
            foreach (var name in rs) rhead.Append(name.PadLeft(20));
            o.WriteLine(rhead);
            RowOf(o, "game_frame_ms  mean / p99", rs, n => Get(replayGame, n) is { } g ? F(g.meanMs) + " / " + F(g.p99Ms) : "-");
            RowOf(o, "limit_frame_ms mean / p99", rs, n => Get(replayLimit, n) is { } l ? F(l.meanMs) + " / " + F(l.p99Ms) : "-");
            RowOf(o, "picture_limit_ms mean / p99", rs, n => Get(replayPictureLimit, n) is { } l ? F(l.meanMs) + " / " + F(l.p99Ms) : "-");
            RowOf(o, "game / limit   mean", rs, n => F(ReplayLimitMean(n), "0.000"));
            RowOf(o, "game / picture-limit mean", rs, n => F(ReplayPictureLimitMean(n), "0.000"));
            RowOf(o, "game p99 / mean", rs, n => F(ReplaySpread(n), "0.000"));
            RowOf(o, "limit loop p99 / mean (machine)", rs, n => Get(replayLimit, n) is { } l ? F(Ratio(l.p99Ms, l.meanMs), "0.000") : "-");
            RowOf(o, "processor time a frame mean / p99", rs, n => Get(replayGame, n) is { } g ? ProcessorTime(g) : "-");
            RowOf(o, "slow frames (over 1.5 x mean)", rs, n => Get(replayGame, n) is { } g ? SlowFrames(g, 0) : "-");
            RowOf(o, "  backdrop whole/part/absent/stale", rs, n => Get(replayGame, n) is { } g ? SlowFrames(g, 1) : "-");
            RowOf(o, "  picture made / gc / none", rs, n => Get(replayGame, n) is { } g ? SlowFrames(g, 2) : "-");
            RowOf(o, "came to the recorded result", rs, n => replayMatched.TryGetValue(n, out var m) ? (m ? "same" : "differs") : "-");
            RowOf(o, "backdrop: frames / drawn", rs, n => Get(replayGame, n) is { } g ? g.backdropFrames + " / " + g.backdropDrawn : "-");
            // Mean pixels for each partly drawn backdrop; the cast avoids whole-number division,
            // and the guard shows 0 when no part was drawn.
            RowOf(o, "backdrop: parts drawn / px each", rs, n => Get(replayGame, n) is { } g ? g.backdropPatched + " / " + F(g.backdropPatched > 0 ? (double)g.backdropPatchedPixels / g.backdropPatched : 0, "0") : "-");
            RowOf(o, "frames measured", rs, n => Get(replayGame, n)?.frames.ToString(CultureInfo.InvariantCulture) ?? "-");
            RowOf(o, "alloc_bytes_per_frame", rs, n => Get(replayGame, n) is { } g ? F(g.allocatedBytesPerFrame, "0.0") : "-");
            RowOf(o, "gen0_collections", rs, n => Get(replayGame, n)?.gen0Collections.ToString(CultureInfo.InvariantCulture) ?? "-");
            RowOf(o, "most quads in a picture", rs, n => Get(replayGame, n)?.quads.ToString(CultureInfo.InvariantCulture) ?? "-");
        }
        o.WriteLine();
        var hs = settings.headlessBullets;
        // The headless table has narrower columns, 16 wide, so each of its Row calls must pass 16
        // to match this head.
        head = new StringBuilder("headless".PadRight(34));
        foreach (int n in hs) head.Append(("N = " + n).PadLeft(16));
        o.WriteLine(head);
        Row(o, "update_ms      mean / p99", hs, n => F(headless[n].meanMs, "0.000") + " / " + F(headless[n].p99Ms, "0.00"), 16);
        Row(o, "update per bullet, us", hs, n => F(UpdatePerBulletUs(n), "0.000"), 16);
        Row(o, "  processor time per bullet, us", hs, n => F(UpdateCpuPerBulletUs(n), "0.000"), 16);
        Row(o, "alloc_bytes_per_frame", hs, n => F(headless[n].allocatedBytesPerFrame, "0.0"), 16);
        Row(o, "  all threads", hs, n => F(headless[n].allocatedBytesPerFrameAllThreads, "0.0"), 16);
        Row(o, "gen0_collections", hs, n => headless[n].gen0Collections.ToString(CultureInfo.InvariantCulture), 16);
        Row(o, "bullets on board  min-max", hs, n => headless[n].fewestBullets + "-" + headless[n].mostBullets, 16);
        o.WriteLine("update per bullet, growth from N = " + GrowthFrom + " to " + GrowthTo + ": " + F(updateGrowth * 100, "0.0")
            + " % (processor time: " + F(updateCpuGrowth * 100, "0.0") + " %)");
        o.WriteLine();
        var ratios = pairRatios;
        o.WriteLine("startup, " + ratios.Length + " pairs (game, then bare), launched in turn:");
        o.WriteLine("  game ms   median " + F(startupMs, "0.0") + ", processor ms median " + F(Median(startupCpu), "0.0")
            + "   (" + string.Join(", ", startupLaunches.Select(v => F(v, "0"))) + ")");
        o.WriteLine("  bare ms   median " + F(bareStartupMs, "0.0") + ", processor ms median " + F(Median(bareStartupCpu), "0.0")
            + "   (" + string.Join(", ", bareStartupLaunches.Select(v => F(v, "0"))) + ")");
        // Percentiles 0 and 1 are the smallest and largest ratio. The quartiles show how far the
        // median can be relied on when launches scatter.
        o.WriteLine("  ratio     median " + F(startupRatio, "0.000") + ", quartiles " + F(Percentile(ratios, 0.25), "0.000")
            + " - " + F(Percentile(ratios, 0.75), "0.000") + ", range " + F(Percentile(ratios, 0), "0.000") + " - " + F(Percentile(ratios, 1), "0.000"));
        o.WriteLine();
        // One list serves both the lines and the closing verdict.
        var checks = Checks();
        foreach (var c in checks)
            o.WriteLine((c.holds ? "  holds  " : "  FAILS  ") + c.what + ": " + F(c.value, "0.###") + " (limit " + F(c.limit, "0.###") + ")");
        var skipped = new List<string>();
        if (!settings.startup) skipped.Add("startup");
        if (!settings.headless) skipped.Add("headless");
        if (!settings.window) skipped.Add("window");
        if (!settings.replay) skipped.Add("replays");
        if (skipped.Count > 0) o.WriteLine("  not measured in this run (--only): " + string.Join(", ", skipped));
        o.WriteLine(checks.All(c => c.holds) ? "Every target measured holds." : "Some targets do not hold.");
    }

    /// <summary>
    /// Turns an absent name into null, which the callers map to "-", to NaN or to a marker such as
    /// -1.
    /// </summary>
    static BenchRun? Get(Dictionary<string, BenchRun> runs, string name) => runs.TryGetValue(name, out var r) ? r : null;

    static void RowOf(TextWriter o, string label, string[] names, Func<string, string> cell)
    {
        var sb = new StringBuilder(label.PadRight(34));
        foreach (var n in names) sb.Append(cell(n).PadLeft(20));
        o.WriteLine(sb);
    }

    static void Row(TextWriter o, string label, int[] ns, Func<int, string> cell, int width = 20)
    {
        var sb = new StringBuilder(label.PadRight(34));
        foreach (int n in ns) sb.Append(cell(n).PadLeft(width));
        o.WriteLine(sb);
    }

    public void WriteJson(string path)
    {
        // Made absolute first so that a bare file name also yields a folder to create. An existing
        // file at the path is overwritten.
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        // Declared after the stream, so it is disposed first: the writer flushes its buffered text
        // while the stream is still open. Swapping the two would break that.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("window_width", settings.width);
        w.WriteNumber("window_height", settings.height);
        w.WriteNumber("frames", settings.frames);
        w.WriteNumber("warmup_frames", settings.warmup);
        w.WriteStartArray("runs");
        foreach (int n in settings.bullets)
        {
            w.WriteStartObject();
            w.WriteNumber("bullets", n);
            Pair(w, "game_frame_ms", game[n].meanMs, game[n].p99Ms);
            Pair(w, "limit_frame_ms", limit[n].meanMs, limit[n].p99Ms);
            Pair(w, "bare_frame_ms", bare[n].meanMs, bare[n].p99Ms);
            Pair(w, "game_over_limit", LimitMean(n), LimitP99(n));
            Pair(w, "picture_limit_frame_ms", pictureLimit[n].meanMs, pictureLimit[n].p99Ms);
            Number(w, "game_over_picture_limit", PictureLimitMean(n));
            Number(w, "p99_over_mean", Spread(n));
            w.WriteNumber("picture_limit_quads", pictureLimit[n].quads);
            w.WriteNumber("pixels_shaded_all", pictureLimit[n].allPixels);
            w.WriteNumber("pixels_shaded_picture_limit", pictureLimit[n].pixels);
            Pair(w, "game_over_bare", RatioMean(n), RatioP99(n));
            Number(w, "alloc_bytes_per_frame", game[n].allocatedBytesPerFrame);
            Number(w, "alloc_bytes_per_frame_all_threads", game[n].allocatedBytesPerFrameAllThreads);
            w.WriteNumber("gen0_collections", game[n].gen0Collections);
            w.WriteNumber("quads", game[n].quads);
            w.WriteNumber("texts", game[n].texts);
            w.WriteNumber("lines", game[n].lines);
            w.WriteNumber("limit_quads", limit[n].quads);
            w.WriteNumber("limit_texture_switches", limit[n].textureRuns);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("replays");
        foreach (var name in replayNames)
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            var g = Get(replayGame, name);
            var l = Get(replayLimit, name);
            // An absent replay still gets an object with the same properties, its times null
            // through NaN, so a reader of the JSON finds every name that was asked for.
            Pair(w, "game_frame_ms", g?.meanMs ?? double.NaN, g?.p99Ms ?? double.NaN);
            Pair(w, "limit_frame_ms", l?.meanMs ?? double.NaN, l?.p99Ms ?? double.NaN);
            Number(w, "game_over_limit", ReplayLimitMean(name));
            var pl = Get(replayPictureLimit, name);
            Pair(w, "picture_limit_frame_ms", pl?.meanMs ?? double.NaN, pl?.p99Ms ?? double.NaN);
            Number(w, "game_over_picture_limit", ReplayPictureLimitMean(name));
            Number(w, "p99_over_mean", ReplaySpread(name));
            w.WriteNumber("frames", g?.frames ?? 0);
            Number(w, "alloc_bytes_per_frame", g?.allocatedBytesPerFrame ?? double.NaN);
            w.WriteNumber("gen0_collections", g?.gen0Collections ?? -1);
            // False both for a replay that ended differently and for one that was not played;
            // frames is 0 in the second case.
            w.WriteBoolean("came_to_recorded_result", replayMatched.TryGetValue(name, out var m) && m);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("headless");
        foreach (int n in settings.headlessBullets)
        {
            w.WriteStartObject();
            w.WriteNumber("bullets", n);
            Pair(w, "update_ms", headless[n].meanMs, headless[n].p99Ms);
            Number(w, "update_us_per_bullet", UpdatePerBulletUs(n));
            Number(w, "update_cpu_us_per_bullet", UpdateCpuPerBulletUs(n));
            Number(w, "alloc_bytes_per_frame", headless[n].allocatedBytesPerFrame);
            Number(w, "alloc_bytes_per_frame_all_threads", headless[n].allocatedBytesPerFrameAllThreads);
            w.WriteNumber("gen0_collections", headless[n].gen0Collections);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        Number(w, "update_per_bullet_growth", updateGrowth);
        Number(w, "update_cpu_per_bullet_growth", updateCpuGrowth);
        Number(w, "startup_ms", startupMs);
        Number(w, "bare_startup_ms", bareStartupMs);
        Number(w, "startup_ratio_median", startupRatio);
        Number(w, "startup_ratio_q1", Percentile(pairRatios, 0.25));
        Number(w, "startup_ratio_q3", Percentile(pairRatios, 0.75));
        Numbers(w, "startup_ms_launches", startupLaunches);
        Numbers(w, "bare_startup_ms_launches", bareStartupLaunches);
        Numbers(w, "startup_cpu_ms_launches", startupCpu);
        Numbers(w, "bare_startup_cpu_ms_launches", bareStartupCpu);
        w.WriteStartArray("checks");
        foreach (var c in Checks())
        {
            w.WriteStartObject();
            w.WriteString("what", c.what);
            Number(w, "value", c.value);
            // Written directly, as the limits are finite constants; the value above may be NaN and
            // has to go through Number.
            w.WriteNumber("limit", c.limit);
            w.WriteBoolean("holds", c.holds);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteBoolean("all_hold", allHold);
        w.WriteEndObject();
    }

    static void Pair(Utf8JsonWriter w, string name, double mean, double p99)
    {
        w.WriteStartObject(name);
        Number(w, "mean", mean);
        Number(w, "p99", p99);
        w.WriteEndObject();
    }

    /// <summary>A figure, or null when it was not measured.</summary>
    static void Number(Utf8JsonWriter w, string name, double v)
    {
        // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so any figure that may be
        // missing must pass through here. Four decimals are kept: 0.123456 is written as 0.1235.
        if (double.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 4));
        else w.WriteNull(name);
    }

    static void Numbers(Utf8JsonWriter w, string name, double[] values)
    {
        w.WriteStartArray(name);
        // Launch times in launch order, to two decimals. There is no null fallback here, so the
        // values must be finite or the writer throws.
        foreach (var v in values) w.WriteNumberValue(Math.Round(v, 2));
        w.WriteEndArray();
    }
}
