/*
 * Pins down what the command line accepts, the exact words it refuses with, and the shell
 * completions made from it. The first tests only parse: they read typed values and help text back,
 * or compare the message of the exception. The later ones start processes: the game itself, to see
 * its exit code and error output, and bash, zsh or fish, to load the generated script from a
 * temporary file that is deleted afterwards. A shell that is not on the path skips its tests
 * rather than failing them.
 */
using System.Diagnostics;
using PrismSiege;

namespace PrismSiege.Tests;

/// <summary>The options' types, their refusals, and the completion scripts written from the grammar.</summary>
public class CommandLineGrammarTests
{
    [Fact]
    public void EachOptionGivesItsValueInItsOwnType()
    {
        // Both ways of giving a value are used, after a space and after an equals sign.
        var sim = CommandLine.Parse(new[] { "simulate", "--runs", "12", "--endless=90.5", "--bot", "perfect", "--levels", "3-7" });
        // The second argument is the fallback and also settles the type. It differs from the value
        // on the line, so a value that was lost would show.
        Assert.Equal(12, sim.Value("--runs", 1));
        Assert.Equal(90.5, sim.Value("--endless", 0.0));
        Assert.Equal("perfect", sim.Value("--bot", "human"));
        Assert.False(sim.Given("--report"));
        Assert.Null(sim.Value<string?>("--report", null));

        var bench = CommandLine.Parse(new[] { "bench", "--bullets", "200,1000,200", "--only", "window,startup", "--frames", "30" });
        // A number given twice is kept once, at its first place: 200,1000,200 becomes 200, 1000.
        Assert.Equal(new[] { 200, 1000 }, bench.Value("--bullets", Array.Empty<int>()));
        Assert.Equal(new[] { "window", "startup" }, bench.Value("--only", Array.Empty<string>()));
        Assert.Equal(30, bench.Value("--frames", 600));
        // Not given: the command's own default.
        Assert.Equal(60, bench.Value("--warmup", 60));

        var icon = CommandLine.Parse(new[] { "icon", "--sizes", "16,512" });
        Assert.Equal(new[] { 16, 512 }, icon.Value("--sizes", Array.Empty<int>()));
        // With no command word the options are those of play. The size may have a capital X, and
        // -3 is taken as the seed's value although it starts with a dash.
        var play = CommandLine.Parse(new[] { "--window", "1280X720", "--seed", "-3", "--after", "0" , "--screenshot", "s.png" });
        Assert.Equal((1280, 720, -3, 0f), (play.windowWidth, play.windowHeight, play.seed, play.after));
        // The command's own name is not among the positional words.
        Assert.Equal(new[] { "fish" }, CommandLine.Parse(new[] { "completion", "fish" }).positional);
    }

    [Fact]
    public void TheListOfCommandsShowsAnOptionalFolderAsEachCommandsHelpDoes()
    {
        var all = new StringWriter();
        CommandLine.Parse(new[] { "--help" }).WriteHelp(all);
        foreach (var command in new[] { "check-content", "simulate", "gallery" })
        {
            Assert.Contains("  " + command + " [<DIR>]", all.ToString());
            var own = new StringWriter();
            CommandLine.Parse(new[] { command, "--help" }).WriteHelp(own);
            Assert.Contains(" " + command + " [<DIR>] [options]", own.ToString());
        }
        // A needed argument keeps its plain form, and the descriptions stay in one column.
        Assert.Contains("  completion <SHELL>", all.ToString());
        var lines = all.ToString().Split('\n').Where(l => l.StartsWith("  check-content") || l.StartsWith("  completion")).ToList();
        Assert.Equal(2, lines.Count);
        // These are the first words of the two descriptions, so equal positions mean one column
        // although the command parts differ in length.
        Assert.Equal(lines[0].IndexOf("validate", StringComparison.Ordinal), lines[1].IndexOf("print", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first string is the whole message expected and the rest is the command line. A bad entry
    /// in a list of choices is named alone ('windw' out of 'startup,windw'), while a bad number
    /// list is quoted whole ('16,x'). A word close to nothing known, such as --xyzzy, gets no
    /// suggestion, and an option of another command is answered with that command's name.
    /// </summary>
    [Theory]
    // The accepted values are listed, and a near miss is named.
    [InlineData("--bot needs one of idle, novice, human, perfect, all, not 'humna'; did you mean human?", "simulate", "--bot", "humna")]
    [InlineData("--gdpr needs one of yes, no, not 'maybe'.", "--gdpr", "maybe")]
    [InlineData("--scene needs one of Loader, Menu, Game, not 'Menus'; did you mean Menu?", "--scene", "Menus")]
    [InlineData("--only needs one of startup, headless, window, replays, not 'windw'; did you mean window?", "bench", "--only", "startup,windw")]
    [InlineData("completion needs one of bash, zsh, fish, not 'tcsh'.", "completion", "tcsh")]
    // Misspelt options and commands.
    [InlineData("Unknown option '--verison' for play; did you mean --version?", "--verison")]
    [InlineData("Unknown option '--fulscreen' for play; did you mean --fullscreen?", "play", "--fulscreen")]
    [InlineData("Unknown option '--levls' for simulate; did you mean --levels?", "simulate", "--levls=3")]
    [InlineData("Unknown command 'simulat'; did you mean simulate?", "simulat")]
    [InlineData("Unknown option '--levels' for play; it belongs to simulate.", "--levels", "1-2")]
    [InlineData("Unknown option '--xyzzy' for bench.", "bench", "--xyzzy")]
    // Numbers and sizes, each within its range.
    [InlineData("--runs needs a whole number from 1 to 1000, not '0'.", "simulate", "--runs", "0")]
    [InlineData("--runs needs a whole number from 1 to 1000, not '2.5'.", "simulate", "--runs", "2.5")]
    [InlineData("--after needs a number from 0 to 3600, not 'NaN'.", "--screenshot", "a.png", "--after", "NaN")]
    [InlineData("--sizes needs whole numbers from 8 to 1024, comma separated; not '16,x'.", "icon", "--sizes", "16,x")]
    [InlineData("--window needs WIDTHxHEIGHT in pixels, each from 200 to 16384, e.g. 540x960; not '540'.", "--window", "540")]
    [InlineData("--window needs WxH after the '='.", "--window=", "--fullscreen")]
    // An empty value never takes the next option as its own.
    [InlineData("--seed needs N after the '='.", "--seed=", "--fullscreen")]
    [InlineData("--replay needs FILE, not the option '--fullscreen'.", "--replay", "--fullscreen")]
    [InlineData("--data-dir needs DIR, not the option '--verbose'.", "--data-dir", "--verbose")]
    [InlineData("sounds needs --export DIR.", "sounds")]
    public void ARefusalNamesTheWordAndWhatWasWanted(string message, params string[] args)
    {
        // Parsing alone has to throw, before any command is run. The message is compared in full,
        // so rewording one means changing its case here.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A refusal points to the help of the command it concerns, or to the general help when no
    /// command was given, as with --verison alone.
    /// </summary>
    [Theory]
    [InlineData("PrismSiege sounds --help", "sounds")]
    [InlineData("PrismSiege simulate --help", "simulate", "--levels", "99")]
    [InlineData("PrismSiege simulate --help", "simulate", "--seconds", "5")]
    [InlineData("PrismSiege gallery --help", "gallery", "--only", "no-such-moment")]
    [InlineData("PrismSiege --help", "--verison")]
    [InlineData("PrismSiege completion --help", "completion")]
    public void EveryRefusalEndsWithTheLineToItsHelp(string help, params string[] args)
    {
        // This starts the game as a process, because the exit code and the split between the two
        // outputs cannot be seen from the parser.
        var (code, stdout, stderr) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.TrimEnd().Split('\n');
        // One line says what was wrong and one where the help is. Standard output stays empty, so
        // a script reading it gets no error text mixed in.
        Assert.Equal(2, lines.Length);
        Assert.Equal("Try '" + help + "' for the options.", lines[1]);
    }

    /// <summary>
    /// Null when the shell is not installed; the callers skip on that.
    /// </summary>
    static string? Shell(string name) => Tools.FindOnPath(name);

    static (int code, string output) RunShell(string shell, string script)
    {
        var psi = new ProcessStartInfo(shell) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        // Both outputs are read while the shell runs. Waiting first could hang: a shell that fills
        // one pipe stops until someone reads it. It also lets the 30 s limit take effect on a
        // shell that never closes its output.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), shell + " did not stop");
        // The error output is joined on, so a complaint from the shell reaches the caller's
        // comparison instead of being lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableTheory]
    [InlineData("simulate --b", "--bot")]
    [InlineData("simulate --bot ", "idle novice human perfect all")]
    [InlineData("--gdpr ", "yes no")]
    [InlineData("si", "simulate")]
    [InlineData("bench --o", "--only")]
    [InlineData("bench --only ", "startup headless window replays")]
    [InlineData("completion ", "bash zsh fish")]
    [InlineData("--fu", "--fullscreen")]
    [InlineData("play --de", "--device")]
    public void TheBashCompletionOffersWhatTheParserTakes(string line, string offered)
    {
        string? bash = Shell("bash");
        Skip.If(bash == null, "no bash here");
        // A fresh name for each case, so that runs at the same time do not write to or delete each
        // other's script.
        string script = Path.Combine(Path.GetTempPath(), "prism-siege-completion-" + Guid.NewGuid().ToString("N") + ".bash");
        File.WriteAllText(script, CommandLine.Completion("bash"));
        try
        {
            // A space at the end leaves an empty last word, which is the word being completed:
            // "simulate --bot " gives four words and index 3, and all the choices are offered.
            // "simulate --b" gives three words and index 2, and only what starts with --b is.
            var words = ("prism-siege " + line).Split(' ');
            // The quotes keep that empty word; without them the shell would drop it and the index
            // would point past the end.
            string array = string.Join(" ", words.Select(w => "'" + w + "'"));
            // Does by hand what bash does on Tab: it fills in the words and the index of the
            // current one, calls the completion function and reads its answers from COMPREPLY.
            var (code, output) = RunShell(bash!, "source '" + script + "'; COMP_WORDS=(" + array + "); COMP_CWORD=" + (words.Length - 1)
                + "; _prism_siege; echo \"${COMPREPLY[*]}\"");
            Assert.True(code == 0, output);
            // The whole answer is compared, so an extra offer or another order fails too.
            Assert.Equal(offered, output.Trim());
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// The flags make a shell parse the script without running it, so this finds broken syntax but
    /// not wrong offers.
    /// </summary>
    [SkippableTheory]
    [InlineData("bash", "-n")]
    [InlineData("zsh", "-n")]
    [InlineData("fish", "--no-execute")]
    public void EachShellReadsItsScript(string shell, string checkFlag)
    {
        string? program = Shell(shell);
        Skip.If(program == null, "no " + shell + " here");
        string script = CommandLine.Completion(shell);
        // Every command and every option a player sees is in it, choices with their values.
        foreach (var command in new[] { "simulate", "bench", "check-content", "completion", "sounds", "icon", "gallery" }) Assert.Contains(command, script);
        // The names stand without their dashes because a shell's syntax may leave them off, as the
        // long options of fish's complete do. The last one is a value, not an option.
        foreach (var option in new[] { "data-dir", "window", "gdpr", "levels", "bot", "headless-bullets", "export", "Pixel3XL_LSR" }) Assert.Contains(option, script);
        // This option is there for tests, so the completions must not offer it to a player.
        Assert.DoesNotContain("test-script", script);
        string file = Path.Combine(Path.GetTempPath(), "prism-siege-completion-" + Guid.NewGuid().ToString("N") + "." + shell);
        File.WriteAllText(file, script);
        try
        {
            var psi = new ProcessStartInfo(program!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(checkFlag);
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            string errors = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(30_000));
            Assert.True(p.ExitCode == 0, shell + " cannot read its script:\n" + errors);
        }
        finally { File.Delete(file); }
    }

    [SkippableFact]
    public void TheFishCompletionOffersTheChoicesOfAnOption()
    {
        string? fish = Shell("fish");
        Skip.If(fish == null, "no fish here");
        string file = Path.Combine(Path.GetTempPath(), "prism-siege-completion-" + Guid.NewGuid().ToString("N") + ".fish");
        File.WriteAllText(file, CommandLine.Completion("fish"));
        try
        {
            // With -C, fish prints its offers for the given line, a name, a tab and a description
            // on each. The space at the end asks for the values of --bot.
            var (code, output) = RunShell(fish!, "source '" + file + "'; complete -C 'prism-siege simulate --bot '");
            Assert.True(code == 0, output);
            // Nothing but the offers: a line of the script that fish refuses would be reported here.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The shell's error output is in here as well, and a message without a tab gives
            // itself away.
            Assert.All(lines, l => Assert.Contains('\t', l));
            var offered = lines.Select(l => l.Split('\t')[0]).ToList();
            // Sorted first, so that the order fish lists them in does not matter; a missing or
            // extra choice still fails.
            Assert.Equal(new[] { "all", "human", "idle", "novice", "perfect" }, offered.Order());
        }
        finally { File.Delete(file); }
    }
}
