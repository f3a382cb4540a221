using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace PrismSiege;

/// <summary>A command-line argument that cannot be used; the message names it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The parsed command line: the command and its options. The words are read by System.CommandLine
/// (both "--opt value" and "--opt=value", help for each command, --version); the values are
/// checked here, so every command refuses a bad one with the same kind of sentence.
/// </summary>
public sealed class CommandLine
{
    static readonly string[] Devices = { "iPhoneX", "iPhoneXsMax", "Pixel3XL_LSL", "Pixel3XL_LSR" };

    public string command = "play";
    /// <summary>-h or --help was given: <see cref="WriteHelp"/> prints the command's help.</summary>
    public bool help;
    /// <summary>--version was given.</summary>
    public bool version;
    public string? dataDir;
    public int? windowWidth, windowHeight;
    public bool fullscreen;
    public string? device;
    public int? seed;
    public bool autoplay;
    public string? scene;
    public string? screenshot;
    /// <summary>--replay FILE: play a recorded run back instead of the game.</summary>
    public string? replay;
    public float after = 2f;
    public bool? gdpr;
    public bool failPurchases;
    /// <summary>Timed steps for the windowed tests (--test-script, hidden from the help: not for players).</summary>
    public List<TestScript.Step>? testScript;
    /// <summary>Words after the command that are not options (the content folder of check-content and simulate).</summary>
    public readonly List<string> positional = new();
    /// <summary>Options a command checks itself (simulate, bench, icon): the value as given, null for a flag.</summary>
    public readonly Dictionary<string, string?> extra = new();

    ParseResult? parsed;

    /// <summary>The version the project gives the build (without the source revision a build may append).</summary>
    public static string Version
    {
        get
        {
            var attribute = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
                typeof(CommandLine).Assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            string v = attribute?.InformationalVersion ?? "0.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    // ---- the grammar, built once on first use ----

    sealed class Grammar
    {
        public readonly RootCommand root;
        public readonly Option<string> dataDir, window, device, seed, scene, screenshot, after, gdpr, testScript, replay;
        public readonly Option<bool> fullscreen, autoplay, failPurchases;
        public readonly Argument<string?> folder, outFolder;
        public readonly Option version;
        /// <summary>The options a command checks itself, by the command.</summary>
        public readonly Dictionary<Command, List<Option>> own = new();
        public readonly Dictionary<Command, string> names = new();

        public Grammar()
        {
            dataDir = Text("--data-dir", "DIR", "folder for everything the game keeps (default: the XDG data, config, cache and state folders)");
            window = Text("--window", "WxH", "window size in pixels, e.g. 540x960");
            fullscreen = Flag("--fullscreen", "start in full screen (F11 switches)");
            device = Text("--device", "NAME", "a phone's safe area: " + string.Join(", ", Devices));
            seed = Text("--seed", "N", "seed of the random source, to repeat a run");
            autoplay = Flag("--autoplay", "a bot presses the buttons");
            scene = Text("--scene", "NAME", "start at that scene (Loader, Menu or Game)");
            screenshot = Text("--screenshot", "FILE", "save one frame as PNG and quit (see --after)");
            replay = Text("--replay", "FILE", "watch a recorded run (Space pause, F double speed, . frame step, Esc quit)");
            after = Text("--after", "SECONDS", "when to take the screenshot (default 2)");
            gdpr = Text("--gdpr", "yes|no", "the answer of the GDPR check (default: from the system's region)");
            failPurchases = Flag("--fail-purchases", "the store declines every payment, to try the failure path");
            // For the windowed tests only: timed steps such as "3:level,4.5:hit,9:quit".
            testScript = (Option<string>)Hidden(Text("--test-script", "STEPS", ""));
            folder = new Argument<string?>("DIR") { Arity = ArgumentArity.ZeroOrOne, Description = "the content folder (default: the shipped content)" };

            root = new RootCommand("Prism Siege, a portrait arcade game. Without a command it plays.");
            // Directives ("[diagram]") and response files ("@file") are not for players: such a
            // word stays an ordinary argument.
            root.Directives.Clear();
            AddPlay(root);
            foreach (var o in root.Options)
                if (o is HelpOption h) h.Description = "show this text";
                else if (o is VersionOption v) { v.Description = "print the version"; version = v; }
            version ??= new VersionOption();

            var play = new Command("play", "open the game window (the default)");
            AddPlay(play);
            Add(play, "play");

            var check = new Command("check-content", "validate the content files and have the perfect bot win every level");
            check.Arguments.Add(folder);
            Own(check, Flag("--quick", "skip the perfect bot's runs"));
            Add(check, "check-content");

            var simulate = new Command("simulate", "play levels headless with a bot, one line per level");
            simulate.Arguments.Add(folder);
            simulate.Options.Add(seed);
            Own(simulate,
                Text("--levels", "A-B", "the levels to play, e.g. 1-50 or 7 (default: all)"),
                Text("--endless", "SECONDS", "also play endless mode for up to that many game seconds"),
                Text("--bot", "idle|novice|human|perfect", "who plays (default human)"),
                Text("--runs", "N", "runs per level (default 1); run r plays with seed N + r"),
                Text("--report", "FILE.json", "write every run to a JSON report"),
                Text("--plot", "FILE.png", "draw health left and peak presses per second per level"),
                Flag("--monkey", "random play of every scene instead: keys, clicks, pauses, resizes"),
                Text("--seconds", "N", "game seconds of random play (default 600)"),
                Text("--events", "N", "stop the random play after that many events"));
            Add(simulate, "simulate");

            var bench = new Command("bench", "measure frame times and start-up in a window (under xvfb-run where there is no screen); exit code 1 when a target is missed");
            bench.Options.Add(dataDir);
            bench.Options.Add(window);
            bench.Options.Add(seed);
            Own(bench,
                Text("--json", "FILE", "also write the figures as JSON"),
                Text("--bullets", "N,N", "bullets held on the board in the window (default 200,1000,3000)"),
                Text("--headless-bullets", "N,N", "bullets held on the board headless (default 200,1000,3000,10000)"),
                Text("--frames", "N", "measured frames of each run (default 600)"),
                Text("--warmup", "N", "warm-up frames before them (default 60)"),
                Text("--launches", "N", "pairs of start-up launches, the game's and a bare window's (default 20)"),
                Text("--only", "PARTS", "run only some of startup,headless,window"),
                // The launches the start-up figure times.
                Hidden(Flag("--game-startup", "")),
                Hidden(Flag("--bare-startup", "")));
            Add(bench, "bench");

            var icon = new Command("icon", "write the game's icon as PNG files, one per size");
            Own(icon,
                Text("--out", "DIR", "the folder for the files (default: the current folder)"),
                Text("--sizes", "N,N", "the sizes in pixels (default 16,24,32,48,64,128,256)"));
            Add(icon, "icon");

            var gallery = new Command("gallery", "play scripted, seeded moments of the game in a window and save a PNG of each into DIR (under xvfb-run where there is no screen)");
            outFolder = new Argument<string?>("DIR") { Arity = ArgumentArity.ZeroOrOne, Description = "the folder for the pictures (default: gallery)" };
            gallery.Arguments.Add(outFolder);
            gallery.Options.Add(seed);
            Own(gallery, Text("--only", "WORD", "only the moments whose name holds the word"));
            Add(gallery, "gallery");

            var sounds = new Command("sounds", "write every sound effect (each variant), the music loop and a climbing combo as WAV files");
            Own(sounds, Text("--export", "DIR", "the folder for the files"));
            Add(sounds, "sounds");
            root.SetAction(static _ => 0);
            names[root] = "play";
        }

        void AddPlay(Command c)
        {
            foreach (var o in new Option[] { dataDir, window, fullscreen, device, seed, autoplay, scene, screenshot, after, gdpr, failPurchases, testScript, replay })
                c.Options.Add(o);
        }

        void Add(Command c, string name)
        {
            // Program runs the command; an action only tells the parser the command is complete.
            c.SetAction(static _ => 0);
            root.Subcommands.Add(c);
            names[c] = name;
        }

        void Own(Command c, params Option[] options)
        {
            var list = new List<Option>(options);
            foreach (var o in options) c.Options.Add(o);
            own[c] = list;
        }

        static Option<string> Text(string name, string valueName, string description) =>
            new(name) { HelpName = valueName, Description = description };

        static Option<bool> Flag(string name, string description) =>
            new(name) { Description = description, Arity = ArgumentArity.Zero };

        static Option Hidden(Option o)
        {
            o.Hidden = true;
            return o;
        }
    }

    static Grammar? grammar;
    static Grammar Syntax => grammar ??= new Grammar();

    static readonly ParserConfiguration parserConfiguration = new() { ResponseFileTokenReplacer = null };

    /// <summary>Reads the words; a word or value that cannot be used throws, naming it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var g = Syntax;
        var result = g.root.Parse(args, parserConfiguration);
        var cl = new CommandLine { parsed = result };
        var commandSymbol = result.CommandResult.Command;
        cl.command = g.names.TryGetValue(commandSymbol, out var name) ? name : "play";
        if (result.Action is HelpAction) { cl.help = true; return cl; }
        if (result.Errors.Count == 0 && result.GetResult(g.version) != null)
        {
            cl.version = true;
            return cl;
        }
        // A flag takes no value: "--quick=1" would otherwise leave "1" to be taken as the folder.
        foreach (var word in args)
        {
            if (word == "--") break;
            int eq = word.IndexOf('=');
            if (eq <= 2 || !word.StartsWith("--", StringComparison.Ordinal)) continue;
            foreach (var o in commandSymbol.Options)
                if (o.Arity.MaximumNumberOfValues == 0 && o.Name.AsSpan().SequenceEqual(word.AsSpan(0, eq)))
                    throw new CommandLineException(o.Name + " takes no value.");
        }
        // A word that looks like an option but is none would otherwise be taken as the folder.
        foreach (var t in result.UnmatchedTokens)
            if (LooksLikeOption(t)) throw Unknown(t, cl.command);
        var folderWords = result.GetResult(g.folder)?.Tokens ?? result.GetResult(g.outFolder)?.Tokens;
        if (folderWords != null)
            foreach (var t in folderWords)
                if (LooksLikeOption(t.Value)) throw Unknown(t.Value, cl.command);
        if (result.Errors.Count > 0) throw new CommandLineException(Refusal(result.Errors[0].Message));
        // "--data-dir --fullscreen" is a forgotten value, not a folder named "--fullscreen".
        foreach (var o in commandSymbol.Options)
            if (o is Option<string> && result.GetResult(o) is { } r)
                foreach (var t in r.Tokens)
                    if (t.Value.Length > 2 && t.Value.StartsWith("--", StringComparison.Ordinal))
                        throw new CommandLineException(o.Name + " needs a value, not the option '" + t.Value + "'.");

        cl.dataDir = result.GetResult(g.dataDir) == null ? null : NotEmpty("--data-dir", result.GetValue(g.dataDir), "a folder");
        if (result.GetValue(g.window) is string w) ParseWindow(w, cl);
        cl.fullscreen = result.GetValue(g.fullscreen);
        cl.autoplay = result.GetValue(g.autoplay);
        cl.failPurchases = result.GetValue(g.failPurchases);
        if (result.GetValue(g.device) is string d)
        {
            if (Array.IndexOf(Devices, d) < 0)
                throw new CommandLineException("Unknown device '" + d + "' for --device; use one of " + string.Join(", ", Devices) + ".");
            cl.device = d;
        }
        if (result.GetValue(g.seed) is string s) cl.seed = Int("--seed", s);
        cl.scene = result.GetValue(g.scene);
        if (result.GetResult(g.screenshot) != null) cl.screenshot = NotEmpty("--screenshot", result.GetValue(g.screenshot), "a file name");
        if (result.GetResult(g.replay) != null) cl.replay = NotEmpty("--replay", result.GetValue(g.replay), "a replay file");
        if (result.GetValue(g.after) is string a)
        {
            if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out cl.after)
                || float.IsNaN(cl.after) || cl.after < 0f || cl.after > 3600f)
                throw new CommandLineException("--after needs a number of seconds from 0 to 3600, not '" + a + "'.");
            if (cl.screenshot == null) throw new CommandLineException("--after needs --screenshot FILE.");
        }
        if (result.GetValue(g.gdpr) is string answer)
            cl.gdpr = answer switch
            {
                "yes" => true,
                "no" => false,
                _ => throw new CommandLineException("--gdpr needs yes or no, not '" + answer + "'."),
            };
        if (result.GetValue(g.testScript) is string script) cl.testScript = TestScript.Parse(script);
        if (folderWords != null)
            foreach (var t in folderWords) cl.positional.Add(t.Value);
        if (g.own.TryGetValue(commandSymbol, out var own))
            foreach (var o in own)
            {
                var r = result.GetResult(o);
                if (r == null || r.Implicit) continue;
                cl.extra[o.Name] = o is Option<string> text ? result.GetValue(text) : null;
            }
        return cl;
    }

    static bool LooksLikeOption(string word) => word.Length > 1 && word[0] == '-' && !double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    static CommandLineException Unknown(string word, string command)
    {
        int eq = word.IndexOf('=');
        string name = eq > 0 ? word[..eq] : word;
        return new CommandLineException("Unknown option '" + name + "' for " + command + ".");
    }

    /// <summary>The parser's own sentence, ending as a sentence does.</summary>
    static string Refusal(string message) => message.EndsWith('.') ? message : message + ".";

    static string NotEmpty(string option, string? v, string what)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException(option + " needs " + what + ", not an empty word.");
        return v;
    }

    static int Int(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException(option + " needs a whole number, not '" + v + "'.");
        return n;
    }

    static void ParseWindow(string v, CommandLine cl)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 200 || h < 200 || w > 16384 || h > 16384)
            throw new CommandLineException("--window needs WIDTHxHEIGHT in pixels, each from 200 to 16384, e.g. 540x960; not '" + v + "'.");
        cl.windowWidth = w;
        cl.windowHeight = h;
    }

    /// <summary>Prints the help of the command given (the whole program's without one).</summary>
    public void WriteHelp(TextWriter output)
    {
        var result = parsed ?? Syntax.root.Parse(new[] { "--help" }, parserConfiguration);
        if (result.Action is not HelpAction) result = Syntax.root.Parse(new[] { command == "play" ? "--help" : command, "--help" }, parserConfiguration);
        result.Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    /// <summary>How to see the help of the command a refused line was for.</summary>
    public static string HelpHint(IReadOnlyList<string> args)
    {
        var result = Syntax.root.Parse(args, parserConfiguration);
        string name = Syntax.names.TryGetValue(result.CommandResult.Command, out var n) && result.CommandResult.Command != Syntax.root ? n + " " : "";
        return "Try 'PrismSiege " + name + "--help' for the options.";
    }

    /// <summary>The same for a line that parsed, refused later by its command.</summary>
    public static string HelpHint(string command) =>
        "Try 'PrismSiege " + (command == "play" || command.Length == 0 ? "" : command + " ") + "--help' for the options.";

    /// <summary>The data folder: the option, else XDG_DATA_HOME, else the per-user application data folder.</summary>
    public static string ResolveDataDir(string? option) => GamePaths.Resolve(option).data;
}
