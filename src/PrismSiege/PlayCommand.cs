using PrismSiege.Desktop;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege;

/// <summary>The game in its window.</summary>
public static class PlayCommand
{
    /// <summary>Plays; <paramref name="afterFrame"/> runs after each frame is on screen and ends the run by returning false.</summary>
    public static int Run(CommandLine cl, Func<bool>? afterFrame = null)
    {
        GameSetup.autoplay = cl.autoplay;
        string firstScene = GameSetup.MenuScene;
        if (cl.scene != null)
        {
            var probe = World.current;
            GameSetup.RegisterScenes(probe);
            if (!probe.HasScene(cl.scene))
            {
                Console.Error.WriteLine("Unknown scene '" + cl.scene + "' for --scene; use " + GameSetup.MenuScene + " or " + GameSetup.LevelScene + ".");
                return 2;
            }
            firstScene = cl.scene;
        }

        string? startupFault = null;
        bool prepared = false;

        var options = new DesktopOptions
        {
            width = cl.windowWidth ?? 540,
            height = cl.windowHeight ?? 960,
            fullscreen = cl.fullscreen,
            screenshotPath = cl.screenshot,
            screenshotAfter = cl.after,
        };

        GameLoop.afterStep += AfterStep;
        int code;
        try
        {
            code = DesktopHost.Run(options, () =>
            {
                // The data folder, the content and the store are read while the window opens. A fault
                // in them closes the window before anything is drawn, with the same message and exit code.
                try
                {
                    string dir = Startup.PrepareDataFolder(cl.dataDir);
                    Startup.Seed(cl.seed);
                    Startup.LoadContent();
                    Startup.OpenStore(dir);
                    prepared = true;
                }
                catch (Startup.StartupException e)
                {
                    startupFault = e.Message;
                    Application.Quit();
                    return;
                }
                AudioManager.instance = new AudioManager(new RaylibAudioBackend());
                GameSounds.Register(AudioManager.instance);
                var world = World.current;
                GameSetup.RegisterScenes(world);
                world.LoadSceneNow(firstScene);
            }, afterFrame);
        }
        finally
        {
            GameLoop.afterStep -= AfterStep;
        }
        if (startupFault != null)
        {
            Console.Error.WriteLine(startupFault);
            return 2;
        }
        if (prepared) PersistentStore.instance.Save();
        return code;
    }

    static void AfterStep()
    {
        AudioManager.instance.Update();
        PersistentStore.instance.Save();
    }
}
