namespace PrismSiege.Platform.Core;

/// <summary>
/// A record the game only appends to (the log, the analytics lines). It never grows without
/// bound: past its limit the file becomes the one older file beside it (its name plus ".1",
/// replacing the one before) and a fresh one is started. It is made readable by the player alone
/// and is opened without following a symbolic link planted at its name.
/// </summary>
public sealed class RotatingFile : IDisposable
{
    /// <summary>About a megabyte each: days of play, and nothing a player would miss on the disk.</summary>
    public const long DefaultLimit = 1024 * 1024;

    public const string OlderSuffix = ".1";

    readonly long limit;
    FileStream? stream;
    long length;

    public string path { get; }

    public RotatingFile(string path, long limit = DefaultLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = path;
        this.limit = Math.Max(1, limit);
    }

    /// <summary>Opens the file now, so a fault shows at once; an IOException or UnauthorizedAccessException says why.</summary>
    public void Open()
    {
        if (stream != null) return;
        stream = OpenAppend(path);
        length = stream.Length;
    }

    /// <summary>Appends the bytes (moving the file aside first when they would take it past its limit); throws as <see cref="Open"/>.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Open();
            if (length > 0 && length + bytes.Length > limit) Rotate();
            stream!.Write(bytes);
            stream.Flush();
            length += bytes.Length;
        }
        catch
        {
            // The next append starts again from a fresh open, so a disk that comes back is used.
            Close();
            throw;
        }
    }

    void Rotate()
    {
        Close();
        File.Move(path, path + OlderSuffix, overwrite: true);
        stream = OpenAppend(path);
        length = stream.Length;
    }

    void Close()
    {
        try { stream?.Dispose(); }
        catch (IOException) { /* what could not be flushed is lost with the disk that refused it */ }
        stream = null;
    }

    public void Dispose() => Close();

    /// <summary>Opens a file for appending, 0600 when new, refusing a symbolic link at its name.</summary>
    public static FileStream OpenAppend(string path)
    {
        var native = UnixFiles.OpenAppendNoFollow(path);
        if (native != null)
        {
            native.Seek(0, SeekOrigin.End);
            return native;
        }
        // Without the system call the name is checked first; a link planted between the check and
        // the open is the one case left, on systems without it.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException(path + " is a symbolic link, which is not followed");
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows() && !info.Exists) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }
}
