using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Boot;

/// <summary>
/// Every process-wide value of the engine, back to how a run starts; and the systems every
/// frame runs. The game's boot calls these; nothing else sets the engine's statics.
/// </summary>
public static class EngineBoot
{
    /// <summary>
    /// Ends the current world (its objects' OnDestroy still see the run they belonged to) and
    /// writes what the run's last moments changed, then puts a fresh empty world, clock, input,
    /// screen, random source, store, audio, services and log in place. Nothing of the last run
    /// is left to see.
    /// </summary>
    public static World Reset()
    {
        var world = World.Create();
        PersistentStore.instance.Save();
        Screen.SetSafeArea(null);
        Screen.ResetFullScreen();
        Screen.SetSize(EngineConfig.current.screenWidth, EngineConfig.current.screenHeight);
        Rand.Randomize();
        PersistentStore.instance = PersistentStore.InMemory();
        AudioManager.instance = new AudioManager(new SilentAudioBackend());
        Services.Reset();
        LeaderboardCard.Forget();
        LinkCard.Forget();
        MainThreadCalls.Forget();
        Application.Reset();
        Application.linkNotOpened = LinkCard.Offer;
        UrlOpener.openerOverride = null;
        Log.SetFile(null);
        Log.Clear();
        return world;
    }

    /// <summary>The work every host's frame does beyond the world's own: the audio device's update, then saving.</summary>
    public static void AddFrameSystems(World world)
    {
        world.GetSystem<AudioSystem>();
        world.GetSystem<SaveSystem>();
    }
}
