using System.Globalization;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// What a name in a folder is (a file, a folder, a link, a device, a pipe), reads that stop at a
/// limit whatever size a file says it has, and whole-file writes that never replace anything but
/// a plain file. Temporary files get names of their own, made exclusively, so a crash's leftover
/// or anything else at the old fixed name never stands in the way.
/// </summary>
public static class SafeFiles
{
    public enum Kind { Missing, Regular, Directory, Link, Device, Fifo, Socket, Other }

    /// <summary>The part every temporary file's name has after the name of the file it becomes.</summary>
    public const string TempMark = ".tmp";

    /// <summary>What is at the name: the link itself unless <paramref name="followLinks"/>.</summary>
    public static Kind KindOf(string path, bool followLinks)
    {
        int? type = UnixFiles.TypeOf(path, followLinks);
        if (type is int t)
            return t switch
            {
                0 => Kind.Missing,
                0x8000 => Kind.Regular,
                0x4000 => Kind.Directory,
                0xA000 => Kind.Link,
                0x2000 or 0x6000 => Kind.Device,
                0x1000 => Kind.Fifo,
                0xC000 => Kind.Socket,
                _ => Kind.Other,
            };
        // Elsewhere .NET tells links, folders and files apart, not devices.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Directory;
        return info.Exists ? Kind.Regular : Kind.Missing;
    }

    static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Link => "a symbolic link",
        Kind.Device => "a device",
        Kind.Fifo => "a named pipe",
        Kind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Why the name cannot be written over: null when nothing is there or it is a plain file
    /// (not a link to one), else "PATH is a folder" and the like.
    /// </summary>
    public static string? WhyNotReplaceable(string path)
    {
        var kind = KindOf(path, followLinks: false);
        return kind is Kind.Missing or Kind.Regular ? null : path + " is " + Describe(kind) + ", not a regular file; it is left as it is";
    }

    /// <summary>Why the name cannot be read as a file: null for a plain file or a link to one.</summary>
    public static string? WhyNotReadable(string path)
    {
        var kind = KindOf(path, followLinks: true);
        return kind switch
        {
            Kind.Regular => null,
            Kind.Missing => path + " does not exist",
            _ => path + " is " + Describe(kind) + ", not a regular file",
        };
    }

    /// <summary>
    /// Reads a plain file whole, but never more than <paramref name="limit"/> bytes, whatever
    /// length the system reports for it. Throws IOException naming what is wrong.
    /// </summary>
    public static byte[] ReadBounded(string path, long limit)
    {
        if (WhyNotReadable(path) is string why) throw new IOException(why);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - buffer.Length));
            if (n <= 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) throw new IOException(path + " is larger than " + limit.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A fresh temporary name beside the file: its name, the mark and a random part. The part only
    /// keeps two writers apart, so it is not a secret: the ordinary generator gives it, which does
    /// not load the system's cryptography library (a few megabytes and its start) for a file name.
    /// </summary>
    public static string TempNameFor(string path)
    {
        Span<byte> part = stackalloc byte[6];
        Random.Shared.NextBytes(part);
        return path + TempMark + "-" + Convert.ToHexString(part).ToLowerInvariant();
    }

    /// <summary>Whether a file name is one of those temporary names (or the older fixed one, NAME.tmp).</summary>
    public static bool IsTempName(string name)
    {
        if (name.EndsWith(TempMark, StringComparison.Ordinal)) return true;
        int at = name.LastIndexOf(TempMark + "-", StringComparison.Ordinal);
        return at > 0 && name.Length - (at + TempMark.Length + 1) == 12;
    }

    /// <summary>
    /// Removes the temporary files a process that died left in the folder (plain files only;
    /// links, folders and anything else are left). Only the holder of the folder may call it:
    /// another live game's temporary files would go too. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        if (KindOf(folder, followLinks: false) != Kind.Directory) return 0;
        string[] names;
        try { names = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var path in names)
        {
            if (!IsTempName(Path.GetFileName(path)) || KindOf(path, followLinks: false) != Kind.Regular) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>
    /// Writes the file whole through a temporary file renamed into place, so it is never left half
    /// written. A name that holds anything but a plain file (a link, a device, a pipe, a folder)
    /// is refused with an IOException and left as it is.
    /// </summary>
    public static void ReplaceWhole(string path, byte[] bytes)
    {
        if (WhyNotReplaceable(path) is string why) throw new IOException(why);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string temp = TempNameFor(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            // Looked at again just before: something put there meanwhile is not replaced either.
            if (WhyNotReplaceable(path) is string now) throw new IOException(now);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
