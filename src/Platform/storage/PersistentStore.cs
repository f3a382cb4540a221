using System.Diagnostics;
using System.Text.Json;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// The persistent key-value store of whole numbers and texts. Values change in memory at once;
/// <see cref="Save"/> writes them to one JSON file when something changed.
///
/// Writing never touches the live file: the new content goes to a temporary file beside it,
/// which is flushed to disk, the live file becomes the backup, and the temporary file is renamed
/// over it. So a crash at any moment leaves the last or the one-before-last content whole.
/// </summary>
public sealed class PersistentStore
{
    const string backupSuffix = ".bak";
    const string badSuffix = ".bad-";

    /// <summary>A store file larger than this is not a store file.</summary>
    const long maximumFileBytes = 32L * 1024 * 1024;


    static readonly RunLocal<PersistentStore> current = new(InMemory);

    /// <summary>The run's store; in memory until the boot opens the file store.</summary>
    public static PersistentStore instance
    {
        get => current.value;
        set => current.value = value ?? throw new ArgumentNullException(nameof(value));
    }

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>The file of this store, or null for a store that lives in memory only.</summary>
    public string? filePath { get; }

    /// <summary>Whether values changed since the last successful write.</summary>
    public bool dirty { get; private set; }

    /// <summary>After a failed write, wait this long before trying again, so a broken disk costs nothing per frame.</summary>
    internal long retryMilliseconds = 1000;

    /// <summary>The clock of the back-off, in milliseconds; tests move their own.</summary>
    internal static Func<long> clock = static () => Environment.TickCount64;

    bool writeFailing;
    int failedWrites;
    long nextTryAt;

    // When the live file was found damaged and could not be moved aside, it must not become the
    // backup (that would push out the good backup) nor be overwritten before it is kept aside.
    bool damagedLiveFileInPlace;

    /// <summary>Read from its file but never written: the folder belongs to another running game.</summary>
    public bool readOnly { get; }

    PersistentStore(string? filePath, bool readOnly = false)
    {
        this.filePath = filePath;
        this.readOnly = readOnly;
    }

    public static PersistentStore InMemory() => new(null);

    /// <summary>Every value now, in the store file's own form.</summary>
    public byte[] Snapshot() => StoreFile.Write(StoreFile.currentVersion, ints, strings);

    /// <summary>A store in memory holding a snapshot's values; null when the bytes are not a store file.</summary>
    public static PersistentStore? FromSnapshot(byte[] snapshot)
    {
        StoreFile file;
        try { file = StoreFile.Parse(snapshot); }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidDataException or ArgumentException) { return null; }
        var store = InMemory();
        store.Take(file);
        return store;
    }

    /// <summary>
    /// Opens the store kept in the file. A missing file gives an empty store; a damaged one
    /// falls back to the backup, and to an empty store when that is damaged too. Never throws
    /// for what is (or is not) in the files.
    /// </summary>
    public static PersistentStore Open(string filePath) => Open(filePath, readOnly: false);

    /// <summary>
    /// Reads the store kept in the file but never writes it, nor moves a damaged file aside:
    /// changes stay in memory. For a folder another running game is using.
    /// </summary>
    public static PersistentStore OpenReadOnly(string filePath) => Open(filePath, readOnly: true);

    static PersistentStore Open(string filePath, bool readOnly)
    {
        if (string.IsNullOrWhiteSpace(filePath))
            throw new ArgumentException("The store needs a file path.", nameof(filePath));
        string full;
        try { full = Path.GetFullPath(filePath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            Log.Warning("The store file path " + filePath + " is not usable (" + e.Message + "); values are kept in memory only.");
            return InMemory();
        }
        var store = new PersistentStore(full, readOnly);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        ints.TryGetValue(key, out int value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public string GetString(string key, string defaultValue = "") =>
        strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        ints.Remove(key);
        strings[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count == 0 && strings.Count == 0) return;
        ints.Clear();
        strings.Clear();
        dirty = true;
    }

    /// <summary>Every key, of both kinds (a copy).</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            var keys = new List<string>(ints.Count + strings.Count);
            keys.AddRange(ints.Keys);
            keys.AddRange(strings.Keys);
            return keys;
        }
    }

    /// <summary>
    /// Writes the file when values changed. Cheap when nothing changed, so the engine calls it
    /// every frame. A failed write is logged once; the values stay in memory and a later call
    /// writes them when the disk lets it.
    /// </summary>
    public void Save()
    {
        if (!dirty) return;
        if (filePath == null || readOnly)
        {
            dirty = false; // nothing to write to: the values in memory are all there is
            return;
        }
        if (writeFailing && clock() < nextTryAt) return;
        try
        {
            Write(filePath);
            dirty = false;
            if (writeFailing)
                Log.Info("The store " + filePath + " is written again (after " + failedWrites + " failed tries).");
            writeFailing = false;
            failedWrites = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failedWrites++;
            nextTryAt = clock() + retryMilliseconds;
            if (!writeFailing)
                Log.Warning("Cannot write the store " + filePath + " (" + e.Message + "); values are kept in memory and written when the disk allows.");
            writeFailing = true;
        }
    }

    void Write(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        EnsureFolder(folder);
        if (damagedLiveFileInPlace)
        {
            if (!SetAside(path, out _)) throw new IOException("the damaged file " + path + " cannot be moved aside");
            damagedLiveFileInPlace = false;
        }

        WriteWhole(path, StoreFile.Write(StoreFile.currentVersion, ints, strings));
    }

    /// <summary>
    /// Replaces a file so that a crash at any moment leaves either the old or the new one whole:
    /// a fresh temporary file for the player alone, flushed, the old file kept as the backup,
    /// then renamed into place and the folder flushed. Throws what the disk throws.
    /// </summary>
    public static void WriteWhole(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        EnsureFolder(folder);
        // A name of its own, made here: a crash's leftover (or a folder) at a fixed name would be in the way.
        string temp = SafeFiles.TempNameFor(path);
        try
        {
            WriteNew(temp, bytes);
            if (File.Exists(path)) KeepAsBackup(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves no half-written or empty temporary files behind.
            TryDelete(temp);
            throw;
        }
        UnixFiles.FlushFolder(folder);
    }

    /// <summary>
    /// Makes the live file the backup while it stays the live file: a second name is made for it
    /// and renamed over the old backup, so both names always hold a whole file.
    /// </summary>
    static void KeepAsBackup(string path)
    {
        string backup = path + backupSuffix;
        string staging = SafeFiles.TempNameFor(backup);
        if (OperatingSystem.IsWindows())
        {
            // Windows has no cheap second name; copying and renaming keeps the same promise.
            try
            {
                File.Copy(path, staging, overwrite: true);
                File.Move(staging, backup, overwrite: true);
            }
            catch
            {
                TryDelete(staging);
                throw;
            }
            return;
        }
        try
        {
            // The second name shares the live file's permissions: a file the player (or an older
            // build) left readable by others gets a copy of the player's own instead.
            if (!UnixFiles.TryHardLink(path, staging) || !OwnOnly(staging))
            {
                TryDelete(staging);
                // File systems without hard links (some removable and network drives) get a copy too.
                WriteNew(staging, File.ReadAllBytes(path));
            }
            File.Move(staging, backup, overwrite: true);
        }
        catch
        {
            TryDelete(staging);
            throw;
        }
    }

    const UnixFileMode ownerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Whether the file is readable and writable by its owner alone.</summary>
    static bool OwnOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return (File.GetUnixFileMode(path) & ~ownerReadWrite) == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes a new file, for the player alone, flushed to the disk; it must not exist yet.</summary>
    static void WriteNew(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = ownerReadWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.WriteLine("Cannot remove " + path + ": " + e.Message); }
    }

    static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    void Load()
    {
        string path = filePath!;
        string backup = path + backupSuffix;
        var main = Read(path);
        if (main.content != null)
        {
            Take(main.content);
            return;
        }

        bool mainDamaged = main.problem != null;
        var fromBackup = Read(backup);
        string? mainAside = null, backupAside = null;
        if (mainDamaged && !readOnly && !SetAside(path, out mainAside)) damagedLiveFileInPlace = true;

        if (fromBackup.content != null)
        {
            Take(fromBackup.content);
            if (mainDamaged)
                Log.Warning("The store " + path + " is damaged (" + main.problem + "); " + Kept(mainAside)
                            + " Loaded the backup " + backup + ".");
            else
                Log.Info("The store " + path + " is missing; loaded the backup " + backup + ".");
            // The backup becomes the live file at the next write; mark it so it is written.
            dirty = true;
            return;
        }

        if (fromBackup.problem != null && !readOnly) SetAside(backup, out backupAside);
        if (mainDamaged)
        {
            string also = fromBackup.problem != null
                ? " The backup is damaged too (" + fromBackup.problem + "); " + Kept(backupAside)
                : " There is no backup.";
            Log.Warning("The store " + path + " is damaged (" + main.problem + "); " + Kept(mainAside) + also
                        + " Starting with default values.");
        }
        else if (fromBackup.problem != null)
        {
            Log.Warning("The store " + path + " is missing and its backup is damaged (" + fromBackup.problem + "); "
                        + Kept(backupAside) + " Starting with default values.");
        }
    }

    string Kept(string? aside) =>
        aside != null ? "it is kept as " + aside + "."
        : readOnly ? "it is left in place." : "it could not be moved aside and is left in place.";

    void Take(StoreFile content)
    {
        foreach (var pair in content.ints) ints[pair.Key] = pair.Value;
        foreach (var pair in content.strings) strings[pair.Key] = pair.Value;
    }

    readonly record struct ReadResult(StoreFile? content, string? problem);

    /// <summary>Reads and checks one file. No content and no problem means the file does not exist.</summary>
    static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new ReadResult(null, null);
            if (info.Length > maximumFileBytes) return new ReadResult(null, "larger than a store file can be");
            // Bounded by the limit, not by the length reported: a device reports none and never ends.
            bytes = SafeFiles.ReadBounded(path, maximumFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, "cannot be read: " + e.Message);
        }
        if (bytes.Length == 0) return new ReadResult(null, "empty");

        StoreFile? content;
        try
        {
            ReadOnlySpan<byte> json = bytes;
            // A file saved by a text editor may start with a byte-order mark.
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            content = StoreFile.Parse(json);
        }
        catch (JsonException e)
        {
            return new ReadResult(null, "not a store file: " + e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Invalid UTF-8 and similar surface as these rather than as JsonException.
            return new ReadResult(null, "not a store file: " + e.Message);
        }
        if (content == null) return new ReadResult(null, "not a store file: null");
        if (content.version != StoreFile.currentVersion)
            return new ReadResult(null, "unknown version " + content.version);
        if (content.ints == null || content.strings == null) return new ReadResult(null, "a section is null");
        foreach (var pair in content.strings)
            if (pair.Value == null) return new ReadResult(null, "the text of \"" + pair.Key + "\" is null");
        foreach (var key in content.ints.Keys)
            if (content.strings.ContainsKey(key)) return new ReadResult(null, "\"" + key + "\" is both a number and a text");
        return new ReadResult(content, null);
    }

    /// <summary>Renames a damaged file so that nothing ever overwrites it.</summary>
    static bool SetAside(string path, out string? aside)
    {
        aside = null;
        try
        {
            if (!File.Exists(path)) return true;
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
            string candidate = path + badSuffix + stamp;
            for (int n = 1; File.Exists(candidate) || Directory.Exists(candidate); n++)
                candidate = path + badSuffix + stamp + "-" + n;
            File.Move(path, candidate, overwrite: false);
            aside = candidate;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.WriteLine("Cannot move " + path + " aside: " + e.Message);
            return false;
        }
    }
}
