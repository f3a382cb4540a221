using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using PrismSiege.Tools.Simulation;

namespace PrismSiege;

/// <summary>A command-line argument that cannot be used; the message names it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The parsed command line: the command and its options. System.CommandLine reads the words
/// ("--opt value" and "--opt=value", help for each command, --version) and converts each value to
/// its type as the grammar declares it (<see cref="CommandLineGrammar"/>): a number, a size, a
/// choice among listed values. A refusal throws <see cref="CommandLineException"/> with one
/// sentence naming the word; the caller adds the line that points to the command's help.
/// </summary>
public sealed class CommandLine
{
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
    /// <summary>--server URL: the score server to sign in to and post runs to (instead of the settings' one).</summary>
    public string? server;
    public float after = 2f;
    public bool? gdpr;
    public bool failPurchases;
    /// <summary>--verbose: the log's information lines on the terminal too.</summary>
    public bool verbose;
    /// <summary>Timed steps for the windowed tests (--test-script, hidden from the help: not for players).</summary>
    public List<TestScript.Step>? testScript;
    /// <summary>Words after the command that are not options (the content folder of check-content and simulate).</summary>
    public readonly List<string> positional = new();
    /// <summary>The command's own options that were given, each with the word given for it (null for a flag).</summary>
    public readonly Dictionary<string, string?> extra = new();

    /// <summary>
    /// Kept so `WriteHelp` can invoke the help action of this very line, which knows the command it
    /// was asked for. Null in an object that did not come from `Parse`.
    /// </summary>
    ParseResult? parsed;

    /// <summary>The version the project gives the build (without the source revision a build may append).</summary>
    public static string Version
    {
        get
        {
            var attribute = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
                typeof(CommandLine).Assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            // A build version such as "1.4.0+abc123" has its '+' at index 5 and is cut to "1.4.0";
            // without a '+' `IndexOf` gives -1 and the text is returned whole. "0.0.0" stands in
            // when the assembly carries no such attribute.
            string v = attribute?.InformationalVersion ?? "0.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>Whether the command's own option <paramref name="name"/> was given.</summary>
    public bool Given(string name) => extra.ContainsKey(name);

    /// <summary>
    /// The typed value of the command's own option <paramref name="name"/> (as the grammar declares
    /// it: int, double, string, int[], string[], bool), or <paramref name="fallback"/> when not given.
    /// </summary>
    public T Value<T>(string name, T fallback)
    {
        if (parsed == null || !extra.ContainsKey(name)) return fallback;
        var value = parsed.GetValue<T>(name);
        return value is null ? fallback : value;
    }

    static CommandLineGrammar Syntax => CommandLineGrammar.instance;

    static readonly ParserConfiguration parserConfiguration = new() { ResponseFileTokenReplacer = null };

    /// <summary>Reads the words; a word or value that cannot be used throws, naming it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var g = Syntax;
        var result = g.root.Parse(args, parserConfiguration);
        var cl = new CommandLine { parsed = result };
        var commandSymbol = result.CommandResult.Command;
        cl.command = g.NameOf(commandSymbol);
        if (result.Action is HelpAction) { cl.help = true; return cl; }
        if (result.Errors.Count == 0 && result.GetResult(g.version) != null)
        {
            cl.version = true;
            return cl;
        }
        CheckWords(args, commandSymbol, cl.command);
        // A word that looks like an option but is none would otherwise be taken as the folder.
        var folderWords = result.GetResult(g.folder)?.Tokens ?? result.GetResult(g.outFolder)?.Tokens ?? result.GetResult(g.shell)?.Tokens;
        if (folderWords != null)
            foreach (var t in folderWords)
                if (LooksLikeOption(t.Value)) throw g.Unrecognised(t.Value, commandSymbol, cl.command);
        foreach (var t in result.UnmatchedTokens)
            throw g.Unrecognised(t, commandSymbol, cl.command);
        foreach (var o in commandSymbol.Options)
            if (o.Required && result.GetResult(o) is not { Implicit: false })
                throw new CommandLineException(cl.command + " needs " + o.Name + " " + o.HelpName + ".");
        if (result.Errors.Count > 0) throw new CommandLineException(Refusal(result.Errors[0].Message));

        cl.dataDir = result.GetValue(g.dataDir);
        if (result.GetValue(g.window) is CommandLineGrammar.Size size) (cl.windowWidth, cl.windowHeight) = (size.width, size.height);
        cl.fullscreen = result.GetValue(g.fullscreen);
        cl.autoplay = result.GetValue(g.autoplay);
        cl.failPurchases = result.GetValue(g.failPurchases);
        cl.verbose = result.GetValue(g.verbose);
        cl.device = result.GetValue(g.device);
        if (result.GetResult(g.seed) is { Implicit: false }) cl.seed = result.GetValue(g.seed);
        cl.scene = result.GetValue(g.scene);
        cl.screenshot = result.GetValue(g.screenshot);
        cl.replay = result.GetValue(g.replay);
        cl.server = result.GetValue(g.server);
        if (result.GetResult(g.after) is { Implicit: false })
        {
            cl.after = (float)result.GetValue(g.after);
            if (cl.screenshot == null) throw new CommandLineException("--after needs --screenshot FILE.");
        }
        if (result.GetValue(g.gdpr) is string answer) cl.gdpr = answer == "yes";
        if (result.GetValue(g.testScript) is string script) cl.testScript = TestScript.Parse(script);
        if (folderWords != null)
            foreach (var t in folderWords) cl.positional.Add(t.Value);
        foreach (var o in g.OwnOptions(commandSymbol))
        {
            var r = result.GetResult(o);
            if (r == null || r.Implicit) continue;
            cl.extra[o.Name] = o.Arity.MaximumNumberOfValues == 0 ? null : string.Join(" ", r.Tokens.Select(t => t.Value));
        }
        return cl;
    }

    /// <summary>
    /// What the parser would take quietly: a flag given a value ("--quick=1" would leave "1" to be
    /// taken as the folder), an empty value after '=' (which would take the next word), and an
    /// option named as another's value ("--data-dir --fullscreen" is a forgotten value).
    /// </summary>
    static void CheckWords(IReadOnlyList<string> args, Command command, string name)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string word = args[i];
            if (word == "--") break;
            if (!word.StartsWith("--", StringComparison.Ordinal) || word.Length < 3) continue;
            int eq = word.IndexOf('=');
            string optionName = eq > 2 ? word[..eq] : word;
            Option? option = null;
            foreach (var o in command.Options)
                if (o.Name == optionName || o.Aliases.Contains(optionName)) { option = o; break; }
            if (option == null) continue;
            bool takesValue = option.Arity.MaximumNumberOfValues > 0;
            if (eq > 2 && !takesValue) throw new CommandLineException(option.Name + " takes no value.");
            if (!takesValue) continue;
            if (eq > 2 && eq == word.Length - 1)
                throw new CommandLineException(option.Name + " needs " + CommandLineGrammar.ValueOf(option) + " after the '='.");
            if (eq < 0 && i + 1 < args.Count && args[i + 1].Length > 2 && args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException(option.Name + " needs " + CommandLineGrammar.ValueOf(option) + ", not the option '" + args[i + 1] + "'.");
        }
    }

    /// <summary>
    /// Negative numbers are let through as values: "-5" is no option, "-x" and "--quik" are. A lone
    /// "-" is too short to count.
    /// </summary>
    static bool LooksLikeOption(string word) => word.Length > 1 && word[0] == '-' && !double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>The parser's own sentence, ending as a sentence does.</summary>
    static string Refusal(string message)
    {
        message = message.Trim();
        return message.EndsWith('.') || message.EndsWith('?') ? message : message + ".";
    }

    /// <summary>Prints the help of the command given (the whole program's without one).</summary>
    public void WriteHelp(TextWriter output)
    {
        var result = parsed ?? Syntax.root.Parse(new[] { "--help" }, parserConfiguration);
        if (result.Action is not HelpAction) result = Syntax.root.Parse(new[] { command == "play" ? "--help" : command, "--help" }, parserConfiguration);
        var text = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = text, Error = text });
        output.Write(OptionalArguments(text.ToString()));
    }

    /// <summary>
    /// The list of commands shows an argument a command may go without as the command's own help
    /// does, in brackets ("check-content [&lt;DIR&gt;]"), where the parser's list writes every one as
    /// needed; the descriptions move over to keep one column.
    /// </summary>
    static string OptionalArguments(string help)
    {
        var lines = help.Split('\n');
        int start = Array.FindIndex(lines, l => l.TrimEnd('\r') == "Commands:");
        if (start < 0) return help;
        int end = start + 1;
        while (end < lines.Length && lines[end].Trim().Length > 0) end++;
        // The first column: "  name <ARG>", then the description after two spaces or more.
        var firsts = new string[end - start - 1];
        var rests = new string[firsts.Length];
        int oldColumn = 0;
        for (int i = 0; i < firsts.Length; i++)
        {
            string line = lines[start + 1 + i].TrimEnd('\r');
            int gap = line.IndexOf("  ", 2, StringComparison.Ordinal);
            if (!line.StartsWith("  ", StringComparison.Ordinal) || line.Length < 3 || line[2] == ' ' || gap < 0)
            {
                firsts[i] = "";
                rests[i] = line.TrimStart();
                continue;
            }
            int descriptionAt = gap;
            while (descriptionAt < line.Length && line[descriptionAt] == ' ') descriptionAt++;
            oldColumn = Math.Max(oldColumn, descriptionAt);
            string first = line[2..gap];
            foreach (var c in Syntax.commands)
                foreach (var arg in c.Arguments)
                    if (arg.Arity.MinimumNumberOfValues == 0 && first == c.Name + " <" + arg.Name + ">")
                        first = c.Name + " [<" + arg.Name + ">]";
            firsts[i] = first;
            rests[i] = line[descriptionAt..];
        }
        int column = 2 + firsts.Max(f => f.Length) + 2;
        for (int i = 0; i < firsts.Length; i++)
            lines[start + 1 + i] = firsts[i].Length > 0
                ? ("  " + firsts[i]).PadRight(column) + rests[i]
                : new string(' ', column) + rests[i];
        return string.Join('\n', lines);
    }

    /// <summary>How to see the help of the command a refused line was for.</summary>
    public static string HelpHint(IReadOnlyList<string> args)
    {
        var result = Syntax.root.Parse(args, parserConfiguration);
        var c = result.CommandResult.Command;
        return HelpHint(c == Syntax.root ? "play" : Syntax.NameOf(c));
    }

    /// <summary>The same for a line that parsed, refused later by its command.</summary>
    public static string HelpHint(string command) =>
        "Try 'PrismSiege " + (command == "play" || command.Length == 0 ? "" : command + " ") + "--help' for the options.";

    /// <summary>A shell's completion script for the whole command line: bash, zsh or fish.</summary>
    public static string Completion(string shell) => CompletionScripts.Write(Syntax, shell);

    /// <summary>The data folder: the option, else XDG_DATA_HOME, else the per-user application data folder.</summary>
    public static string ResolveDataDir(string? option) => GamePaths.Resolve(option).data;

    /// <summary>The bots simulate can play with.</summary>
    internal static IReadOnlyList<string> Bots => LevelSimulation.bots;
}
