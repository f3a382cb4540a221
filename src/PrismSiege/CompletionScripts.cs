/*
 * Writes a shell completion script for bash, zsh or fish as one string, built from the command
 * line grammar. The entry method picks the writer by shell name; each writer walks the same
 * listing of the root and its commands and asks for every option's spellings and kind of value.
 * The bash and zsh scripts decide in two steps: a first case answers when the word before the
 * cursor is an option that takes a value, and a second offers the command's own words. The fish
 * script is a flat list of complete lines, each carrying its own condition.
 */
using System.CommandLine;
using System.Text;

namespace PrismSiege;

/// <summary>
/// Shell completion scripts written from the grammar itself, so every command and option, and the
/// accepted values of each choice, are offered as the parser knows them: nothing to keep in step.
/// The scripts complete both names the game is started by: prism-siege (installed) and PrismSiege.
/// </summary>
public static class CompletionScripts
{
    /// <summary>
    /// Bash and zsh register one function under both names; fish ties each line to one program, so
    /// its whole list is written once per name.
    /// </summary>
    static readonly string[] programs = { "prism-siege", "PrismSiege" };

    /// <summary>
    /// A shell outside the three ends in a CommandLineException that lists the accepted ones, so no
    /// partial script is returned.
    /// </summary>
    public static string Write(CommandLineGrammar g, string shell) => shell switch
    {
        "bash" => Bash(g),
        "zsh" => Zsh(g),
        "fish" => Fish(g),
        _ => throw new CommandLineException(CommandLineGrammar.ChoiceRefusal("completion", shell, CommandLineGrammar.shells)),
    };

    /// <summary>Each command (the root as "") with the options a player may give it.</summary>
    static IEnumerable<(string name, Command command, List<Option> options)> Commands(CommandLineGrammar g)
    {
        // The empty name matches the script's own empty cmd variable, so a root option's key
        // begins with a colon, as in ":--seed".
        yield return ("", g.root, Visible(g.root));
        foreach (var c in g.commands) yield return (c.Name, c, Visible(c));
    }

    static List<Option> Visible(Command c) => c.Options.Where(o => !o.Hidden).ToList();

    /// <summary>The option's names a player types: "--name" and "-n", not the "/h" and "-?" spellings.</summary>
    static IEnumerable<string> Words(Option o) =>
        new[] { o.Name }.Concat(o.Aliases).Where(w => w.Length >= 2 && w[0] == '-' && char.IsLetter(w[^1])).Distinct();

    /// <summary>
    /// A kind recorded in the grammar wins. Otherwise an option that can hold no value is a plain
    /// switch, and anything else counts as Text, so an unrecorded option with a value is still
    /// treated as taking one.
    /// </summary>
    static (CommandLineGrammar.ValueKind kind, string[] values) KindOf(CommandLineGrammar g, Option o) =>
        g.values.TryGetValue(o, out var v) ? v : (o.Arity.MaximumNumberOfValues == 0 ? CommandLineGrammar.ValueKind.None : CommandLineGrammar.ValueKind.Text, Array.Empty<string>());

    static string CommandNames(CommandLineGrammar g) => string.Join(" ", g.commands.Select(c => c.Name));

    static string Bash(CommandLineGrammar g)
    {
        var s = new StringBuilder();
        s.Append("# bash completion for Prism Siege (written by: PrismSiege completion bash)\n");
        s.Append("_prism_siege() {\n");
        s.Append("  local cur=\"${COMP_WORDS[COMP_CWORD]}\" prev=\"${COMP_WORDS[COMP_CWORD-1]}\" cmd=\"\" i\n");
        s.Append("  for ((i = 1; i < COMP_CWORD; i++)); do\n");
        // The first command name found before the cursor decides cmd and ends the loop, so words
        // after it cannot change the command.
        s.Append("    case \"${COMP_WORDS[i]}\" in " + string.Join("|", g.commands.Select(c => c.Name)) + ") cmd=\"${COMP_WORDS[i]}\"; break ;; esac\n");
        s.Append("  done\n");
        s.Append("  case \"$cmd:$prev\" in\n");
        foreach (var (name, _, options) in Commands(g))
            foreach (var o in options)
            {
                var (kind, values) = KindOf(g, o);
                // Two replies are special: "-" marks a switch, which gets no case line, while the
                // empty text of a Text option writes COMPREPLY=() and returns. That way nothing is
                // offered where the player has to type a value.
                string reply = kind switch
                {
                    CommandLineGrammar.ValueKind.Choice => "compgen -W \"" + string.Join(" ", values) + "\" -- \"$cur\"",
                    CommandLineGrammar.ValueKind.File => "compgen -f -- \"$cur\"",
                    CommandLineGrammar.ValueKind.Folder => "compgen -d -- \"$cur\"",
                    CommandLineGrammar.ValueKind.Text => "",
                    _ => "-",
                };
                // After a switch the script must fall through to the second case, which offers the
                // command's words again.
                if (reply == "-") continue;
                foreach (var w in Words(o))
                    s.Append("    \"" + name + ":" + w + "\") COMPREPLY=(" + (reply.Length > 0 ? "$(" + reply + ")" : "") + "); return ;;\n");
            }
        s.Append("  esac\n");
        s.Append("  case \"$cmd\" in\n");
        foreach (var (name, command, options) in Commands(g))
        {
            string words = string.Join(" ", options.SelectMany(Words));
            if (name.Length == 0) words = CommandNames(g) + " " + words;
            string extra = name == "completion" ? " bash zsh fish" : "";
            // Folders are added with += to the words already found, and only while the current
            // word does not start with a dash.
            string folders = command.Arguments.Any(a => a.Name == "DIR") ? "\n      [[ \"$cur\" != -* ]] && COMPREPLY+=($(compgen -d -- \"$cur\"))" : "";
            s.Append("    \"" + name + "\")\n      COMPREPLY=($(compgen -W \"" + words + extra + "\" -- \"$cur\"))" + folders + " ;;\n");
        }
        s.Append("  esac\n");
        s.Append("}\n");
        s.Append("complete -o filenames -F _prism_siege " + string.Join(" ", programs) + "\n");
        return s.ToString();
    }

    static string Zsh(CommandLineGrammar g)
    {
        var s = new StringBuilder();
        s.Append("#compdef " + string.Join(" ", programs) + "\n");
        s.Append("# zsh completion for Prism Siege (written by: PrismSiege completion zsh)\n");
        s.Append("_prism_siege() {\n");
        // The zsh words array counts from 1 and its first entry is the program, so the search for
        // a command starts at 2.
        s.Append("  local cmd=\"\" i prev=\"${words[CURRENT-1]}\"\n");
        s.Append("  for ((i = 2; i < CURRENT; i++)); do\n");
        s.Append("    case \"${words[i]}\" in (" + string.Join("|", g.commands.Select(c => c.Name)) + ") cmd=\"${words[i]}\"; break ;; esac\n");
        s.Append("  done\n");
        s.Append("  case \"$cmd:$prev\" in\n");
        foreach (var (name, _, options) in Commands(g))
            foreach (var o in options)
            {
                var (kind, values) = KindOf(g, o);
                // Here the empty text marks a switch, unlike in the bash writer, because a Text
                // option has a reply of its own: a message that a value is expected.
                string reply = kind switch
                {
                    CommandLineGrammar.ValueKind.Choice => "compadd -- " + string.Join(" ", values),
                    CommandLineGrammar.ValueKind.File => "_files",
                    CommandLineGrammar.ValueKind.Folder => "_files -/",
                    CommandLineGrammar.ValueKind.Text => "_message 'a value'",
                    _ => "",
                };
                if (reply.Length == 0) continue;
                foreach (var w in Words(o))
                    s.Append("    (\"" + name + ":" + w + "\") " + reply + "; return ;;\n");
            }
        s.Append("  esac\n");
        s.Append("  case \"$cmd\" in\n");
        foreach (var (name, command, options) in Commands(g))
        {
            string words = string.Join(" ", options.SelectMany(Words));
            if (name.Length == 0) words = CommandNames(g) + " " + words;
            if (name == "completion") words += " bash zsh fish";
            string folders = command.Arguments.Any(a => a.Name == "DIR") ? "; [[ \"$PREFIX\" != -* ]] && _files -/" : "";
            // The bare -- ends compadd's own options; without it a word such as --seed would be
            // read as one of them.
            s.Append("    (\"" + name + "\") compadd -- " + words + folders + " ;;\n");
        }
        s.Append("  esac\n");
        s.Append("}\n");
        // Autoloaded by zsh's completion system, the file's body is itself the first completion
        // call and must run the function; sourced by hand, it only registers the function.
        s.Append("if [[ \"${zsh_eval_context[-1]}\" == loadautofunc ]]; then _prism_siege \"$@\"; else compdef _prism_siege " + string.Join(" ", programs) + "; fi\n");
        return s.ToString();
    }

    static string Fish(CommandLineGrammar g)
    {
        var s = new StringBuilder();
        s.Append("# fish completion for Prism Siege (written by: PrismSiege completion fish)\n");
        string all = CommandNames(g);
        foreach (var program in programs)
        {
            string c = "complete -c " + program;
            // Turns file names off for the program as a whole; options with a File value bring
            // them back with -F.
            s.Append(c + " -f\n");
            foreach (var command in g.commands)
                s.Append(c + " -n '__fish_use_subcommand' -a " + command.Name + " -d " + Quote(command.Description ?? "") + "\n");
            foreach (var (name, command, options) in Commands(g))
            {
                // The root's options are play's: given before any command or after "play".
                string when = name.Length == 0 ? "not __fish_seen_subcommand_from " + all : "__fish_seen_subcommand_from " + name;
                // The root's option lines below leave play out of their condition, so they already
                // apply after "play"; writing play's options too would list them twice.
                if (name == "play") continue;
                if (name == "completion") s.Append(c + " -n '" + when + "' -a 'bash zsh fish'\n");
                if (command.Arguments.Any(a => a.Name == "DIR")) s.Append(c + " -n '" + when + "' -a '(__fish_complete_directories)'\n");
                foreach (var o in options)
                {
                    var (kind, values) = KindOf(g, o);
                    string value = kind switch
                    {
                        CommandLineGrammar.ValueKind.Choice => " -x -a " + Quote(string.Join(" ", values)),
                        CommandLineGrammar.ValueKind.File => " -r -F",
                        CommandLineGrammar.ValueKind.Folder => " -x -a '(__fish_complete_directories)'",
                        CommandLineGrammar.ValueKind.Text => " -x",
                        _ => "",
                    };
                    // Fish takes names without dashes: "--seed" becomes "-l seed", and an alias
                    // "-n" becomes "-s n".
                    string longName = o.Name.TrimStart('-');
                    string shortNames = string.Concat(o.Aliases.Where(a => a.Length == 2 && a[0] == '-' && char.IsLetter(a[1])).Select(a => " -s " + a[1]));
                    s.Append(c + " -n '" + (name.Length == 0 ? "not __fish_seen_subcommand_from " + string.Join(" ", g.commands.Where(x => x.Name != "play").Select(x => x.Name)) : when)
                        + "' -l " + longName + shortNames + value + " -d " + Quote(o.Description ?? "") + "\n");
                }
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Quotes for fish, where a backslash escapes inside single quotes. Backslashes are doubled
    /// first; in the other order the ones added before quotes would be doubled too. Example: it's
    /// becomes 'it\'s'.
    /// </summary>
    static string Quote(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";
}
