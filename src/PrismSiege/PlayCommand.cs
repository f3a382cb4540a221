using PrismSiege.Desktop;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege;

/// <summary>The game in its window.</summary>
public static class PlayCommand
{
    public static int Run(CommandLine cl)
    {
        string dataDir;
        try
        {
            dataDir = Startup.PrepareDataFolder(cl.dataDir);
            Startup.Seed(cl.seed);
            var content = Startup.LoadContent();
            Startup.OpenStore(dataDir);
            Startup.ConfigureServices(dataDir, cl.gdpr);
            Startup.ConnectServices(content, cl);
        }
        catch (Startup.StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var options = new DesktopOptions
        {
            width = cl.windowWidth ?? 540,
            height = cl.windowHeight ?? 960,
            fullscreen = cl.fullscreen,
            screenshotPath = cl.screenshot,
            screenshotAfter = cl.after,
            // A screenshot is taken at a known size: the given one, else the design's 540 x 960.
            sizeGiven = cl.windowWidth.HasValue || cl.screenshot != null,
            // A screenshot run leaves the player's window alone.
            windowStatePath = cl.screenshot == null ? Path.Combine(dataDir, "window.json") : null,
        };
        UserSettings.Open(dataDir);
        Palette.current = Palette.Of(UserSettings.palette);
        if (cl.device != null) SafeAreaGo.Sim = Enum.Parse<SimDevice>(cl.device);

        GameSetup.autoplay = cl.autoplay;
        string firstScene = GameSetup.LoaderScene;
        if (cl.scene != null)
        {
            var probe = World.current;
            GameSetup.RegisterScenes(probe);
            if (!probe.HasScene(cl.scene))
            {
                Console.Error.WriteLine("Unknown scene '" + cl.scene + "' for --scene; use " + GameSetup.LoaderScene + ", "
                    + GameSetup.MenuScene + " or " + GameSetup.LevelScene + ".");
                return 2;
            }
            firstScene = cl.scene;
        }

        GameLoop.afterStep += AfterStep;
        int code = DesktopHost.Run(options, () =>
        {
            AudioManager.instance = new AudioManager(new RaylibAudioBackend());
            GameSounds.Register(AudioManager.instance);
            var world = World.current;
            new GameObject("Background audio").AddComponent<BackgroundAudio>();
            GameSetup.RegisterScenes(world);
            // Another scene starts once the start-up scene's long-lived objects exist.
            if (firstScene != GameSetup.LoaderScene) GameSetup.EnsureStartupObjects();
            world.LoadSceneNow(firstScene);
        });
        GameLoop.afterStep -= AfterStep;
        PersistentStore.instance.Save();
        return code;
    }

    static void AfterStep()
    {
        AudioManager.instance.Update();
        PersistentStore.instance.Save();
    }
}
