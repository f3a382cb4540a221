using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Replay;

/// <summary>
/// Leaves the game's run for a run of its own, kept in memory (a replay watched, a practice
/// level), and comes back to the game's menu afterwards. The switch happens between two frames;
/// the game's files are saved before it and read again after it, so nothing of it is lost.
/// </summary>
public static class RunSwitch
{
    /// <summary>Plays the replay back in place of the game; leaving it comes back to the menu.</summary>
    public static void Watch(ReplayFile file)
    {
        var home = GameBoot.current?.config;
        if (home == null) return;
        GameLoop.AfterStep(() =>
        {
            Leave(home);
            try
            {
                ReplayPlayback.Start(file, home, controls: !home.headless, onLeave: () => Back(home));
            }
            catch (ReplayException e)
            {
                Log.Warning(e.Message);
                Back(home);
            }
        });
    }

    /// <summary>The game's run as it is now is kept, its sounds too, for the way back.</summary>
    internal static void Leave(BootConfig home)
    {
        KeptStores.SaveAll();
        home.audio = AudioManager.instance;
    }

    /// <summary>Back to the game's own run, at its menu.</summary>
    public static void Back(BootConfig home)
    {
        home.firstScene = Global.menuSceneName;
        GameBoot.Start(home);
    }
}
