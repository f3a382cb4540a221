using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege;

/// <summary>What the executable does before a run is booted: the game's folders.</summary>
public static class Startup
{
    /// <summary>A start-up problem the player can fix (bad folder, bad content); exit code 2.</summary>
    public sealed class StartupException(string message) : Exception(message);

    /// <summary>Another running game holds the data folder; exit code 1.</summary>
    public sealed class FolderInUseException(string message) : Exception(message);

    /// <summary>
    /// Makes the game's folders and takes the data folder for this process, then moves files from
    /// where an earlier version kept them and opens the log, so a window that cannot open is logged
    /// too; the boot takes the folders from here. A data folder another running game holds stops
    /// the start (<see cref="FolderInUseException"/>), or, when <paramref name="readOnlyWhenBusy"/>,
    /// is only read (<see cref="GamePaths.readOnly"/>): nothing is moved or written there.
    /// </summary>
    public static GamePaths PrepareFolders(string? option, bool readOnlyWhenBusy = false)
    {
        var paths = GamePaths.Resolve(option);
        GamePaths.Make(paths.data, "data", paths.dataFrom);
        string? unlocked = null;
        switch (DataFolderLock.Take(paths.data, out string? detail))
        {
            case DataFolderLock.Outcome.Busy:
                string who = detail != null ? " (" + detail + ")" : "";
                if (!readOnlyWhenBusy)
                    throw new FolderInUseException("The data folder " + paths.data + " is in use by another Prism Siege" + who
                        + ". Close that one first, or give this one another folder with --data-dir.");
                paths.readOnly = true;
                Log.SetFile(null);
                Log.Warning("The data folder " + paths.data + " is in use by another Prism Siege" + who
                    + "; this run only reads it and saves nothing.");
                return paths;
            case DataFolderLock.Outcome.Unavailable:
                unlocked = detail;
                break;
        }
        try
        {
            paths.Prepare();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException("Cannot use the data folder " + paths.data + ": " + e.Message);
        }
        Log.SetFile(paths.log);
        if (unlocked != null)
            Log.Warning("Cannot lock the data folder " + paths.data + " (" + unlocked + "); a second game started on it would not be stopped.");
        else RemoveLeftovers(paths);
        return paths;
    }

    /// <summary>
    /// Temporary files a game that died while writing left in the folders. Only the holder of the
    /// data folder removes them: no other game is writing there.
    /// </summary>
    static void RemoveLeftovers(GamePaths paths)
    {
        int removed = 0;
        foreach (var dir in new[] { paths.data, paths.config, paths.state, paths.cache, Path.Combine(paths.data, PrismSiege.Game.Replay.Replays.FolderName) }.Distinct())
            removed += SafeFiles.RemoveLeftovers(dir);
        if (removed > 0) Log.Info("Removed " + removed + " temporary file(s) left by an earlier game that ended while writing.");
    }

    /// <summary>Takes an existing data folder for this process; <see cref="FolderInUseException"/> when another game holds it.</summary>
    public static void Hold(string dataDir)
    {
        if (Directory.Exists(dataDir) && DataFolderLock.Take(dataDir, out string? detail) == DataFolderLock.Outcome.Busy)
            throw new FolderInUseException("The data folder " + Path.GetFullPath(dataDir) + " is in use by another Prism Siege"
                + (detail != null ? " (" + detail + ")" : "") + ". Close that one first, or give this one another folder with --data-dir.");
    }
}
