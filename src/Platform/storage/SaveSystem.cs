using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// Writes the store, and every other store the game keeps (<see cref="KeptStores"/>), once per
/// frame when something changed (the write itself is skipped while nothing did, and backs off
/// after a failure, so a full disk is caught up with once there is room). After everything else
/// of the frame, so a value changed anywhere in it, a scene change included, is on disk before
/// the next frame.
/// </summary>
public sealed class SaveSystem : EngineSystem
{
    public override int order => SystemOrder.Saving;

    protected override void AfterFrame()
    {
        PersistentStore.instance.Save();
        KeptStores.SaveAll();
    }
}
