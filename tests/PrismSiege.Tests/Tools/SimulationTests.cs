/*
 * Checks the level simulator from a single run up to the whole simulate command. The first tests
 * call LevelSimulation.RunLevel on small levels built in code and check the numbers in the result.
 * The later ones run SimulateCommand inside the test's process and read its printed table, its
 * JSON report and plot, or its refusals. Between them, the text lines that carry work and results
 * to and from child processes are checked for exact round trips. Tests that need files share a
 * temporary folder made by the constructor and removed by Dispose.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PrismSiege.Tools.Balance;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Simulation;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class SimulationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases, and test
    /// processes running at once, out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "prism-sim-" + Guid.NewGuid().ToString("N"));

    public SimulationTests()
    {
        Log.console = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // An IOException during the clean-up leaves the folder behind rather than failing a test
        // that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static GameContent Fixture() => Content(new[] { Level(2, new[] { 12f }), Level(1, new[] { 30f }) });

    [Fact]
    public void AnEvenRunOfThePerfectBotReportsEveryField()
    {
        var r = LevelSimulation.RunLevel(Fixture(), 0, LevelSimulation.perfect, 5);

        // Levels are asked for by an index from 0 but reported by a number from 1, so index 0
        // comes back as level 1.
        Assert.Equal((1, "test", "perfect", 5), (r.level, r.name, r.bot, r.seed));
        Assert.True(r.won);
        Assert.False(r.timedOut);
        Assert.Equal(100, r.healthLeft);
        Assert.InRange(r.seconds, 11.9f, 12.1f);
        // Two lanes shooting about once a second for twelve seconds.
        Assert.InRange(r.bulletsFired, 18, 28);
        Assert.Equal(r.bulletsFired, r.presses);
        Assert.Equal(r.bulletsFired, r.bestCombo);
        // The k-th hit in a row scores (k - 1) / 10 + 1 in whole numbers: hits 1 to 10 give 1
        // point each, 11 to 20 give 2. With 24 bullets that is 10 + 20 + 12 = 42. The sum holds
        // only for an unbroken combo, which the check above establishes.
        Assert.Equal(Enumerable.Range(1, r.bulletsFired).Sum(k => (k - 1) / 10 + 1), r.score);
        Assert.InRange(r.maxOnBoard, 1, 2);
        // Presses and bullets were found equal above, so bullets over seconds is also the press
        // rate, compared here to three decimals.
        Assert.Equal(r.bulletsFired / r.seconds, r.meanPressesPerSecond, 3);
        Assert.True(r.peakPressesPerSecond >= r.meanPressesPerSecond);
        Assert.Equal(0, r.wrongPresses);
    }

    [Fact]
    public void ARunRepeatsWithItsSeed()
    {
        var content = Content(new[] { Level(4, new[] { 15f }, enemy: Enemy(new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow }, spawnTime: 0.6f)) });
        var a = LevelSimulation.RunLevel(content, 0, LevelSimulation.human, 9);
        var b = LevelSimulation.RunLevel(content, 0, LevelSimulation.human, 9);

        Assert.Equal(Json(a), Json(b));
        // Two runs without a single press could match as well, so this makes sure the bot did
        // play.
        Assert.True(a.presses > 0);
    }

    static string Json(LevelRunResult r)
    {
        using var s = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read, or the
        // text would be cut short.
        using (var w = new Utf8JsonWriter(s)) SimulationReport.WriteRun(w, r);
        return System.Text.Encoding.UTF8.GetString(s.ToArray());
    }

    [Fact]
    public void ALostLevelReportsTheHealthAndTheTimeOfTheLoss()
    {
        // Four lanes firing twice a second each, more than five taps a second can answer; two leaks end it.
        var flood = Enemy(new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow, MyColor.Green }, spawnTime: 0.5f, speed: 150f, damage: 60);
        var r = LevelSimulation.RunLevel(Content(new[] { Level(4, new[] { 60f }, enemy: flood) }), 0, LevelSimulation.human, 1);

        Assert.False(r.won);
        Assert.False(r.timedOut);
        // Two leaks of 60 take 120 from a health of 100, so the loss need not land on exactly
        // zero.
        Assert.True(r.healthLeft <= 0);
        // The upper bound lies under the level's 60 seconds, so the time must be that of the loss
        // and not the level's full length.
        Assert.InRange(r.seconds, 1f, 59f);
        Assert.True(r.maxOnBoard >= 6);
    }

    /// <summary>
    /// The rate is the largest number of presses in one window divided by the window's length, not
    /// by the time the presses span. In the fourth case the presses from 5 to 6.5 make 4 / 2 = 2;
    /// in the last, four presses within 0.3 seconds still give 4 / 1 = 4. No presses give 0.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 2f, 0f)]
    [InlineData(new[] { 0f }, 2f, 0.5f)]
    [InlineData(new[] { 0f, 1f, 2f, 3f }, 2f, 1.5f)]        // a window holds both of its ends
    [InlineData(new[] { 0f, 5f, 5.5f, 6f, 6.5f, 20f }, 2f, 2f)]
    [InlineData(new[] { 0f, 0.1f, 0.2f, 0.3f }, 1f, 4f)]
    public void ThePeakRateIsTheBusiestWindow(float[] times, float window, float expected)
    {
        Assert.Equal(expected, LevelSimulation.peakRate(times, window), 4);
    }

    /// <summary>
    /// Copies the shipped JSON files into the test's folder and cuts the level list to its first
    /// two, so the shipped content stays untouched. Call it once per test: File.Copy throws when
    /// the target is already there.
    /// </summary>
    string TwoLevelContent()
    {
        string content = Path.Combine(dir, "content");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        string levels = Path.Combine(content, "levels.json");
        // JsonNode.Parse throws on comments unless told to skip them; the file written back
        // therefore has none.
        var root = JsonNode.Parse(File.ReadAllText(levels), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var list = root["levels"]!.AsArray();
        while (list.Count > 2) list.RemoveAt(2);
        File.WriteAllText(levels, root.ToJsonString());
        return content;
    }

    /// <summary>
    /// Runs spread over child processes come to the same table, line for line, as one at a time:
    /// each run is seeded by itself, and its result comes back exactly (floats by their bits).
    /// Endless follows the levels at the pace of those won from the first: told at the end when
    /// every level is mostly won, early when one is mostly lost (the idle player loses the first),
    /// at once when the levels do not start at the first; or there are no levels at all.
    /// </summary>
    [Theory]
    [InlineData("1-4", "human", "3")]
    [InlineData("1-4", "idle", "3")]
    [InlineData("3-5", "human", "3")]
    [InlineData(null, "human", "8")]
    public void RunsInChildProcessesPrintTheSameTableAsOneAtATime(string? levels, string bot, string runs)
    {
        // Runs the command with the given number of jobs and returns its lines without the elapsed
        // time, which differs from run to run. Everything else must match between one job and
        // three.
        string[] Table(string jobs)
        {
            var output = new StringWriter();
            var args = new List<string> { "simulate", "--runs", runs, "--endless", "40", "--bot", bot, "--seed", "9", "--jobs", jobs };
            if (levels != null) args.AddRange(new[] { "--levels", levels });
            int code = SimulateCommand.Run(CommandLine.Parse(args), output);
            Assert.True(code == 0, output.ToString());
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("took ")).ToArray();
        }
        var serial = Table("1");
        var parallel = Table("3");
        // The levels and endless: a line each, besides the header, columns and totals.
        Assert.Contains(serial, l => l.StartsWith("end   Endless"));
        // Reads only ranges of one-digit levels: "3-5" gives 5 - 3 + 1 = 3. Without --levels,
        // --endless plays no numbered levels, so 0 lines are expected.
        int levelCount = levels == null ? 0 : int.Parse(levels[2..]) - int.Parse(levels[..1]) + 1;
        // A level's line has a digit of its number in the third column, which is why Table leaves
        // leading spaces in place; the length check keeps l[2] in range.
        Assert.True(serial.Count(l => l.Length > 3 && char.IsDigit(l[2])) == levelCount, string.Join("\n", serial));
        Assert.Equal(serial, parallel);
    }

    [Fact]
    public void ARunsResultGoesThroughItsLineExactly()
    {
        // The values are hard on a text line: negative numbers, a float such as 1/3 with no short
        // decimal form, and flags set to true, so that a dropped one would show.
        var r = new LevelRunResult
        {
            level = 7, name = "Seven", bot = "human", seed = -3, won = true, healthLeft = -20, seconds = 61.123457f, bulletsFired = 99,
            maxOnBoard = 8, meanPressesPerSecond = 1f / 3f, peakPressesPerSecond = 7.5f, score = 12345, bestCombo = 40, presses = 120,
            wrongPresses = 3, skillsUsed = 2, setsPlayed = 4, timedOut = true,
        };
        var back = ParallelRuns.Parse(ParallelRuns.Line(r));
        // The serializer skips public fields unless IncludeFields is set, and a field lost on the
        // way would then go unnoticed.
        Assert.Equal(JsonSerializer.Serialize(r, new JsonSerializerOptions { IncludeFields = true }),
            JsonSerializer.Serialize(back, new JsonSerializerOptions { IncludeFields = true }));
        var items = new[] { new ParallelRuns.Item(3, 2, 0), new ParallelRuns.Item(0, 14, 37) };
        Assert.Equal(items, ParallelRuns.Decode(ParallelRuns.Encode(items)));
        // Input with too few parts must throw: an item takes three numbers, and here there are
        // two.
        Assert.Throws<FormatException>(() => ParallelRuns.Decode("3:2"));
        Assert.Throws<FormatException>(() => ParallelRuns.Parse("1\t2"));
    }

    [Fact]
    public void SimulatePrintsALinePerLevelAndWritesTheReportAndThePlot()
    {
        string content = TwoLevelContent();
        // The out folder does not exist yet, so the command has to create it.
        string report = Path.Combine(dir, "out", "report.json"), plot = Path.Combine(dir, "out", "plot.png");
        var output = new StringWriter();

        int code = SimulateCommand.Run(CommandLine.Parse(new[] { "simulate", content, "--levels", "1-2", "--bot", "perfect",
            "--runs", "2", "--seed", "4", "--report", report, "--plot", plot }), output);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("1   First Light") && l.Contains("2/2"));
        Assert.Contains(lines, l => l.StartsWith("2   Two Lanes") && l.Contains("2/2"));
        Assert.Contains("won 4 of 4 level runs", lines);

        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("perfect", (string)json["bot"]!);
        Assert.Equal(4, (int)json["seed"]!);
        var level = json["levels"]![1]!;
        Assert.Equal((2, "Two Lanes", 2), ((int)level["level"]!, (string)level["name"]!, (int)level["wins"]!));
        var run = level["runs"]![1]!;
        // The level's second run has seed 4 + 1 = 5, as runs count up from the seed given.
        Assert.Equal(5, (int)run["seed"]!);
        foreach (var field in new[] { "won", "healthLeft", "seconds", "bulletsFired", "maxOnBoard", "meanPressesPerSecond",
                     "peakPressesPerSecond", "score", "bestCombo", "presses", "wrongPresses", "skillsUsed", "timedOut" })
            Assert.NotNull(run[field]);
        Assert.Equal(100, (int)run["healthLeft"]!);

        var png = File.ReadAllBytes(plot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.False(File.Exists(report + ".tmp"));
    }

    /// <summary>
    /// Each row is an option, its value and a part of the expected message; a null value means the
    /// option stands alone, as in "--speed=2". Several rows sit just past a limit: "0-1000" is 1001
    /// seeds where 1000 are allowed, and "5-2" runs backwards. Level 99 is well formed and fails
    /// only against the two levels of the content.
    /// </summary>
    [Theory]
    [InlineData("--bot", "robot", "--bot needs one of idle, novice, human, perfect, all, not 'robot'.")]
    [InlineData("--bot", "humna", "did you mean human?")]
    [InlineData("--levels", "5-2", "--levels needs a level number or a range")]
    [InlineData("--levels", "0", "--levels needs a level number or a range")]
    [InlineData("--runs", "0", "--runs needs a whole number from 1 to 1000")]
    [InlineData("--endless", "-3", "--endless needs a number from 1 to 36000")]
    [InlineData("--seconds", "5", "--seconds is for simulate --monkey")]
    [InlineData("--seeds", "1-3", "--seeds is for simulate --monkey")]
    [InlineData("--seeds", "3-1", "--seeds needs seeds such as 1-15 or 1,7,41")]
    [InlineData("--seeds", "1,x", "--seeds needs seeds such as 1-15 or 1,7,41")]
    [InlineData("--seeds", "0-1000", "at most 1000 of them")]
    [InlineData("--speed", "2", "Unknown option '--speed' for simulate")]
    [InlineData("--speed=2", null, "Unknown option '--speed' for simulate")]
    [InlineData("--levels", "99", "--levels goes past the last level")]
    public void SimulateRefusesBadOptionsWithExitCodeTwo(string option, string? value, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var args = value == null ? new[] { "simulate", TwoLevelContent(), option } : new[] { "simulate", TwoLevelContent(), option, value };
        int code;
        // A bad word or value is refused while the line is read, a level past the content by simulate itself.
        try { code = SimulateCommand.Run(CommandLine.Parse(args), output, errors); }
        catch (CommandLineException e) { errors.Write(e.Message); code = 2; }
        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        // The refusal must reach the error writer alone, not the one that carries the table.
        Assert.DoesNotContain(message, output.ToString());
    }
}
