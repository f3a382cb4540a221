namespace PrismSiege.Desktop;

/// <summary>
/// A note in the data folder naming the display a window last opened on. While it names the
/// current display, the start skips the trial OpenGL context (tens of milliseconds on a software
/// renderer). It is removed while a window opens and written back once a frame is on screen, so
/// a start that dies opening the window leaves no note and the next start checks the slow way,
/// with a sentence instead of a crash.
/// </summary>
internal static class DisplayRecord
{
    static string Display => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    public static bool Trusted(string? path)
    {
        if (path == null || Display.Length == 0) return false;
        try { return File.Exists(path) && File.ReadAllText(path) == Display; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static void Forget(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void Remember(string? path)
    {
        if (path == null || Display.Length == 0) return;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(Display);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
