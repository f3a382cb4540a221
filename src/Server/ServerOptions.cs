/*
 * Turns the argument list into one mutable settings object and chooses the score store from it.
 * Parse reads an optional leading command, then walks the options with an index that its local
 * helpers also advance, and reports bad input as OptionException. The environment is consulted for
 * the connection string only after the loop, so the command line wins. The worker limits and the
 * store are built from the fields as they stand when asked for.
 */
using System.Globalization;
using PrismSiege.Server.Storage;
using PrismSiege.Server.Verify;

namespace PrismSiege.Server;

/// <summary>A command-line value that cannot be used; the message names it.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>
/// The server's and the worker's settings, from the command line (and the PostgreSQL connection
/// string also from PRISM_SIEGE_POSTGRES, so that its password need not show in a process list).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes, or 4 MiB.
    /// </summary>
    public const int DefaultMaxReplayBytes = 4 << 20;
    public const string PostgresVariable = "PRISM_SIEGE_POSTGRES";

    public string command = "serve";
    public string dataDir = DefaultDataDir();
    public string? postgres;
    public string urls = "http://127.0.0.1:5080";
    /// <summary>Worker processes the server starts and keeps running; 0 leaves verification to workers started elsewhere.</summary>
    public int workers = 1;
    public string? workerName;
    /// <summary>
    /// Null means no parent was named, and the worker then runs without one to look up.
    /// </summary>
    public int? parentPid;
    public int pollMs = 100;
    /// <summary>Requests a minute from one address, and from one signed-in player.</summary>
    public int perAddressPerMinute = 600, perPlayerPerMinute = 240;
    /// <summary>New players a minute from one address.</summary>
    public int signUpsPerMinute = 10;
    public int maxReplayBytes = DefaultMaxReplayBytes;
    public double cpuSeconds = 30;
    /// <summary>
    /// 1 GiB; the option gives it in MiB, while the field is in bytes.
    /// </summary>
    public long memoryBytes = 1L << 30;
    public long leaseMs = 120_000;
    /// <summary>Words left for a command of its own (bench).</summary>
    public readonly Dictionary<string, string?> extra = new();

    /// <summary>
    /// An unset or empty XDG_DATA_HOME falls back to .local/share under the user's profile; with
    /// /srv/data the result is /srv/data/prism-siege-server.
    /// </summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "prism-siege-server");
    }

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        int i = 0;
        // A first argument without a dash is the command and moves i past it; with no arguments,
        // or an option first, the command stays "serve".
        if (args.Length > 0 && !args[0].StartsWith('-')) o.command = args[i++];
        if (o.command is not ("serve" or "worker" or "bench" or "migrate"))
            throw new OptionException("Unknown command '" + o.command + "'; use serve, worker, migrate or bench.");
        // Moves i onto the value, so the loop's own i++ then steps past it. The next argument is
        // taken whatever it looks like, even with a leading dash.
        string Value(string name) => i + 1 < args.Length ? args[++i] : throw new OptionException(name + " needs a value.");
        int Int(string name, int min, int max)
        {
            string v = Value(name);
            // Both bounds are allowed values. Text that overflows an int fails the parse and gets
            // the same message as one out of range.
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new OptionException(name + " must be a whole number from " + min + " to " + max + ", not '" + v + "'.");
            return n;
        }
        for (; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir": o.dataDir = Value(a); break;
                case "--postgres": o.postgres = Value(a); break;
                case "--urls": o.urls = Value(a); break;
                case "--workers": o.workers = Int(a, 0, 256); break;
                case "--name": o.workerName = Value(a); break;
                case "--parent": o.parentPid = Int(a, 1, int.MaxValue); break;
                case "--poll-ms": o.pollMs = Int(a, 5, 60_000); break;
                case "--rate-per-address": o.perAddressPerMinute = Int(a, 1, 10_000_000); break;
                case "--rate-per-player": o.perPlayerPerMinute = Int(a, 1, 10_000_000); break;
                case "--sign-ups-per-minute": o.signUpsPerMinute = Int(a, 1, 10_000_000); break;
                case "--max-replay-bytes": o.maxReplayBytes = Int(a, 1024, 256 << 20); break;
                case "--cpu-seconds": o.cpuSeconds = Int(a, 1, 3600); break;
                // The long factor makes the product a long: the top value, 65536, gives
                // 68,719,476,736 bytes, far beyond an int.
                case "--memory-mb": o.memoryBytes = Int(a, 64, 65536) * (1L << 20); break;
                case "--lease-ms": o.leaseMs = Int(a, 100, 3_600_000); break;
                default:
                    // Reached only for options not matched above, so bench still has --postgres
                    // and the rest parsed as usual.
                    if (o.command == "bench" && a.StartsWith("--", StringComparison.Ordinal))
                    {
                        // A following word is the value unless it starts with two dashes: "--quick
                        // --players 10,20" stores null for --quick and "10,20" for --players. A
                        // repeated option keeps its last value.
                        o.extra[a] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                        break;
                    }
                    throw new OptionException("Unknown option '" + a + "' for " + o.command + ".");
            }
        }
        // The variable is read only when --postgres was not given, and an empty one counts as
        // unset, which leaves the SQLite store in use.
        o.postgres ??= Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } pg ? pg : null;
        return o;
    }

    /// <summary>
    /// Builds a new object on each read, so a copy taken earlier does not follow later changes to
    /// the fields.
    /// </summary>
    public WorkerLimits limits => new() { maxBytes = maxReplayBytes, cpuSeconds = cpuSeconds, memoryBytes = memoryBytes, leaseMs = leaseMs };

    /// <summary>The store these options name: PostgreSQL when a connection string is given, else the data folder's SQLite file.</summary>
    public IScoreStore OpenStore()
    {
        // A connection string wins over --data-dir, and the data folder is then not created.
        if (postgres != null) return new PostgresStore(postgres);
        Directory.CreateDirectory(dataDir);
        return new SqliteStore(Path.Combine(dataDir, "scores.db"));
    }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so an option added or renamed there needs its text
    /// changed here too.
    /// </summary>
    public const string Help = """
        Prism Siege score server.
          serve   [--data-dir DIR | --postgres CONN] [--urls URL] [--workers N]   serve the API and keep N verification workers running
          worker  [--data-dir DIR | --postgres CONN] [--name NAME]                take runs from the queue and verify them
          migrate [--data-dir DIR | --postgres CONN]                              bring the database's schema up to date and stop
          bench   [--quick] [--postgres CONN] [--players N,N] [--clients N] [--seconds N]   the service's figures
        The PostgreSQL connection string may also come from PRISM_SIEGE_POSTGRES.
        Limits: --rate-per-address N --rate-per-player N --sign-ups-per-minute N (a minute),
                --max-replay-bytes N, --cpu-seconds N, --memory-mb N (per verified run), --lease-ms N.
        """;
}
