using System.Globalization;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// One game per data folder. Two games writing the same saves roll each other's progress back,
/// so the first start takes a lock on a file in the folder and holds it for the life of the
/// process; the kernel lets go of it when the process ends, a crash included, so a folder is never
/// left locked. A later start finds it held and is told by whom.
/// </summary>
public sealed class DataFolderLock
{
    public const string FileName = "game.lock";

    static readonly object gate = new();
    static DataFolderLock? held;

    readonly FileStream? stream;
    readonly int folderFd;

    public string folder { get; }

    DataFolderLock(string folder, FileStream? stream, int folderFd)
    {
        this.folder = folder;
        this.stream = stream;
        this.folderFd = folderFd;
    }

    /// <summary>What came of asking for the lock.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Taken,
        /// <summary>Another running process holds it.</summary>
        Busy,
        /// <summary>No lock could be made (a read-only folder, a system without locks); the game goes on without one.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the folder for this process (it must exist). A process holds one folder: taking
    /// another lets go of the first, taking the same one again keeps it. <paramref name="detail"/>
    /// names the holder when busy, the reason when unavailable.
    /// </summary>
    public static Outcome Take(string folder, out string? detail)
    {
        detail = null;
        string full = Path.GetFullPath(folder);
        lock (gate)
        {
            if (held != null && held.folder == full) return Outcome.Taken;
            Release();
            string path = Path.Combine(full, FileName);
            // The folder itself is locked first: whatever is found at the lock file's name (a link,
            // a folder) cannot turn the rule off, as every game asks for the same folder's lock.
            int folderFd = UnixFiles.OpenFolder(full);
            bool? folderLocked = folderFd >= 0 ? UnixFiles.TryLockExclusive(folderFd) : null;
            if (folderLocked == false)
            {
                UnixFiles.Close(folderFd);
                detail = Holder(path);
                return Outcome.Busy;
            }
            if (folderLocked == null)
            {
                UnixFiles.Close(folderFd);
                folderFd = -1;
            }
            FileStream? stream = null;
            try
            {
                stream = Open(path, out int fd, out bool writable);
                bool? locked = fd >= 0 ? UnixFiles.TryLockExclusive(fd) : true;
                if (locked == false)
                {
                    stream.Dispose();
                    UnixFiles.Close(folderFd);
                    detail = Holder(path);
                    return Outcome.Busy;
                }
                if (writable)
                {
                    // The holder's process id, for the message the next start gives: written over the
                    // last holder's, the file cut only where that was longer (emptying a file first
                    // costs a start the file system's bookkeeping for freeing its block).
                    var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                    stream.Position = 0;
                    stream.Write(id);
                    if (stream.Length != id.Length) stream.SetLength(id.Length);
                    stream.Flush();
                }
                held = new DataFolderLock(full, stream, folderFd);
                return Outcome.Taken;
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                stream?.Dispose();
                UnixFiles.Close(folderFd);
                detail = Holder(path);
                return Outcome.Busy;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                stream?.Dispose();
                if (folderFd >= 0)
                {
                    // The folder's lock holds the rule; only the holder's id cannot be left for the next start.
                    Log.Warning("The data folder's lock file " + path + " cannot be used (" + e.Message + "); the folder itself is locked instead.");
                    held = new DataFolderLock(full, null, folderFd);
                    return Outcome.Taken;
                }
                detail = e.Message;
                return Outcome.Unavailable;
            }
        }
    }

    /// <summary>Lets go of the folder this process holds, if any.</summary>
    public static void Release()
    {
        lock (gate)
        {
            if (held != null)
            {
                held.stream?.Dispose();
                UnixFiles.Close(held.folderFd);
            }
            held = null;
        }
    }

    static FileStream Open(string path, out int fd, out bool writable)
    {
        writable = true;
        FileStream? native;
        try { native = UnixFiles.OpenReadWriteNoFollow(path, out fd); }
        catch (IOException) when (File.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            // A folder made read-only still lets an existing lock file be locked.
            writable = false;
            native = UnixFiles.OpenReadNoFollow(path, out fd);
        }
        if (native != null) return native;
        fd = -1;
        // Elsewhere the system's own sharing rules exclude a second open (a lock of the whole file).
        if (new FileInfo(path).LinkTarget != null) throw new IOException(path + " is a symbolic link, which is not followed");
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    static bool IsSharingViolation(IOException e) =>
        // Windows: ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION; Unix runtimes report a held lock as EWOULDBLOCK.
        (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    static string? Holder(string path) => ProcessIn(path) is int pid ? "process " + pid : null;

    /// <summary>The process id the holder of the folder wrote beside its lock, or null when none can be read.</summary>
    public static int? HolderOf(string folder) => ProcessIn(Path.Combine(Path.GetFullPath(folder), FileName));

    static int? ProcessIn(string path)
    {
        try
        {
            // Opened without asking for a lock of its own, which the holder's would refuse.
            using var reader = UnixFiles.OpenReadNoFollow(path, out _) ?? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[16];
            int n = reader.Read(buffer, 0, buffer.Length);
            string text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Cannot read who holds " + path + ": " + e.Message);
            return null;
        }
    }
}
