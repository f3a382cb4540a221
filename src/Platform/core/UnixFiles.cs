using System.Runtime.InteropServices;
using System.Text;

namespace PrismSiege.Platform.Core;

/// <summary>
/// The file calls the game needs that .NET lacks: flushing a folder's entries to disk (so a
/// rename survives a power cut), making a hard link (so the backup is taken without a moment
/// where it is missing), opening a file without following a link planted in its place, and a lock
/// that the kernel drops with the process. All go to libc. None exists on Windows, which makes
/// renames durable by itself, has an atomic replace-with-backup call and locks files on its own.
/// </summary>
internal static unsafe class UnixFiles
{
    static readonly object gate = new();
    static bool resolved;
    static delegate* unmanaged<byte*, int, int> open;
    static delegate* unmanaged<int, int> fsync;
    static delegate* unmanaged<int, int> close;
    static delegate* unmanaged<byte*, byte*, int> link;
    static delegate* unmanaged<byte*, int, int, int> openWithMode;
    static delegate* unmanaged<int, int, int> flock;
    static delegate* unmanaged<int, byte*, int, uint, byte*, int> statx;

    /// <summary>Flushes the folder's entries; true when done (or the system needs no flush).</summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        if (!Resolve() || open == null) return false;
        fixed (byte* p = CString(folder))
        {
            int fd = open(p, OpenFolderFlags());
            if (fd < 0) return false;
            int result = fsync(fd);
            close(fd);
            return result == 0;
        }
    }

    /// <summary>Makes <paramref name="newPath"/> a second name of the existing file; false when the system or file system cannot.</summary>
    public static bool TryHardLink(string existingPath, string newPath)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (!Resolve() || link == null) return false;
        fixed (byte* from = CString(existingPath))
        fixed (byte* to = CString(newPath))
            return link(from, to) == 0;
    }

    /// <summary>
    /// Opens a file for appending, made 0600 when new, refusing a symbolic link at its name.
    /// Null when this system has no such call (the caller then opens it the ordinary way after
    /// checking the name itself); an IOException when the open fails, a link included.
    /// </summary>
    public static FileStream? OpenAppendNoFollow(string path) => OpenNoFollow(path, Access.Append, out _);

    /// <summary>Opens (made 0600 when new) a file for reading and writing without following a link; null as above.</summary>
    public static FileStream? OpenReadWriteNoFollow(string path, out int fd) => OpenNoFollow(path, Access.ReadWrite, out fd);

    /// <summary>Opens an existing file for reading without following a link; null as above.</summary>
    public static FileStream? OpenReadNoFollow(string path, out int fd) => OpenNoFollow(path, Access.Read, out fd);

    enum Access { Append, ReadWrite, Read }

    static FileStream? OpenNoFollow(string path, Access access, out int fd)
    {
        fd = -1;
        // Only where the flags are known and the call's mode argument travels as a plain one.
        if (!OperatingSystem.IsLinux() || !Resolve() || openWithMode == null) return null;
        var flags = LinuxFlags();
        if (flags == null) return null;
        var (nofollow, creat, appendFlag, cloexec) = flags.Value;
        int how = access switch
        {
            Access.Append => 1 /* O_WRONLY */ | appendFlag | creat,
            Access.ReadWrite => 2 /* O_RDWR */ | creat,
            _ => 0 /* O_RDONLY */,
        } | nofollow | cloexec;
        fixed (byte* p = CString(path))
            fd = openWithMode(p, how, 0x180 /* 0600 */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastSystemError();
            bool link = false;
            try { link = new FileInfo(path).LinkTarget != null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw new IOException(link ? path + " is a symbolic link, which is not followed" : "cannot open " + path + " (error " + errno + ")");
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var mode = access switch { Access.Append => FileAccess.Write, Access.ReadWrite => FileAccess.ReadWrite, _ => FileAccess.Read };
        try { return new FileStream(handle, mode, 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the process's exclusive lock on an open file without waiting: true when taken, false
    /// when another process holds it, null when this system has no such call.
    /// </summary>
    public static bool? TryLockExclusive(int fd)
    {
        if (OperatingSystem.IsWindows() || !Resolve() || flock == null || fd < 0) return null;
        const int LOCK_EX = 2, LOCK_NB = 4;
        return flock(fd, LOCK_EX | LOCK_NB) == 0;
    }

    /// <summary>
    /// The file's type bits (S_IFMT of its mode), of the link itself unless <paramref name="followLinks"/>;
    /// 0 when nothing is at the name; null when this system cannot say.
    /// </summary>
    public static int? TypeOf(string path, bool followLinks)
    {
        // statx's record is laid out the same on every processor, unlike stat's.
        if (!OperatingSystem.IsLinux() || !Resolve() || statx == null) return null;
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
        const uint STATX_TYPE = 1;
        byte* record = stackalloc byte[256];
        int result;
        fixed (byte* p = CString(path))
            result = statx(AT_FDCWD, p, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, record);
        if (result != 0)
        {
            int errno = Marshal.GetLastSystemError();
            // ENOENT, ENOTDIR: nothing there. Anything else cannot be told.
            return errno is 2 or 20 ? 0 : null;
        }
        return *(ushort*)(record + 28) & 0xF000;
    }

    /// <summary>Opens a folder to lock it; -1 when it cannot be (or this system has no such call).</summary>
    public static int OpenFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || !Resolve() || open == null) return -1;
        fixed (byte* p = CString(folder))
            return open(p, OpenFolderFlags());
    }

    public static void Close(int fd)
    {
        if (fd >= 0 && Resolve() && close != null) close(fd);
    }

    static (int nofollow, int creat, int append, int cloexec)? LinuxFlags() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => (0x20000, 0x40, 0x400, 0x80000),
        Architecture.Arm64 or Architecture.Arm => (0x8000, 0x40, 0x400, 0x80000),
        _ => null,
    };

    static byte[] CString(string text)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }

    static bool Resolve()
    {
        lock (gate)
        {
            if (resolved) return true;
            resolved = true;
            IntPtr lib = IntPtr.Zero;
            foreach (var name in new[] { "libc.so.6", "libc", "/usr/lib/libSystem.dylib" })
                if (NativeLibrary.TryLoad(name, out lib)) break;
            if (lib == IntPtr.Zero) return true;
            if (NativeLibrary.TryGetExport(lib, "open", out var o)
                && NativeLibrary.TryGetExport(lib, "fsync", out var f)
                && NativeLibrary.TryGetExport(lib, "close", out var c))
            {
                open = (delegate* unmanaged<byte*, int, int>)o;
                fsync = (delegate* unmanaged<int, int>)f;
                close = (delegate* unmanaged<int, int>)c;
            }
            if (NativeLibrary.TryGetExport(lib, "link", out var l))
                link = (delegate* unmanaged<byte*, byte*, int>)l;
            if (o != IntPtr.Zero) openWithMode = (delegate* unmanaged<byte*, int, int, int>)o;
            if (NativeLibrary.TryGetExport(lib, "flock", out var fl))
                flock = (delegate* unmanaged<int, int, int>)fl;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(lib, "statx", out var sx))
                statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)sx;
            return true;
        }
    }

    // O_RDONLY is 0 everywhere; O_DIRECTORY and O_CLOEXEC differ by system and processor.
    // Where they are not known, a plain read-only open of a folder works as well.
    static int OpenFolderFlags()
    {
        if (OperatingSystem.IsMacOS()) return 0x100000 | 0x1000000;
        if (!OperatingSystem.IsLinux()) return 0;
        const int cloexec = 0x80000;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x10000 | cloexec,
            Architecture.Arm64 or Architecture.Arm => 0x4000 | cloexec,
            _ => 0,
        };
    }
}
