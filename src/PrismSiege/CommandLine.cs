using System.Globalization;

namespace PrismSiege;

/// <summary>A command-line argument that cannot be used; the message names it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The parsed command line: the command and its options.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: PrismSiege [command] [options]

        Commands:
          play                 open the game window (the default)
          check-content [DIR]  validate the content files (default: the shipped content) and
                               have the perfect bot win every level; --quick skips the bot
          simulate [DIR]       play levels headless with a bot, one line per level
          bench                measure frame times and start-up

        Options of play:
          --data-dir DIR       folder for saved progress and logs
                               (default: $XDG_DATA_HOME/prism-siege or ~/.local/share/prism-siege)
          --window WxH         window size in pixels, e.g. 540x960
          --fullscreen         start in fullscreen (F11 switches)
          --device NAME        simulate a phone's safe area: iPhoneX, iPhoneXsMax, Pixel3XL_LSL, Pixel3XL_LSR
          --seed N             seed of the random source, to repeat a run
          --autoplay           a bot presses the buttons
          --scene NAME         start at that scene once the start-up objects exist
          --screenshot FILE    save one frame as PNG and quit (see --after)
          --after SECONDS      when to take the screenshot (default 2)
          --gdpr yes|no        the answer of the GDPR check (default: from the system's region)
          --fail-purchases     the store declines every payment, to try the failure path
          --help               show this text

        Options of simulate:
          --levels A-B         the levels to play, e.g. 1-50 or 7 (default: all)
          --endless SECONDS    also play endless mode for up to that many game seconds
          --bot perfect|human  who plays (default human)
          --seed N             the first run's seed (default 1); run r plays with N + r
          --runs N             runs per level (default 1)
          --report FILE.json   write every run to a JSON report
          --plot FILE.png      draw health left and peak presses per second per level
          --monkey             random play of every scene instead: keys, clicks, pauses, resizes
          --seconds N          game seconds of random play (default 600)
          --events N           stop the random play after that many events

        Options of bench (in a window; under xvfb-run where there is no screen):
          --json FILE          also write the figures as JSON
          --window WxH         window size (default 540x960)
          --bullets N,N        bullets held on the board (default 200,1000)
          --frames N           measured frames of each run (default 600)
          --warmup N           warm-up frames before them (default 60)
          --launches N         launches for each start-up median (default 5)
          --only PARTS         run only some of startup,headless,window
          exit code 0 when every target holds, 1 when one does not
        """;

    static readonly string[] Commands = { "play", "check-content", "simulate", "bench" };
    /// <summary>Options of the other commands that never take a value.</summary>
    static readonly string[] Flags = { "--quick", "--monkey" };
    static readonly string[] Devices = { "iPhoneX", "iPhoneXsMax", "Pixel3XL_LSL", "Pixel3XL_LSR" };

    public string command = "play";
    public bool help;
    public string? dataDir;
    public int? windowWidth, windowHeight;
    public bool fullscreen;
    public string? device;
    public int? seed;
    public bool autoplay;
    public string? scene;
    public string? screenshot;
    public float after = 2f;
    public bool? gdpr;
    public bool failPurchases;
    /// <summary>Words after the command that are not options (the folder of check-content).</summary>
    public readonly List<string> positional = new();
    /// <summary>Options a command parses itself (simulate, bench).</summary>
    public readonly Dictionary<string, string?> extra = new();

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        int i = 0;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            if (Array.IndexOf(Commands, args[0]) < 0)
                throw new CommandLineException("Unknown command '" + args[0] + "'.");
            cl.command = args[0];
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help": case "-h": cl.help = true; break;
                case "--data-dir": cl.dataDir = Value(args, ref i); break;
                case "--window": ParseWindow(Value(args, ref i), cl); break;
                case "--fullscreen": cl.fullscreen = true; break;
                case "--device":
                    cl.device = Value(args, ref i);
                    if (Array.IndexOf(Devices, cl.device) < 0)
                        throw new CommandLineException("Unknown device '" + cl.device + "' for --device; use one of " + string.Join(", ", Devices) + ".");
                    break;
                case "--seed": cl.seed = Int(a, Value(args, ref i)); break;
                case "--autoplay": cl.autoplay = true; break;
                case "--fail-purchases": cl.failPurchases = true; break;
                case "--scene": cl.scene = Value(args, ref i); break;
                case "--screenshot": cl.screenshot = Value(args, ref i); break;
                case "--after":
                    {
                        string v = Value(args, ref i);
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out cl.after)
                            || float.IsNaN(cl.after) || cl.after < 0f || cl.after > 3600f)
                            throw new CommandLineException("--after needs a number of seconds from 0 to 3600, not '" + v + "'.");
                        break;
                    }
                case "--gdpr":
                    {
                        string v = Value(args, ref i);
                        cl.gdpr = v switch
                        {
                            "yes" => true,
                            "no" => false,
                            _ => throw new CommandLineException("--gdpr needs yes or no, not '" + v + "'."),
                        };
                        break;
                    }
                default:
                    if (a.StartsWith("--") && cl.command != "play")
                    {
                        // Options of simulate and bench: a flag, or a flag with a value.
                        string? v = Array.IndexOf(Flags, a) < 0 && i + 1 < args.Count && !args[i + 1].StartsWith("--") ? args[++i] : null;
                        cl.extra[a] = v;
                    }
                    else if (!a.StartsWith('-') && cl.command != "play") cl.positional.Add(a);
                    else throw new CommandLineException("Unknown option '" + a + "'.");
                    break;
            }
        }
        if (cl.screenshot == null && args.Contains("--after"))
            throw new CommandLineException("--after needs --screenshot FILE.");
        return cl;
    }

    static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--") && args[i + 1].Length > 2))
            throw new CommandLineException(args[i] + " needs a value.");
        return args[++i];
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

    /// <summary>The data folder: the option, else XDG_DATA_HOME, else the per-user application data folder.</summary>
    public static string ResolveDataDir(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "prism-siege");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return Path.Combine(home, ".local", "share", "prism-siege");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "prism-siege");
    }
}
