using PrismSiege.Desktop;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Storage;

namespace PrismSiege;

/// <summary>The game in its window.</summary>
public static class PlayCommand
{
    /// <summary>Plays; <paramref name="afterFrame"/> runs after each frame is on screen and ends the run by returning false.</summary>
    public static int Run(CommandLine cl, Func<bool>? afterFrame = null)
    {
        GameSetup.autoplay = cl.autoplay;
        if (cl.device != null) SafeAreaGo.Sim = Enum.Parse<SimDevice>(cl.device);
        string firstScene = Global.loaderSceneName;
        if (cl.scene != null)
        {
            var probe = World.current;
            GameSetup.RegisterScenes(probe);
            if (!probe.HasScene(cl.scene))
            {
                Console.Error.WriteLine("Unknown scene '" + cl.scene + "' for --scene; use " + Global.loaderSceneName + ", "
                    + Global.menuSceneName + " or " + Global.levelSceneName + ".");
                return 2;
            }
            firstScene = cl.scene;
        }

        string? startupFault = null;
        bool prepared = false;
        // The folders come first: the window's remembered place and the display check are read
        // from them as the window opens, after files an earlier version kept elsewhere have moved.
        GamePaths paths;
        try { paths = Startup.PrepareFolders(cl.dataDir); }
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
            windowStatePath = cl.screenshot == null ? paths.window : null,
            displayRecordPath = paths.displayRecord,
            icons = WindowIcons(),
        };

        GameLoop.afterStep += AfterStep;
        int code;
        try
        {
            code = DesktopHost.Run(options, () =>
            {
                // The content and the store are read while the window opens. A fault
                // in them closes the window before anything is drawn, with the same message and exit code.
                try
                {
                    string dir = paths.data;
                    Startup.Seed(cl.seed);
                    var content = Startup.LoadContent();
                    Startup.OpenStore(dir);
                    Startup.ConfigureServices(dir, cl.gdpr);
                    Startup.ConnectServices(content, cl);
                    UserSettings.Open(paths.config);
                    Palette.current = Palette.Of(UserSettings.palette);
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
                new GameObject("Background audio").AddComponent<BackgroundAudio>();
                GameSetup.RegisterScenes(world);
                // Another scene starts once the start-up scene's long-lived objects exist.
                if (firstScene != Global.loaderSceneName) GameSetup.EnsureStartupObjects();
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

    /// <summary>The sizes a window manager picks from for a title bar, a task bar and a switcher.</summary>
    static Sprite[] WindowIcons()
    {
        int[] sizes = { 16, 32, 48, 64, 128 };
        var sprites = new Sprite[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) sprites[i] = GameArt.Icon(sizes[i]);
        return sprites;
    }

    static void AfterStep()
    {
        AudioManager.instance.Update();
        PersistentStore.instance.Save();
    }
}
