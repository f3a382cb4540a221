using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// The stores the game keeps for the player (progress, options, the services' record), saved
/// together every frame: a write that failed (a full disk, a folder made read-only) is tried again
/// after the store's back-off until it succeeds, whichever store it was.
/// </summary>
public static class KeptStores
{
    static readonly object gate = new();
    static readonly RunLocal<Dictionary<string, PersistentStore>> ofRun = new(static () => new Dictionary<string, PersistentStore>(StringComparer.Ordinal));
    static Dictionary<string, PersistentStore> stores => ofRun.value;

    /// <summary>Keeps the store saved; a store opened again for the same file takes the old one's place.</summary>
    public static PersistentStore Keep(PersistentStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.filePath == null || store.readOnly) return store;
        lock (gate) stores[store.filePath] = store;
        return store;
    }

    /// <summary>Writes every kept store that changed; cheap when none did.</summary>
    public static void SaveAll()
    {
        lock (gate)
            foreach (var store in stores.Values) store.Save();
    }
}
