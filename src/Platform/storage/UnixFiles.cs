using System.Runtime.InteropServices;
using System.Text;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// The two file calls the store needs that .NET lacks: flushing a folder's entries to disk (so a
/// rename survives a power cut) and making a hard link (so the backup is taken without a moment
/// where it is missing). Both go to libc. Neither exists on Windows, which makes renames durable
/// by itself and has an atomic replace-with-backup call instead.
/// </summary>
internal static unsafe class UnixFiles
{
    static readonly object gate = new();
    static bool resolved;
    static delegate* unmanaged<byte*, int, int> open;
    static delegate* unmanaged<int, int> fsync;
    static delegate* unmanaged<int, int> close;
    static delegate* unmanaged<byte*, byte*, int> link;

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
