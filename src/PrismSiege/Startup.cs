using PrismSiege.Platform.Core;

namespace PrismSiege;

/// <summary>What the executable does before a run is booted: the game's folders.</summary>
public static class Startup
{
    /// <summary>A start-up problem the player can fix (bad folder, bad content); exit code 2.</summary>
    public sealed class StartupException(string message) : Exception(message);

    /// <summary>
    /// Makes the game's folders, moves files from where an earlier version kept them and opens the
    /// log, so a window that cannot open is logged too; the boot takes the folders from here.
    /// </summary>
    public static GamePaths PrepareFolders(string? option)
    {
        var paths = GamePaths.Resolve(option);
        try
        {
            paths.Prepare();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException("Cannot use the data folder " + paths.data + ": " + e.Message);
        }
        Log.SetFile(paths.log);
        return paths;
    }
}
