/*
 * Checks how the game's command line is read and how its folders are chosen, made and filled. The
 * parsing tests hand an argument array to CommandLine.Parse and read the fields of the result, or
 * expect a CommandLineException. The folder tests give GamePaths.Resolve a lookup over a
 * dictionary in place of the real environment, then call Prepare on the result where folders on
 * disk matter. Resolve has to come first, because Prepare works on the paths it chose. Tests that
 * write files do so under a temporary folder, which they delete in a finally block.
 */
using PrismSiege;

namespace PrismSiege.Tests;

public class CommandLineTests
{
    [Fact]
    public void PlayOptionsAreRead()
    {
        // Every option stands in one call, so this also shows that options with a value and bare
        // flags can be mixed. The --after value goes together with --screenshot here; on its own
        // it is among the refused arguments below.
        var cl = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--window", "800x800", "--seed", "7", "--scene", "Game",
            "--screenshot", "a.png", "--after", "1.5", "--gdpr", "yes", "--device", "iPhoneX", "--autoplay", "--fullscreen" });
        // The array holds no command word, so play is the default command.
        Assert.Equal("play", cl.command);
        Assert.Equal("/tmp/x", cl.dataDir);
        Assert.Equal((800, 800), (cl.windowWidth, cl.windowHeight));
        Assert.Equal(7, cl.seed);
        Assert.Equal("Game", cl.scene);
        Assert.Equal("a.png", cl.screenshot);
        // The value 1.5 has an exact float form, so plain equality needs no tolerance.
        Assert.Equal(1.5f, cl.after);
        Assert.True(cl.gdpr);
        Assert.Equal("iPhoneX", cl.device);
        Assert.True(cl.autoplay && cl.fullscreen);
    }

    [Fact]
    public void AValueCanFollowAnEqualsSign()
    {
        // The folder name holds an equals sign on purpose. The joined form must be cut at its
        // first sign: "--data-dir=/tmp/a=b" gives the name --data-dir and the value /tmp/a=b,
        // while a cut at the last one would give the unknown name "--data-dir=/tmp/a".
        var spaced = CommandLine.Parse(new[] { "--window", "540x960", "--seed", "3", "--data-dir", "/tmp/a=b", "--gdpr", "no" });
        var joined = CommandLine.Parse(new[] { "--window=540x960", "--seed=3", "--data-dir=/tmp/a=b", "--gdpr=no" });
        foreach (var cl in new[] { spaced, joined })
        {
            Assert.Equal((540, 960), (cl.windowWidth, cl.windowHeight));
            Assert.Equal(3, cl.seed);
            Assert.Equal("/tmp/a=b", cl.dataDir);
            Assert.False(cl.gdpr);
        }
        // The seed has its own field and becomes a number, negative ones included. Options that
        // belong to one command stay as text in extra, keyed by the full name with its dashes.
        var sim = CommandLine.Parse(new[] { "simulate", "--levels=1-5", "--bot=perfect", "--seed=-4" });
        Assert.Equal(("1-5", "perfect", -4), (sim.extra["--levels"], sim.extra["--bot"], sim.seed));
    }

    /// <summary>
    /// Each row gives the arguments, the command expected, a text its help must show and one that
    /// belongs to another command's help. Help asked for without a command word is play's, and the
    /// bench row shows that it may follow other valid options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "play", "--screenshot", "--levels")]
    [InlineData(new[] { "-h" }, "play", "check-content", "--json")]
    [InlineData(new[] { "play", "--help" }, "play", "--autoplay", "--levels")]
    [InlineData(new[] { "simulate", "-h" }, "simulate", "--levels", "--screenshot")]
    [InlineData(new[] { "bench", "--window", "600x900", "--help" }, "bench", "--launches", "--autoplay")]
    [InlineData(new[] { "check-content", "--help" }, "check-content", "--quick", "--window")]
    public void EachCommandHasItsOwnHelp(string[] args, string command, string shown, string notShown)
    {
        var cl = CommandLine.Parse(args);
        Assert.True(cl.help);
        Assert.Equal(command, cl.command);
        var text = new StringWriter();
        // WriteHelp prints to the writer it is given, so the text can be caught here without
        // touching the console.
        cl.WriteHelp(text);
        Assert.Contains(shown, text.ToString());
        Assert.DoesNotContain(notShown, text.ToString());
    }

    [Fact]
    public void TheVersionIsTheProjectsAndComesAlone()
    {
        var cl = CommandLine.Parse(new[] { "--version" });
        Assert.True(cl.version);
        // Climbs from the test's output folder until a folder holds the solution file, so the test
        // must run from somewhere below it. The trailing separator is trimmed because
        // GetDirectoryName would otherwise only strip that separator and stay in the same folder.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "PrismSiege.sln"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar))!;
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(dir, "src", "PrismSiege", "PrismSiege.csproj"));
        // Single throws unless the project file has exactly one Version element, so a second one
        // would fail here as well as a differing number.
        Assert.Equal(project.Descendants("Version").Single().Value, CommandLine.Version);
        // The seed argument is valid by itself; it is refused because --version takes no company.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--version", "--seed", "1" }));
    }

    [Fact]
    public void TheStoreCanBeToldToFail()
    {
        // An empty argument list is valid and leaves the switch off, so purchases fail only when
        // asked to.
        Assert.False(CommandLine.Parse(Array.Empty<string>()).failPurchases);
        Assert.True(CommandLine.Parse(new[] { "--fail-purchases" }).failPurchases);
    }

    /// <summary>
    /// The rows cover values that do not parse or are out of range, unknown names, missing or blank
    /// values, a flag given a value, one folder too many, and options of another command. With
    /// "--data-dir --fullscreen" the second word must not be swallowed as the folder's name.
    /// </summary>
    [Theory]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "-540x960")]
    [InlineData("--window", "99999x960")]
    [InlineData("--seed", "seven")]
    [InlineData("--after", "soon")]
    [InlineData("--gdpr", "maybe")]
    [InlineData("--device", "Nokia3310")]
    [InlineData("--bogus")]
    [InlineData("launch")]
    [InlineData("--data-dir")]
    [InlineData("--after", "2")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", " ")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--fullscreen")]
    [InlineData("--window=")]
    [InlineData("--fullscreen=yes")]
    [InlineData("check-content", "--quick=1")]
    [InlineData("check-content", "a", "b")]
    [InlineData("check-content", "--bogus")]
    [InlineData("simulate", "--window", "540x960")]
    [InlineData("play", "--levels", "1-2")]
    [InlineData("bench", "--autoplay")]
    [InlineData("@response.txt")]
    public void ABadArgumentIsRefusedWithAMessage(params string[] args)
    {
        // Assert.Throws wants exactly this type, so a FormatException or an index error escaping
        // from the parser fails the row.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("check-content", "some/dir")]
    [InlineData("check-content", "--quick", "some/dir")]
    [InlineData("check-content", "some/dir", "--quick")]
    public void CheckContentTakesAFolderAndAQuickFlagInAnyOrder(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        Assert.Equal("check-content", cl.command);
        Assert.Equal(new[] { "some/dir" }, cl.positional);
        // The expected answer comes from the row itself: the first row has no --quick, so extra
        // must not hold the key.
        Assert.Equal(args.Contains("--quick"), cl.extra.ContainsKey("--quick"));
        // A flag is stored with a null value, so its presence must be tested by key and not by
        // looking for a value.
        if (cl.extra.TryGetValue("--quick", out var v)) Assert.Null(v);
    }

    [Fact]
    public void SimulateKeepsItsOptionsWithTheirValuesAndTheSeedAsEverywhere()
    {
        // The seed goes to the shared field, as it does for play, while the level range stays the
        // text "1-50" for the command to read.
        var cl = CommandLine.Parse(new[] { "simulate", "--levels", "1-50", "--bot", "human", "--seed", "3", "--report", "r.json" });
        Assert.Equal("simulate", cl.command);
        Assert.Equal(3, cl.seed);
        Assert.Equal("1-50", cl.extra["--levels"]);
        Assert.Equal("human", cl.extra["--bot"]);
        Assert.Equal("r.json", cl.extra["--report"]);
    }

    [Fact]
    public void TheDataFolderFollowsTheOptionThenXdgThenHome()
    {
        // A relative option is taken from the current folder and made absolute.
        Assert.Equal(Path.GetFullPath("rel/dir"), CommandLine.ResolveDataDir("rel/dir"));
        // ResolveDataDir reads the real environment, which the whole process shares. The old value
        // is kept and put back in the finally block; if it was null, setting null removes the
        // variable again.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/xdg");
            Assert.Equal("/xdg/prism-siege", CommandLine.ResolveDataDir(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // Only the end of the path is compared, since what comes before it depends on the home
            // folder of whoever runs the test.
            Assert.EndsWith(Path.Combine("share", "prism-siege"), CommandLine.ResolveDataDir(null));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Fact]
    public void EachKindOfFileHasItsXdgFolderAndARelativeVariableIsIgnored()
    {
        // Stands in for the environment. The lookup reads the dictionary at each call and gives
        // null for an absent key, like an unset variable, so changes made further down are seen by
        // the next Resolve.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/p",
            ["XDG_DATA_HOME"] = "/x/data",
            ["XDG_CONFIG_HOME"] = "/x/config",
            ["XDG_CACHE_HOME"] = "/x/cache",
            ["XDG_STATE_HOME"] = "/x/state",
        };
        var all = GamePaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal(("/x/data/prism-siege", "/x/config/prism-siege", "/x/cache/prism-siege", "/x/state/prism-siege"),
            (all.data, all.config, all.cache, all.state));
        // Progress, options, the display record and the log each go to a different folder; the
        // window's place shares the state folder with the log.
        Assert.Equal(("/x/data/prism-siege/prefs.json", "/x/config/prism-siege/options.json", "/x/cache/prism-siege/display-ok",
            "/x/state/prism-siege/game.log", "/x/state/prism-siege/window.json"),
            (all.prefs, all.options, all.displayRecord, all.log, all.window));

        // Three ways for a variable not to count: a relative path, an empty text and no entry.
        // Each must fall back to the folder below HOME, so "relative/data" leads to
        // /home/p/.local/share/prism-siege.
        env["XDG_DATA_HOME"] = "relative/data";
        env["XDG_CONFIG_HOME"] = "";
        env.Remove("XDG_CACHE_HOME");
        env.Remove("XDG_STATE_HOME");
        var home = GamePaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal(("/home/p/.local/share/prism-siege", "/home/p/.config/prism-siege", "/home/p/.cache/prism-siege", "/home/p/.local/state/prism-siege"),
            (home.data, home.config, home.cache, home.state));

        // A relative HOME would put the files under whatever folder the game was started from.
        foreach (var bad in new[] { "relative/home", "", null })
        {
            env["HOME"] = bad;
            string data = GamePaths.Resolve(null, k => env.GetValueOrDefault(k)).data;
            // Being rooted is not enough: making "relative/home" absolute from the current folder
            // would pass this check, and the next one catches it. The path is passed along so that
            // a failure shows it.
            Assert.True(Path.IsPathRooted(data), data);
            Assert.DoesNotContain("relative", data);
        }

        // HOME is null by now and the XDG variables are unusable, so a given folder must work
        // without them. It then serves all four roles.
        var one = GamePaths.Resolve("some/dir", k => env.GetValueOrDefault(k));
        Assert.True(one.single);
        string dir = Path.GetFullPath("some/dir");
        Assert.Equal((dir, dir, dir, dir), (one.data, one.config, one.cache, one.state));
    }

    /// <summary>A folder that cannot be made is named with its role and what chose it, and why in plain words.</summary>
    [Theory]
    [InlineData("XDG_CONFIG_HOME", "config")]
    [InlineData("XDG_STATE_HOME", "state")]
    [InlineData("XDG_CACHE_HOME", "cache")]
    [InlineData("XDG_DATA_HOME", "data")]
    [InlineData("--data-dir", "data")]
    public void AFolderThatCannotBeMadeIsNamedWithWhatChoseIt(string chosenBy, string role)
    {
        var root = Directory.CreateTempSubdirectory("prism-siege-folders-");
        try
        {
            // An ordinary file sits where a parent folder is needed, so making a folder below it
            // fails whatever rights the user has.
            string file = Path.Combine(root.FullName, "a-file");
            File.WriteAllText(file, "not a folder");
            // HOME lies in the temporary folder, so the folders not under test can be made and
            // only the chosen one fails.
            var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(root.FullName, "home") };
            if (chosenBy != "--data-dir") env[chosenBy] = file;
            // With a variable the failing path is a-file plus the game's own folder name. With
            // --data-dir it is a-file/game, as a given folder is used without that name added.
            var paths = GamePaths.Resolve(chosenBy == "--data-dir" ? Path.Combine(file, "game") : null, k => env.GetValueOrDefault(k));
            var e = Assert.Throws<Startup.StartupException>(paths.Prepare);
            Assert.StartsWith("Cannot make the " + role + " folder " + Path.Combine(file, chosenBy == "--data-dir" ? "game" : GamePaths.AppFolder), e.Message);
            Assert.Contains(chosenBy == "--data-dir" ? "(given by --data-dir)" : "(from " + chosenBy + "=" + file + ")", e.Message);
            Assert.EndsWith(file + " is a file, not a folder.", e.Message);
            // That wording belongs to .NET's own file exceptions, which must not show through to
            // the player.
            Assert.DoesNotContain("Could not find", e.Message);
        }
        finally { root.Delete(true); }
    }

    [Fact]
    public void AStartMovesFilesFromTheirOldPlaceOnceAndANewerFileWins()
    {
        var root = Directory.CreateTempSubdirectory("prism-siege-xdg-");
        try
        {
            // No XDG variable is set, so data, config, cache and state resolve to four separate
            // folders below the temporary home.
            var env = new Dictionary<string, string?> { ["HOME"] = root.FullName };
            var paths = GamePaths.Resolve(null, k => env.GetValueOrDefault(k));
            Directory.CreateDirectory(paths.data);
            // These files stand in the data folder, the old place for all of them. For prefs.json
            // it is still the right place, so that one must not move.
            File.WriteAllText(Path.Combine(paths.data, "options.json"), "old options");
            File.WriteAllText(Path.Combine(paths.data, "game.log"), "old log");
            File.WriteAllText(Path.Combine(paths.data, "display-ok"), ":0");
            File.WriteAllText(Path.Combine(paths.data, "window.json"), "old window");
            File.WriteAllText(Path.Combine(paths.data, "prefs.json"), "progress");
            // Only the window file already exists in its new place, so it is the one whose old
            // copy must lose.
            Directory.CreateDirectory(paths.state);
            File.WriteAllText(paths.window, "newer window");

            paths.Prepare();

            Assert.Equal("old options", File.ReadAllText(paths.options));
            Assert.Equal("old log", File.ReadAllText(paths.log));
            Assert.Equal(":0", File.ReadAllText(paths.displayRecord));
            Assert.Equal("newer window", File.ReadAllText(paths.window));
            Assert.Equal("progress", File.ReadAllText(paths.prefs));
            // Moved and not copied: an old file left behind could be taken for a fresh one at the
            // next start.
            Assert.False(File.Exists(Path.Combine(paths.data, "options.json")));
            Assert.True(File.Exists(Path.Combine(paths.data, "window.json")), "a file whose new place is taken stays where it was");
            // Folders that Prepare makes are open to their owner only. Data and state are left out
            // because the test made them itself, and Windows has no Unix file modes to read.
            if (!OperatingSystem.IsWindows())
                foreach (var d in new[] { paths.config, paths.cache })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(d));

            // Once moved, a later start changes nothing, and a link planted in the old place is not followed.
            File.WriteAllText(paths.options, "changed since");
            // The log is deleted so that its new place is free again. Without that, the taken
            // place alone would keep the link from being moved and the test would prove nothing
            // about links.
            string target = Path.Combine(root.FullName, "elsewhere.json");
            File.WriteAllText(target, "not the game's");
            File.Delete(paths.log);
            File.CreateSymbolicLink(Path.Combine(paths.data, "game.log"), target);
            paths.Prepare();
            Assert.Equal("changed since", File.ReadAllText(paths.options));
            Assert.False(File.Exists(paths.log));
            Assert.Equal("not the game's", File.ReadAllText(target));

            // One folder given: everything stays in it.
            string given = Path.Combine(root.FullName, "given");
            // With one folder the old and the new place of each file are the same path, so Prepare
            // must leave the file there with its text unchanged.
            Directory.CreateDirectory(given);
            File.WriteAllText(Path.Combine(given, "options.json"), "kept");
            var single = GamePaths.Resolve(given, k => env.GetValueOrDefault(k));
            single.Prepare();
            Assert.Equal("kept", File.ReadAllText(single.options));
            Assert.Equal(Path.Combine(given, "options.json"), single.options);
        }
        finally { root.Delete(true); }
    }
}
