using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Platform.Boot;

/// <summary>
/// The engine's part of a run's start and end, and the systems every frame runs. The game's boot
/// calls these.
/// </summary>
public static class EngineBoot
{
    /// <summary>
    /// Ends the run in play (see <see cref="End"/>) and begins a fresh one: its own store, audio,
    /// services and options at their first values. Returns its world.
    /// </summary>
    public static World Begin()
    {
        End();
        RunState.Begin();
        Application.linkNotOpened = LinkCard.Offer;
        return World.Create();
    }

    /// <summary>
    /// Ends the run in play: its world goes (its objects' OnDestroy still see the run they belonged
    /// to), what its last moments changed is written, its log file is closed, and the run, which
    /// owns every value it had, is dropped. The process's own pieces are left as a run finds them:
    /// an empty world, clock and input, the screen at the configured size, the log empty. Returns
    /// that world.
    /// </summary>
    public static World End()
    {
        World.Create();
        PersistentStore.instance.Save();
        Log.SetFile(null);
        RunState.End();
        Screen.SetSafeArea(null);
        Screen.ResetFullScreen();
        Screen.SetSize(EngineConfig.current.screenWidth, EngineConfig.current.screenHeight);
        Log.Clear();
        return World.Create();
    }

    /// <summary>The work every host's frame does beyond the world's own: the audio device's update, then saving.</summary>
    public static void AddFrameSystems(World world)
    {
        world.GetSystem<AudioSystem>();
        world.GetSystem<SaveSystem>();
    }
}
