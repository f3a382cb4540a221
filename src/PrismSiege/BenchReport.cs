/*
 * Divides the measured game frame and start-up times by those of a bare baseline, judges the
 * results against fixed limits, and writes them as a text table or a JSON file. The run tables and
 * start-up fields are public and begin empty, so fill them before calling Checks, allHold, Print
 * or WriteJson; each of these reads the current figures again and stores no result. A figure that
 * was not measured is carried as NaN or a sentinel, and its check fails. The settings' bullet
 * counts become the table's columns, the JSON runs and the per-count checks.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PrismSiege;

/// <summary>The bench's figures, the targets they are held to, and their table and JSON forms.</summary>
public sealed class BenchReport
{
    /// <summary>
    /// Checks compares with &lt;=, so a value equal to its limit still holds. The first two are
    /// multiples of the bare frame's time; the share is a fraction of it, 0.10 being a tenth.
    /// </summary>
    public const double RatioMeanLimit = 1.2, RatioP99Limit = 1.5, UpdateShareLimit = 0.10;
    /// <summary>
    /// AllocLimit is in bytes per frame; StartupLimit is game start-up over bare start-up, so 1.15
    /// allows 15 % more time.
    /// </summary>
    public const double AllocLimit = 64, StartupLimit = 1.15;

    readonly BenchCommand.Settings settings;
    public readonly Runs game = new(), bare = new(), headless = new();

    /// <summary>Runs by bullet count; a count not run reads as a run with no figures.</summary>
    public sealed class Runs
    {
        readonly Dictionary<int, BenchRun> runs = new();
        /// <summary>
        /// One instance answers for every absent count, so what the indexer returns must not be
        /// modified. Its NaN times turn the ratios built on them into NaN, frames = 0 marks it as
        /// not measured, and levelRan = false fails the steady check.
        /// </summary>
        static readonly BenchRun missing = new()
        {
            meanMs = double.NaN, p99Ms = double.NaN, frames = 0, gen0Collections = -1,
            fewestBullets = -1, mostBullets = -1, levelRan = false, allocatedBytes = -1, allocatedBytesAllThreads = -1,
        };

        public BenchRun this[int n]
        {
            get => runs.TryGetValue(n, out var r) ? r : missing;
            set => runs[n] = value;
        }
    }
    /// <summary>
    /// NaN until set, which leaves the start-up check failing. The launch arrays are set apart from
    /// these medians, and nothing here derives one from the other.
    /// </summary>
    public double startupMs = double.NaN, bareStartupMs = double.NaN;
    public double[] startupLaunches = Array.Empty<double>(), bareStartupLaunches = Array.Empty<double>();

    public BenchReport(BenchCommand.Settings settings) { this.settings = settings; }

    public readonly record struct Check(string what, double value, double limit, bool holds);

    /// <summary>
    /// A zero, negative or NaN divisor gives NaN, because b &gt; 0 is false for each, and NaN fails
    /// any &lt;= test. For example, 6 ms over 5 ms gives 1.2, which just holds against
    /// RatioMeanLimit.
    /// </summary>
    static double Ratio(double a, double b) => b > 0 ? a / b : double.NaN;

    public double RatioMean(int n) => Ratio(game[n].meanMs, bare[n].meanMs);
    public double RatioP99(int n) => Ratio(game[n].p99Ms, bare[n].p99Ms);
    public double startupRatio => Ratio(startupMs, bareStartupMs);

    /// <summary>Every target, in the order the table lists them.</summary>
    public List<Check> Checks()
    {
        // Each bullet count adds two ratio checks and six run checks, and the update share and
        // start-up add one each: two counts give 18.
        var list = new List<Check>();
        foreach (int n in settings.bullets)
        {
            list.Add(new Check("ratio mean at N = " + n, RatioMean(n), RatioMeanLimit, RatioMean(n) <= RatioMeanLimit));
            list.Add(new Check("ratio p99 at N = " + n, RatioP99(n), RatioP99Limit, RatioP99(n) <= RatioP99Limit));
        }
        // Only the largest count is held to the update share. Max throws on an empty array, so the
        // settings need at least one count.
        int most = settings.bullets.Max();
        // Headless update time against the bare windowed frame: 0.5 ms over 8 ms is 0.0625, within
        // the limit.
        double share = Ratio(headless[most].meanMs, bare[most].meanMs);
        list.Add(new Check("update_ms / bare_frame_ms at N = " + most, share, UpdateShareLimit, share <= UpdateShareLimit));
        foreach (int n in settings.bullets)
            foreach (var (where, r) in new[] { ("windowed", game[n]), ("headless", headless[n]) })
            {
                // A run without frames must not pass on its sentinel figures, so both checks below
                // require this and report NaN without it.
                bool measured = r.frames > 0;
                list.Add(new Check("alloc_bytes_per_frame " + where + " at N = " + n, measured ? r.allocatedBytesPerFrame : double.NaN, AllocLimit, measured && r.allocatedBytesPerFrame <= AllocLimit));
                list.Add(new Check("gen0_collections " + where + " at N = " + n, measured ? r.gen0Collections : double.NaN, 0, measured && r.gen0Collections == 0));
                // Minimum and maximum must both equal n, so a single frame with one bullet more or
                // fewer fails the check.
                bool steady = r.levelRan && r.errors == 0 && r.fewestBullets == n && r.mostBullets == n;
                // Here the limit is the value to reach, not a ceiling: 0 fails although it is
                // below 1. Read holds rather than comparing value with limit.
                list.Add(new Check("steady play " + where + " at N = " + n + " (bullets held, level running, no errors)", steady ? 1 : 0, 1, steady));
            }
        list.Add(new Check("startup_ms / bare_startup_ms", startupRatio, StartupLimit, startupRatio <= StartupLimit));
        return list;
    }

    public bool allHold => Checks().All(c => c.holds);

    /// <summary>
    /// NaN and infinity print as a dash; the invariant culture keeps the decimal point whatever the
    /// system's locale.
    /// </summary>
    static string F(double v, string format = "0.00") =>
        double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "-";

    public void Print(TextWriter o)
    {
        var ns = settings.bullets;
        o.WriteLine("Prism Siege bench: window " + settings.width + "x" + settings.height + ", vsync off, no frame cap; "
            + settings.frames + " frames after " + settings.warmup + " warm-up frames");
        o.WriteLine();
        var head = new StringBuilder("".PadRight(34));
        foreach (int n in ns) head.Append(("N = " + n).PadLeft(20));
        o.WriteLine(head);
        Row(o, "game_frame_ms  mean / p99", ns, n => F(game[n].meanMs) + " / " + F(game[n].p99Ms));
        Row(o, "bare_frame_ms  mean / p99", ns, n => F(bare[n].meanMs) + " / " + F(bare[n].p99Ms));
        Row(o, "ratio          mean / p99", ns, n => F(RatioMean(n), "0.000") + " / " + F(RatioP99(n), "0.000"));
        Row(o, "update_ms      mean (headless)", ns, n => F(headless[n].meanMs, "0.000"));
        // Shown in percent, while the matching check shows the plain fraction: 6.3 % here is about
        // 0.063 there.
        Row(o, "  update / bare frame", ns, n => F(Ratio(headless[n].meanMs, bare[n].meanMs) * 100, "0.0") + " %");
        Row(o, "alloc_bytes_per_frame  windowed", ns, n => F(game[n].allocatedBytesPerFrame, "0.0"));
        Row(o, "                       headless", ns, n => F(headless[n].allocatedBytesPerFrame, "0.0"));
        Row(o, "  all threads: windowed", ns, n => F(game[n].allocatedBytesPerFrameAllThreads, "0.0"));
        Row(o, "               headless", ns, n => F(headless[n].allocatedBytesPerFrameAllThreads, "0.0"));
        // These counts bypass F, so a count not run prints its -1 sentinel instead of a dash.
        Row(o, "gen0_collections       windowed", ns, n => game[n].gen0Collections.ToString(CultureInfo.InvariantCulture));
        Row(o, "                       headless", ns, n => headless[n].gen0Collections.ToString(CultureInfo.InvariantCulture));
        Row(o, "bullets on board  min-max window", ns, n => game[n].fewestBullets + "-" + game[n].mostBullets);
        Row(o, "                  min-max headless", ns, n => headless[n].fewestBullets + "-" + headless[n].mostBullets);
        Row(o, "drawn: quads / texts / lines", ns, n => bare[n].quads + " / " + bare[n].texts + " / " + bare[n].lines);
        o.WriteLine();
        o.WriteLine("startup_ms        median of " + startupLaunches.Length + ": " + F(startupMs, "0.0").PadLeft(8)
            + "   (" + string.Join(", ", startupLaunches.Select(v => F(v, "0.0"))) + ")");
        o.WriteLine("bare_startup_ms   median of " + bareStartupLaunches.Length + ": " + F(bareStartupMs, "0.0").PadLeft(8)
            + "   (" + string.Join(", ", bareStartupLaunches.Select(v => F(v, "0.0"))) + ")");
        o.WriteLine("startup ratio                " + F(startupRatio, "0.000").PadLeft(8));
        o.WriteLine();
        // Built once, so the lines and the closing verdict come from the same list.
        var checks = Checks();
        // The verdict uses the unrounded value: a ratio of 1.2004 prints as 1.2 and still fails a
        // limit of 1.2.
        foreach (var c in checks)
            o.WriteLine((c.holds ? "  holds  " : "  FAILS  ") + c.what + ": " + F(c.value, "0.###") + " (limit " + F(c.limit, "0.###") + ")");
        o.WriteLine(checks.All(c => c.holds) ? "Every target holds." : "Some targets do not hold.");
    }

    static void Row(TextWriter o, string label, int[] ns, Func<int, string> cell)
    {
        // The widths 34 and 20 match the heading line in Print; change them together or the
        // columns drift apart.
        var sb = new StringBuilder(label.PadRight(34));
        foreach (int n in ns) sb.Append(cell(n).PadLeft(20));
        o.WriteLine(sb);
    }

    public void WriteJson(string path)
    {
        // Made absolute first, so a bare file name also yields a folder. File.Create below
        // replaces an existing file.
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        // Declared after the stream and so disposed before it, which flushes the buffered JSON
        // while the file is still open.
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
            Pair(w, "bare_frame_ms", bare[n].meanMs, bare[n].p99Ms);
            Pair(w, "ratio", RatioMean(n), RatioP99(n));
            w.WriteStartObject("update_ms");
            Number(w, "mean", headless[n].meanMs);
            w.WriteEndObject();
            Both(w, "alloc_bytes_per_frame", game[n].allocatedBytesPerFrame, headless[n].allocatedBytesPerFrame);
            Both(w, "alloc_bytes_per_frame_all_threads", game[n].allocatedBytesPerFrameAllThreads, headless[n].allocatedBytesPerFrameAllThreads);
            Both(w, "gen0_collections", game[n].gen0Collections, headless[n].gen0Collections);
            w.WriteStartObject("bullets_on_board");
            w.WriteNumber("windowed_min", game[n].fewestBullets);
            w.WriteNumber("windowed_max", game[n].mostBullets);
            w.WriteNumber("headless_min", headless[n].fewestBullets);
            w.WriteNumber("headless_max", headless[n].mostBullets);
            w.WriteEndObject();
            w.WriteStartObject("drawn");
            w.WriteNumber("quads", bare[n].quads);
            w.WriteNumber("texts", bare[n].texts);
            w.WriteNumber("lines", bare[n].lines);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        Number(w, "startup_ms", startupMs);
        Number(w, "bare_startup_ms", bareStartupMs);
        Numbers(w, "startup_ms_launches", startupLaunches);
        Numbers(w, "bare_startup_ms_launches", bareStartupLaunches);
        w.WriteStartArray("checks");
        foreach (var c in Checks())
        {
            w.WriteStartObject();
            w.WriteString("what", c.what);
            // The value may be NaN and needs Number; the limits are finite constants and can be
            // written directly.
            Number(w, "value", c.value);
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

    static void Both(Utf8JsonWriter w, string name, double windowed, double headlessValue)
    {
        w.WriteStartObject(name);
        Number(w, "windowed", windowed);
        Number(w, "headless", headlessValue);
        w.WriteEndObject();
    }

    /// <summary>A figure, or null when it was not measured.</summary>
    static void Number(Utf8JsonWriter w, string name, double v)
    {
        // WriteNumber throws on NaN and infinity, which JSON cannot express. Rounding touches only
        // the written figure, not the holds flag.
        if (double.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 4));
        else w.WriteNull(name);
    }

    static void Numbers(Utf8JsonWriter w, string name, double[] values)
    {
        w.WriteStartArray(name);
        // Unlike Number this has no null case, so each launch time must be finite or the writer
        // throws.
        foreach (var v in values) w.WriteNumberValue(Math.Round(v, 2));
        w.WriteEndArray();
    }
}
