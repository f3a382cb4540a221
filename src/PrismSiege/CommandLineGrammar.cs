/*
 * Builds the program's command tree once and keeps the option objects that callers need to look up
 * parsed values. The constructor makes the shared options first, hangs them on the root and on
 * "play", then adds the other commands one by one. Small factory methods create the options,
 * attach a parse callback and note in one dictionary what a completion may offer. While parsing, a
 * callback takes its word through Word, checks it and records a refusal with AddError instead of
 * throwing. Words the tree has no place for go to Unrecognised, which leans on Nearest for its
 * suggestion.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using PrismSiege.Game.Foundation;

namespace PrismSiege;

/// <summary>
/// The commands and options, each option with its type: a whole number or a number within a range,
/// a size, a choice among listed values, a list, a file or a folder. A value that does not fit is
/// refused by the option itself with one sentence: the option, what it takes (the accepted values
/// for a choice, with the nearest one when the word was nearly right) and the word given.
/// </summary>
public sealed class CommandLineGrammar
{
    /// <summary>
    /// Lazy runs the constructor once even when several threads ask together. If the constructor
    /// throws, that exception is kept and thrown again at each later use, so a mistake in the tree
    /// shows up on every access.
    /// </summary>
    static readonly Lazy<CommandLineGrammar> made = new(static () => new CommandLineGrammar());
    /// <summary>The grammar, built on first use (after the static lists below it reads).</summary>
    public static CommandLineGrammar instance => made.Value;

    public static readonly string[] devices = { "iPhoneX", "iPhoneXsMax", "Pixel3XL_LSL", "Pixel3XL_LSR" };
    public static readonly string[] scenes = { Global.loaderSceneName, Global.menuSceneName, Global.levelSceneName };
    public static readonly string[] benchParts = { "startup", "headless", "window", "replays" };
    public static readonly string[] shells = { "bash", "zsh", "fish" };

    /// <summary>A window's size in pixels.</summary>
    public sealed record Size(int width, int height);

    /// <summary>What a shell may offer for an option's value.</summary>
    public enum ValueKind { None, Text, File, Folder, Choice }

    public readonly RootCommand root;
    /// <summary>
    /// One Option object serves each command that takes it: seed hangs on the root, play, simulate,
    /// bench and gallery. A reader can therefore look a value up by the field without knowing which
    /// command was parsed.
    /// </summary>
    public readonly Option<string> dataDir, device, scene, screenshot, gdpr, testScript, replay, server;
    public readonly Option<Size> window;
    public readonly Option<int> seed;
    public readonly Option<double> after;
    public readonly Option<bool> fullscreen, autoplay, failPurchases, verbose;
    public readonly Argument<string?> folder, outFolder;
    public readonly Argument<string> shell;
    public readonly Option version;
    /// <summary>
    /// Filled by Own only. Shared options that a command adds directly, such as seed on simulate,
    /// are not in its list, and the root and play have no entry at all.
    /// </summary>
    readonly Dictionary<Command, List<Option>> own = new();
    readonly Dictionary<Command, string> names = new();
    /// <summary>Each option's kind of value and, for a choice, its values: for the completion scripts.</summary>
    internal readonly Dictionary<Option, (ValueKind kind, string[] values)> values = new();
    /// <summary>The commands in the order the help lists them.</summary>
    internal readonly List<Command> commands = new();

    /// <summary>
    /// The order matters: AddPlay and the commands read the option fields, which are null until
    /// assigned here. No option is given a default value; the defaults named in the descriptions
    /// are text only, so an absent --after reads as 0 and whoever reads it has to check for
    /// presence and supply the 2.
    /// </summary>
    CommandLineGrammar()
    {
        dataDir = Path("--data-dir", "DIR", "folder for everything the game keeps (default: the XDG data, config, cache and state folders)", ValueKind.Folder);
        window = new Option<Size>("--window")
        {
            HelpName = "WxH",
            Description = "window size in pixels, e.g. 540x960",
            CustomParser = static r => ParseSize(r),
        };
        // The factory methods make this entry for the options they create. The window option is
        // built by hand, so its entry has to be added by hand too.
        values[window] = (ValueKind.Text, Array.Empty<string>());
        fullscreen = Flag("--fullscreen", "start in full screen (F11 or Alt+Enter switches; the options page remembers it)");
        device = Choice("--device", "a phone's safe area", devices);
        // The whole int range is open, so negative seeds pass, and Range adds no limits to the
        // refusal. This differs from --seeds, which takes whole numbers from 0 up.
        seed = Whole("--seed", "N", "seed of the random source, to repeat a run", int.MinValue, int.MaxValue);
        autoplay = Flag("--autoplay", "a bot presses the buttons");
        scene = Choice("--scene", "start at that scene", scenes);
        screenshot = Path("--screenshot", "FILE", "save one frame as PNG and quit (see --after)", ValueKind.File);
        replay = Path("--replay", "FILE", "watch a recorded run (Space pause, F double speed, . frame step, Esc quit)", ValueKind.File);
        server = Address("--server", "URL", "the score server for sign-in, boards and posted runs (default: the settings' one, none)");
        after = Number("--after", "SECONDS", "when to take the screenshot (default 2)", 0, 3600);
        gdpr = Choice("--gdpr", "the answer of the GDPR check (default: from the system's region)", "yes", "no");
        failPurchases = Flag("--fail-purchases", "the store declines every payment, to try the failure path");
        verbose = Flag("--verbose", "print the log's information lines on the terminal too, not only its warnings and errors");
        // For the windowed tests only: timed steps such as "3:level,4.5:hit,9:quit".
        testScript = Path("--test-script", "STEPS", "", ValueKind.Text);
        testScript.Hidden = true;
        folder = new Argument<string?>("DIR") { Arity = ArgumentArity.ZeroOrOne, Description = "the content folder (default: the shipped content)" };

        root = new RootCommand("Prism Siege, a portrait arcade game. Without a command it plays.");
        // Directives ("[diagram]") and response files ("@file") are not for players: such a word
        // stays an ordinary argument. Completion comes from the scripts of the completion command.
        root.Directives.Clear();
        // Needs every play option to exist already. The root gets the same options as the play
        // command below, so "--seed 5" and "play --seed 5" fill the same Option object.
        AddPlay(root);
        // RootCommand brings its own help and version options. They are found here by type to
        // reword them and to keep the version one in its field; neither passes through a factory
        // method, so neither has an entry in values.
        foreach (var o in root.Options)
            if (o is HelpOption h) h.Description = "show this text";
            else if (o is VersionOption v) { v.Description = "print the version"; version = v; }
        version ??= new VersionOption();
        // The root is not passed to Add, so its name is set here. It reads as "play" because that
        // is what runs without a command, and it stays out of the commands list.
        names[root] = "play";

        var play = new Command("play", "open the game window (the default)");
        AddPlay(play);
        Add(play);

        var check = new Command("check-content", "validate the content files and have the perfect bot win every level");
        check.Arguments.Add(folder);
        Own(check, Flag("--quick", "skip the perfect bot's runs"));
        Add(check);

        var simulate = new Command("simulate", "play levels headless with a bot, one line per level");
        simulate.Arguments.Add(folder);
        // Added directly and not through Own, so OwnOptions(simulate) leaves it out; it is read
        // through the seed field.
        simulate.Options.Add(seed);
        // A child process's share of the runs.
        var work = Path("--work", "ITEMS", "", ValueKind.Text);
        work.Hidden = true;
        // The bot choices are computed here from CommandLine.Bots with the "all" word appended, so
        // a new bot in that list is accepted, completed and named in refusals without a change
        // here.
        Own(simulate,
            Whole("--jobs", "N", "processes the runs or the monkey's seeds are spread over (default: one per core; 1: one at a time)", 1, 1024),
            work,
            Path("--levels", "A-B", "the levels to play, e.g. 1-50 or 7 (default: all)", ValueKind.Text),
            Number("--endless", "SECONDS", "also play endless mode for up to that many game seconds", 1, 36000),
            Choice("--bot", "who plays (default human; all: each in turn, on one chart)", CommandLine.Bots.Append(SimulateOptions.allBots).ToArray()),
            Whole("--runs", "N", "runs per level (default 1); run r plays with seed N + r", 1, 1000),
            Path("--report", "FILE.json", "write every run to a JSON report", ValueKind.File),
            Path("--plot", "FILE.png", "draw health left and peak presses per second per level", ValueKind.File),
            Flag("--monkey", "random play of every scene instead: keys, clicks, pauses, resizes"),
            Number("--seconds", "N", "game seconds of random play (default 600)", 1, 1e7),
            Whole("--events", "N", "stop the random play after that many events", 1, int.MaxValue),
            Seeds("--seeds", "A-B,N", "the monkey's seeds, e.g. 1-15 or 1,7,41: each played in a process of its own, side by side (see --jobs)", MaxSeeds));
        Add(simulate);

        var bench = new Command("bench", "measure frame times and start-up in a window (under xvfb-run where there is no screen); exit code 1 when a target is missed");
        bench.Options.Add(dataDir);
        bench.Options.Add(window);
        bench.Options.Add(seed);
        var gameStartup = Flag("--game-startup", "");
        var bareStartup = Flag("--bare-startup", "");
        // Makes the shipped replays again (the human bot, headless, on the shipped content).
        var recordReplays = Path("--record-replays", "DIR", "", ValueKind.Folder);
        // The bare window kept open that long (the memory comparison).
        var hold = Number("--hold", "SECONDS", "", 0, 36000);
        // The launches the start-up figure times.
        gameStartup.Hidden = bareStartup.Hidden = recordReplays.Hidden = hold.Hidden = true;
        // The --replay made here is a different object from the replay field, although the name is
        // the same. Its value is found among bench's own options; looking up the field gives
        // nothing for this command. Likewise --only here is a checked list, while gallery's --only
        // is free text.
        Own(bench,
            Path("--json", "FILE", "also write the figures as JSON", ValueKind.File),
            Counts("--bullets", "N,N", "bullets held on the board in the window (default 200,1000,3000)", 0, 20_000),
            Counts("--headless-bullets", "N,N", "bullets held on the board headless (default 200,1000,3000,10000)", 0, 20_000),
            Whole("--frames", "N", "measured frames of each run (default 600)", 10, 100_000),
            Whole("--warmup", "N", "warm-up frames before them (default 60)", 0, 100_000),
            Whole("--launches", "N", "pairs of start-up launches, the game's and a bare window's (default 20)", 1, 100),
            Choices("--only", "PARTS", "run only some of " + string.Join(",", benchParts), benchParts),
            Path("--replay", "FILE", "play this recorded run in the window instead of the two shipped ones (alone: only it)", ValueKind.File),
            gameStartup, bareStartup, recordReplays, hold);
        Add(bench);

        var icon = new Command("icon", "write the game's icon as PNG files, one per size, and as .ico and .icns");
        Own(icon,
            Path("--out", "DIR", "the folder for the files (default: the current folder)", ValueKind.Folder),
            Counts("--sizes", "N,N", "the sizes in pixels (default 16,24,32,48,64,128,256)", 8, 1024));
        Add(icon);

        var gallery = new Command("gallery", "play scripted, seeded moments of the game in a window and save a PNG of each into DIR (under xvfb-run where there is no screen)");
        outFolder = new Argument<string?>("DIR") { Arity = ArgumentArity.ZeroOrOne, Description = "the folder for the pictures (default: gallery)" };
        gallery.Arguments.Add(outFolder);
        gallery.Options.Add(seed);
        Own(gallery, Path("--only", "WORD", "only the moments whose name holds the word", ValueKind.Text));
        Add(gallery);

        var sounds = new Command("sounds", "write every sound effect (each variant), the music loop and a climbing combo as WAV files");
        var export = Path("--export", "DIR", "the folder for the files", ValueKind.Folder);
        // Without --export the parser itself reports an error, so sounds has no default folder.
        export.Required = true;
        Own(sounds, export);
        Add(sounds);

        var completion = new Command("completion", "print the shell completion script for bash, zsh or fish");
        shell = new Argument<string>("SHELL") { Description = "bash, zsh or fish" };
        shell.Validators.Add(r =>
        {
            // The check is a validator on the argument, but the sentence comes from the same
            // ChoiceRefusal as the options, with the command's name in place of an option's. "bsh"
            // is one edit from both bash and zsh; bash is suggested because it comes first in the
            // list.
            string word = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (Array.IndexOf(shells, word) < 0) r.AddError(ChoiceRefusal("completion", word, shells));
        });
        completion.Arguments.Add(shell);
        Add(completion);

        // The root does not go through Add, so it needs its action here. A root with subcommands
        // and no action makes the parser demand a command, and starting the game with no words
        // would fail.
        root.SetAction(static _ => 0);
    }

    void AddPlay(Command c)
    {
        foreach (var o in new Option[] { dataDir, window, fullscreen, device, seed, autoplay, scene, screenshot, after, gdpr, failPurchases, verbose, testScript, replay, server })
            c.Options.Add(o);
    }

    void Add(Command c)
    {
        // Program runs the command; an action only tells the parser the command is complete.
        c.SetAction(static _ => 0);
        // Each command but the root has to pass through here: the tree lets the parser find it,
        // names lets NameOf answer, and commands feeds the suggestions and the search in
        // Unrecognised. The order of the calls is the order in that list.
        root.Subcommands.Add(c);
        names[c] = c.Name;
        commands.Add(c);
    }

    void Own(Command c, params Option[] options)
    {
        foreach (var o in options) c.Options.Add(o);
        // The list is replaced, not extended. A second call for the same command would leave the
        // earlier options parseable but drop them from OwnOptions, so all of a command's own
        // options go in one call.
        own[c] = new List<Option>(options);
    }

    public string NameOf(Command c) => names.TryGetValue(c, out var n) ? n : "play";

    /// <summary>The options a command reads itself (through <see cref="CommandLine.Value{T}"/>).</summary>
    public IReadOnlyList<Option> OwnOptions(Command c) => own.TryGetValue(c, out var list) ? list : Array.Empty<Option>();

    /// <summary>What an option takes, as its sentences say it: "a whole number", "WxH", ...</summary>
    public static string ValueOf(Option o) => o.HelpName ?? "a value";

    // ---- the kinds of option ----

    Option<bool> Flag(string name, string description)
    {
        // With arity zero the flag's presence is its value. A bool option would otherwise also
        // take a following "true" or "false" as its value; here that word is left for the
        // command's arguments.
        var o = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        values[o] = (ValueKind.None, Array.Empty<string>());
        return o;
    }

    /// <summary>An option of one word read by its own parser, and what a completion offers for it.</summary>
    Option<T> Valued<T>(string name, string valueName, string description, Func<ArgumentResult, T?> parse, ValueKind kind = ValueKind.Text, string[]? accepted = null)
    {
        // The callback's result counts only when it recorded no error; the null, 0 or word
        // returned beside AddError is there because the signature needs a result.
        var o = new Option<T>(name) { HelpName = valueName, Description = description, CustomParser = parse };
        values[o] = (kind, accepted ?? Array.Empty<string>());
        return o;
    }

    /// <summary>A file, a folder or free text: any word but an empty one.</summary>
    Option<string> Path(string name, string valueName, string description, ValueKind kind) =>
        Valued(name, valueName, description, r =>
        {
            // Only blank words are refused, including ones made of spaces. Whether a file or
            // folder exists is not looked at, and neither is the form of free text: "--levels abc"
            // passes here and has to be judged by whoever reads it.
            string word = Word(r);
            if (string.IsNullOrWhiteSpace(word)) r.AddError(name + " needs " + valueName + ", not an empty word.");
            return word;
        }, kind);

    /// <summary>An http:// or https:// address of a server.</summary>
    Option<string> Address(string name, string valueName, string description) =>
        Valued(name, valueName, description, r =>
        {
            string word = Word(r);
            // ParseUrl is used only as a test: null means refused, with the reason in why. The
            // option's value stays the word as typed, not the parsed address.
            if (PrismSiege.Platform.Sdk.Online.ScoreServerApi.ParseUrl(word, out var why) == null) r.AddError(name + " needs " + valueName + ": " + why + ".");
            return word;
        });

    Option<int> Whole(string name, string valueName, string description, int min, int max) =>
        Valued(name, valueName, description, r =>
        {
            string word = Word(r);
            // Only digits with an optional leading sign are taken, so spaces, "1,000" and "1.5"
            // are refused, as is a number too large for an int. The limits are inclusive.
            if (int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError(name + " needs a whole number" + Range(min, max) + ", not '" + word + "'.");
            return 0;
        });

    Option<double> Number(string name, string valueName, string description, double min, double max) =>
        Valued(name, valueName, description, r =>
        {
            string word = Word(r);
            // The invariant culture makes "2.5" read the same on every system and refuses "2,5".
            // Exponents pass, so "1e3" is 1000. "NaN" and "Infinity" parse as doubles too, which
            // is why the value must also be finite.
            if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= min && v <= max) return v;
            r.AddError(name + " needs a number from " + Num(min) + " to " + Num(max) + ", not '" + word + "'.");
            return 0;
        });

    Option<string> Choice(string name, string description, params string[] accepted)
    {
        var o = Valued(name, string.Join("|", accepted), description, r =>
        {
            string word = Word(r);
            // The comparison is exact, so "YES" is refused for --gdpr. Nearest ignores case,
            // though, and the refusal then suggests "yes".
            if (Array.IndexOf(accepted, word) >= 0) return word;
            r.AddError(ChoiceRefusal(name, word, accepted));
            return null;
        }, ValueKind.Choice, accepted);
        o.CompletionSources.Add(accepted);
        return o;
    }

    /// <summary>Some of the accepted values, comma separated, each at most once.</summary>
    Option<string[]> Choices(string name, string valueName, string description, string[] accepted)
    {
        var o = Valued(name, valueName, description, r =>
        {
            // Empty pieces and surrounding spaces are dropped, so "startup,,window" gives two
            // parts, while "," gives none and is refused. The first unknown part ends the reading
            // and is the only one named.
            var parts = Word(r).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 0) { r.AddError(name + " needs some of " + string.Join(", ", accepted) + ", comma separated."); return null; }
            foreach (var p in parts)
                if (Array.IndexOf(accepted, p) < 0) { r.AddError(ChoiceRefusal(name, p, accepted)); return null; }
            return parts.Distinct().ToArray();
        }, ValueKind.Choice, accepted);
        // An array type accepts several values by default, for instance from a repeated option.
        // The callback reads the first token only, so the rest would be lost silently; the commas
        // inside one word do the separating instead. Counts and Seeds set this for the same
        // reason.
        o.Arity = ArgumentArity.ExactlyOne;
        return o;
    }

    /// <summary>Whole numbers, comma separated, each within the range; each at most once.</summary>
    Option<int[]> Counts(string name, string valueName, string description, int min, int max)
    {
        var o = Valued(name, valueName, description, r =>
        {
            string word = Word(r);
            var parts = word.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var list = new List<int>();
            foreach (var p in parts)
            {
                // NumberStyles.None allows digits only, so a sign is refused even before the range
                // is checked. One bad piece refuses the whole word.
                if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    r.AddError(name + " needs whole numbers" + Range(min, max) + ", comma separated; not '" + word + "'.");
                    return null;
                }
                // Repeats are skipped and the given order is kept: "1000,200,1000" becomes 1000,
                // 200.
                if (!list.Contains(n)) list.Add(n);
            }
            if (list.Count == 0) r.AddError(name + " needs at least one number" + Range(min, max) + ".");
            return list.ToArray();
        });
        o.Arity = ArgumentArity.ExactlyOne;
        return o;
    }

    /// <summary>The most seeds one --seeds may name.</summary>
    public const int MaxSeeds = 1000;

    /// <summary>Seeds, comma separated, each a whole number from 0 or a range "A-B"; each at most once, in the order given.</summary>
    Option<int[]> Seeds(string name, string valueName, string description, int most)
    {
        var o = Valued(name, valueName, description, r =>
        {
            string word = Word(r);
            string refusal = name + " needs seeds such as 1-15 or 1,7,41 (whole numbers from 0, at most " + most + " of them), not '" + word + "'.";
            var list = new List<int>();
            var seen = new HashSet<int>();
            foreach (var p in word.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // A single seed and a range share one path: "7" splits into one piece, which is
                // both ends[0] and ends[^1], so a and b are both 7. "1-15" gives 1 and 15. "-5"
                // has an empty first piece and "1-2-3" has three pieces, so both are refused.
                var ends = p.Split('-');
                if (ends.Length > 2
                    || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                    || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
                    || b < a || (long)b - a >= most)
                {
                    r.AddError(refusal);
                    return null;
                }
                // The counter is a long because b may be int.MaxValue: an int would wrap round to
                // a negative number after it and the loop would not end. Overlaps count once, so
                // "1-3,2-5" gives 1, 2, 3, 4, 5.
                for (long n = a; n <= b; n++)
                    if (seen.Add((int)n)) list.Add((int)n);
                // Each range was limited alone; this limits them together. "1-600,601-1200" passes
                // the first test twice and is refused here with 1200 seeds.
                if (list.Count > most)
                {
                    r.AddError(refusal);
                    return null;
                }
            }
            if (list.Count == 0) r.AddError(refusal);
            return list.ToArray();
        });
        o.Arity = ArgumentArity.ExactlyOne;
        return o;
    }

    static Size? ParseSize(ArgumentResult r)
    {
        string v = Word(r);
        // Either case of x separates, width first. Anything but two pieces of plain digits is
        // refused, so "540", "540x" and "540x960x2" all end in the same sentence.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 200 && h >= 200 && w <= 16384 && h <= 16384)
            return new Size(w, h);
        r.AddError("--window needs WIDTHxHEIGHT in pixels, each from 200 to 16384, e.g. 540x960; not '" + v + "'.");
        return null;
    }

    /// <summary>
    /// With no token the result is an empty string, never null, so the callbacks can test it like
    /// any other word.
    /// </summary>
    static string Word(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// At most three decimals and no exponent, so the upper limit 1e7 is shown as 10000000.
    /// </summary>
    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The text starts with a space because it is joined straight onto "a whole number". A full int
    /// range adds nothing, 1 to int.MaxValue gives " of at least 1", and 10 to 100000 gives " from
    /// 10 to 100000".
    /// </summary>
    static string Range(int min, int max) =>
        min == int.MinValue && max == int.MaxValue ? ""
        : max == int.MaxValue ? " of at least " + min
        : " from " + min + " to " + max;

    // ---- refusals ----

    /// <summary>"--bot needs one of perfect, human, not 'humna'; did you mean human?"</summary>
    public static string ChoiceRefusal(string name, string word, IReadOnlyList<string> accepted)
    {
        string s = name + " needs one of " + string.Join(", ", accepted) + ", not '" + word + "'";
        var near = Nearest(word, accepted);
        return s + (near != null ? "; did you mean " + near + "?" : ".");
    }

    /// <summary>An unknown word: an option of another command, a misspelt option or command, or one that is no word of ours.</summary>
    public CommandLineException Unrecognised(string word, Command command, string commandName)
    {
        // The exception is returned, not thrown; that is left to the caller. The part from "=" on
        // is cut off before comparing, so "--sed=5" is judged as "--sed".
        int eq = word.IndexOf('=');
        string name = eq > 0 ? word[..eq] : word;
        bool looksLikeOption = name.Length > 1 && name[0] == '-';
        var candidates = new List<string>();
        // Hidden options are left out here and in the search of other commands below, so no
        // message reveals them.
        foreach (var o in command.Options)
            if (!o.Hidden) { candidates.Add(o.Name); candidates.AddRange(o.Aliases); }
        if (!looksLikeOption && command == root)
        {
            string? nearCommand = Nearest(name, commands.Select(c => c.Name).ToList());
            return new CommandLineException("Unknown command '" + name + "'" + (nearCommand != null ? "; did you mean " + nearCommand + "?" : "; the commands are " + string.Join(", ", commands.Select(c => c.Name)) + "."));
        }
        if (!looksLikeOption)
            return new CommandLineException("Unexpected word '" + word + "' for " + commandName + ".");
        string? near = Nearest(name, candidates);
        // A near miss within this command wins over an exact match in another. Only when nothing
        // is near are the others searched, in list order: "--report" under bench is three edits
        // from --replay, too far, so the answer is that it belongs to simulate.
        if (near != null) return new CommandLineException("Unknown option '" + name + "' for " + commandName + "; did you mean " + near + "?");
        foreach (var c in commands)
            if (c != command && c.Options.Any(o => o.Name == name && !o.Hidden))
                return new CommandLineException("Unknown option '" + name + "' for " + commandName + "; it belongs to " + c.Name + ".");
        return new CommandLineException("Unknown option '" + name + "' for " + commandName + ".");
    }

    /// <summary>The one candidate nearest the word, when it is near enough to be what was meant.</summary>
    public static string? Nearest(string word, IReadOnlyList<string> candidates)
    {
        if (word.Length == 0) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(word.ToLowerInvariant(), c.ToLowerInvariant());
            // The strict comparison keeps the earlier candidate on a tie, so the order of the list
            // decides. With no candidates best stays null and the result is null.
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        // A slip of one or two letters in a longer word; a third of a short one.
        int allowed = Math.Max(1, Math.Min(2, word.TrimStart('-').Length / 3));
        // Up to five letters, leading dashes not counted, allow one edit; six or more allow two.
        // "humna" is one swap from "human" and is matched. The distance itself does count dashes,
        // so "-seed" is one edit from "--seed" and just passes.
        return bestDistance <= allowed ? best : null;
    }

    /// <summary>Edits between two words, a swap of two neighbours counting as one.</summary>
    static int Distance(string a, string b)
    {
        // d[i, j] is the number of edits that turn the first i letters of a into the first j of b.
        // Row and column 0 stand for an empty beginning, reached by i deletions or j insertions,
        // hence the extra one in each dimension.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // Covers two neighbours that changed places, from the cell before both. For
                // "humna" and "human" the last cell becomes d[3, 3] + 1 = 1; without this step it
                // would be 2, more than Nearest allows a five-letter word.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
