/*
 * Takes write access to a folder away for as long as the object lives, so that tests can exercise
 * failing saves. Make tries the mode bits first and the immutable attribute second, and trusts
 * neither until a real write has failed. Dispose undoes whichever was used, without which the
 * folder could not be cleaned up.
 */
using System.Diagnostics;

namespace PrismSiege.Tests;

/// <summary>Makes a folder refuse new files, for root as well as for everyone else.</summary>
internal sealed class UnwritableFolder : IDisposable
{
    readonly string path;
    public readonly string how;
    readonly bool immutable;

    UnwritableFolder(string path, string how, bool immutable)
    {
        this.path = path; this.how = how; this.immutable = immutable;
    }

    public static UnwritableFolder Make(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        // Read and execute stay set so the folder can still be listed and entered.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanWrite(path)) return new UnwritableFolder(path, "read-only mode", false);
        // Root writes through the mode bits; an immutable folder stops root too.
        if (Run("chattr", "+i", path) && !CanWrite(path)) return new UnwritableFolder(path, "immutable attribute", true);
        throw new InvalidOperationException("cannot make " + path + " unwritable on this machine (root without chattr)");
    }

    /// <summary>
    /// Tries a real write, since mode bits do not bind root.
    /// </summary>
    static bool CanWrite(string path)
    {
        string probe = Path.Combine(path, "probe");
        try { File.WriteAllText(probe, ""); File.Delete(probe); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A program that cannot be started counts as a failure, so a missing chattr leads to Make's
    /// own exception.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // The attribute has to go first, because an immutable folder refuses mode changes too.
        if (immutable) Run("chattr", "-i", path);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
