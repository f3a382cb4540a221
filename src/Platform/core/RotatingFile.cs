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
    bool toldLost;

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
            // Its name gone (the file or its whole folder deleted while the game runs), an open file
            // would take the lines into a file nobody can see: a new one is made at the name.
            if (stream == null || !File.Exists(path))
            {
                Close();
                MakeFolder();
            }
            Open();
            if (length > 0 && length + bytes.Length > limit) Rotate();
            stream!.Write(bytes);
            stream.Flush();
            length += bytes.Length;
            toldLost = false;
        }
        catch (Exception e)
        {
            // The next append starts again from a fresh open, so a disk that comes back is used.
            Close();
            TellLost(e);
            throw;
        }
    }

    void MakeFolder()
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Says once, on the terminal, that the record cannot be kept: the log itself may be the file
    /// that is lost. Said again only after it was written once more.
    /// </summary>
    void TellLost(Exception e)
    {
        if (toldLost) return;
        toldLost = true;
        try { Console.Error.WriteLine("[warn] Cannot keep " + path + " (" + e.Message + "); its lines are lost until it can be written again."); }
        catch (Exception e2) when (e2 is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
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
