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
    /// <summary>Everything in one folder: --data-dir.</summary>
    public readonly bool single;
    /// <summary>Another running game holds the data folder: this run reads the files and writes none.</summary>
    public bool readOnly;

    GamePaths(string data, string config, string cache, string state, bool single)
    {
        this.data = data;
        this.config = config;
        this.cache = cache;
        this.state = state;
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
            string dir = Path.GetFullPath(dataDirOption);
            return new GamePaths(dir, dir, dir, dir, true);
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            string local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
            return new GamePaths(local, local, local, local, false);
        }
        string? home = null;
        string Home() => home ??= HomeFolder(env);
        string Base(string variable, params string[] fallback)
        {
            string? v = env(variable);
            if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return Path.Combine(v, AppFolder);
            return Path.Combine(Path.Combine(Home(), Path.Combine(fallback)), AppFolder);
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
        foreach (var dir in new[] { data, config, cache, state })
        {
            if (Directory.Exists(dir)) continue;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (single) return;
        MoveOld("options.json", config);
        MoveOld("options.json.bak", config);
        MoveOld("window.json", state);
        MoveOld("window.json.bak", state);
        MoveOld("game.log", state);
        MoveOld("display-ok", cache);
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
