using System.Runtime.InteropServices;
using PrismSiege.Platform.Core;

namespace PrismSiege;

/// <summary>
/// Where the game keeps its files. With --data-dir everything is in that one folder. Otherwise
/// they go where a Linux desktop expects them: progress and the services' records in the data
/// folder, the options in the config folder, the display check in the cache folder, the log and
/// the window's size and place in the state folder (a machine's layout, not a choice worth
/// carrying to another machine). Each is $XDG_*_HOME/prism-siege, else its usual place under the
/// home folder; a relative XDG variable or HOME is ignored, as the XDG rules ask.
/// </summary>
public sealed class GamePaths
{
    public const string AppFolder = "prism-siege";

    public readonly string data, config, cache, state;
    /// <summary>What chose each folder, for a message about it: "--data-dir", "XDG_CONFIG_HOME=/x", "HOME".</summary>
    public readonly string dataFrom, configFrom, cacheFrom, stateFrom;
    /// <summary>Everything in one folder: --data-dir.</summary>
    public readonly bool single;
    /// <summary>Another running game holds the data folder: this run reads the files and writes none.</summary>
    public bool readOnly;

    GamePaths((string dir, string from) data, (string dir, string from) config, (string dir, string from) cache, (string dir, string from) state, bool single)
    {
        (this.data, dataFrom) = data;
        (this.config, configFrom) = config;
        (this.cache, cacheFrom) = cache;
        (this.state, stateFrom) = state;
        this.single = single;
    }

    public string prefs => Path.Combine(data, "prefs.json");
    public string services => Path.Combine(data, "services.json");
    public string analytics => Path.Combine(data, "analytics.jsonl");
    public string options => Path.Combine(config, "options.json");
    public string window => Path.Combine(state, "window.json");
    public string log => Path.Combine(state, "game.log");
    public string displayRecord => Path.Combine(cache, "display-ok");

    /// <summary>The folders for the option given, else from the environment.</summary>
    public static GamePaths Resolve(string? dataDirOption) => Resolve(dataDirOption, Environment.GetEnvironmentVariable);

    /// <summary>The folders for the option given, else from the variables <paramref name="env"/> reads.</summary>
    public static GamePaths Resolve(string? dataDirOption, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            var dir = (Path.GetFullPath(dataDirOption), "--data-dir");
            return new GamePaths(dir, dir, dir, dir, true);
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var local = (Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder), "the user's application data folder");
            return new GamePaths(local, local, local, local, false);
        }
        string? home = null;
        string Home() => home ??= HomeFolder(env);
        (string, string) Base(string variable, params string[] fallback)
        {
            string? v = env(variable);
            if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return (Path.Combine(v, AppFolder), variable + "=" + v);
            return (Path.Combine(Path.Combine(Home(), Path.Combine(fallback)), AppFolder), "HOME");
        }
        return new GamePaths(
            Base("XDG_DATA_HOME", ".local", "share"),
            Base("XDG_CONFIG_HOME", ".config"),
            Base("XDG_CACHE_HOME", ".cache"),
            Base("XDG_STATE_HOME", ".local", "state"),
            false);
    }

    /// <summary>HOME when it is an absolute path, else the home folder the system's user database gives.</summary>
    static string HomeFolder(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home)) return home;
        string? fromUser = UserDatabaseHome();
        if (fromUser != null) return fromUser;
        throw new Startup.StartupException("No home folder: HOME is " + (string.IsNullOrEmpty(home) ? "not set" : "'" + home + "', not an absolute path")
            + " and the user database names none. Set HOME or give --data-dir DIR.");
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Passwd
    {
        public IntPtr name, password;
        public uint uid, gid;
        public IntPtr gecos, dir, shell;
    }

    [DllImport("libc", EntryPoint = "getuid")]
    static extern uint GetUid();

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    static extern unsafe int GetPwUid(uint uid, Passwd* entry, byte* buffer, nuint size, Passwd** result);

    static unsafe string? UserDatabaseHome()
    {
        try
        {
            Passwd entry;
            Passwd* found = null;
            var buffer = stackalloc byte[4096];
            if (GetPwUid(GetUid(), &entry, buffer, 4096, &found) != 0 || found == null || entry.dir == IntPtr.Zero) return null;
            string? dir = Marshal.PtrToStringUTF8(entry.dir);
            return !string.IsNullOrWhiteSpace(dir) && Path.IsPathRooted(dir) ? dir : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Makes the folders (readable by the user only) and, once, moves each file that an earlier
    /// version kept in the data folder to its own folder. A file already in its new place wins:
    /// the old one is then left as it is.
    /// </summary>
    public void Prepare()
    {
        foreach (var (dir, role, from) in new[] { (data, "data", dataFrom), (config, "config", configFrom), (cache, "cache", cacheFrom), (state, "state", stateFrom) })
            Make(dir, single ? "data" : role, from);
        if (single) return;
        MoveOld("options.json", config);
        MoveOld("options.json.bak", config);
        MoveOld("window.json", state);
        MoveOld("window.json.bak", state);
        MoveOld("game.log", state);
        MoveOld("display-ok", cache);
    }

    /// <summary>
    /// Makes one of the game's folders, readable by the user only, when it is missing. A folder that
    /// cannot be made stops the start with its role, where it came from and why in plain words.
    /// </summary>
    public static void Make(string dir, string role, string from)
    {
        try
        {
            if (Directory.Exists(dir)) return;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string origin = from == "--data-dir" ? "given by --data-dir" : from == "HOME" ? "under the home folder" : "from " + from;
            throw new Startup.StartupException("Cannot make the " + role + " folder " + dir + " (" + origin + "): " + WhyNot(dir, e) + ".");
        }
    }

    /// <summary>Why a folder cannot be made, said of the path itself rather than as the system words it.</summary>
    static string WhyNot(string dir, Exception e)
    {
        // The nearest part of the path that is there is what stands in the way.
        for (string? up = Path.GetDirectoryName(dir), below = dir; up != null; below = up, up = Path.GetDirectoryName(up))
        {
            if (File.Exists(below) && !Directory.Exists(below)) return below + " is a file, not a folder";
            if (!Directory.Exists(up)) continue;
            if (e is UnauthorizedAccessException) return "no permission to make a folder in " + up;
            break;
        }
        if (e is UnauthorizedAccessException) return "no permission";
        return e.Message;
    }

    void MoveOld(string name, string folder)
    {
        string from = Path.Combine(data, name), to = Path.Combine(folder, name);
        if (from == to) return;
        try
        {
            var info = new FileInfo(from);
            // Only a plain file: a link planted where the old file was is not followed.
            if (!info.Exists || info.LinkTarget != null || File.Exists(to)) return;
            File.Move(from, to);
            Log.Info("Moved " + from + " to " + to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot move " + from + " to " + to + ": " + e.Message);
        }
    }
}
