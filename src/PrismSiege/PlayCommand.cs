using PrismSiege.Desktop;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Storage;
using PrismSiege.Tools.Bots;

namespace PrismSiege;

/// <summary>The game in its window.</summary>
public static class PlayCommand
{
    /// <summary>Plays; <paramref name="afterFrame"/> runs after each frame is on screen and ends the run by returning false.</summary>
    public static int Run(CommandLine cl, Func<bool>? afterFrame = null)
    {
        // The grammar offers exactly these three.
        string firstScene = cl.scene ?? Global.loaderSceneName;

        // A replay is read before any window opens: a damaged or foreign one is refused with a message.
        ReplayFile? replay = null;
        if (cl.replay != null)
        {
            try { replay = ReplayFile.Read(cl.replay, Replays.gameVersion); }
            catch (ReplayException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        string? startupFault = null;
        GameRun? run = null;
        // The folders come first: the window's remembered place and the display check are read
        // from them as the window opens, after files an earlier version kept elsewhere have moved.
        GamePaths paths;
        // A screenshot only looks: it may look at a data folder another game is using.
        try { paths = Startup.PrepareFolders(cl.dataDir, readOnlyWhenBusy: cl.screenshot != null || replay != null); }
        catch (Startup.StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Startup.FolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            SecondStart.Tell(GamePaths.Resolve(cl.dataDir).data, e.Message, Console.Error);
            return 1;
        }

        StartupTrace.Note("folders prepared");
        // A simulated phone: unless a size is given, the window takes the phone's shape.
        var deviceWindow = cl.device != null ? SimDevices.WindowOf(Enum.Parse<SimDevice>(cl.device)) : null;
        var options = new DesktopOptions
        {
            width = cl.windowWidth ?? deviceWindow?.width ?? 540,
            // A replay's window has the shape it was played in, so its board has the same proportions.
            height = cl.windowHeight ?? deviceWindow?.height ?? (replay != null ? (int)MathF.Round(540f * replay.height / replay.width) : 960),
            // Full screen when asked, or when the player left the game so (not for a picture of a known size).
            fullscreen = cl.fullscreen || (cl.screenshot == null && cl.windowWidth == null && deviceWindow == null
                && UserSettings.LeftInFullScreen(paths.config)),
            screenshotPath = cl.screenshot,
            screenshotAfter = cl.after,
            // A screenshot is taken at a known size: the given one, else the design's 540 x 960.
            sizeGiven = cl.windowWidth.HasValue || cl.screenshot != null || deviceWindow != null,
            // A screenshot run leaves the player's window alone.
            windowStatePath = cl.screenshot == null ? paths.window : null,
            // A folder another game is using is left alone, its display note too.
            displayRecordPath = paths.readOnly ? null : paths.displayRecord,
            cacheFolder = paths.readOnly ? null : paths.cache,
            icons = WindowIcons(),
            heldFolder = paths.readOnly ? null : paths.data,
            logHeader = "Prism Siege " + CommandLine.Version,
            collectLeftovers = true,
        };

        // The backend takes the game's sounds at once; the window's thread opens its device.
        var audio = new RaylibAudioBackend(GameSounds.masterGain);
        options.audio = audio;

        int code;
        try
        {
            code = DesktopHost.Run(options, () =>
            {
                // The content and the store are read while the window opens. A fault
                // in them closes the window before anything is drawn, with the same message and exit code.
                StartupTrace.Note("game start");
                try
                {
                    if (replay != null)
                    {
                        RunSwitch.StartPlayback(replay, Config(cl, paths, firstScene, audio), controls: true, onLeave: Application.Quit);
                        run = GameBoot.current;
                    }
                    else run = GameBoot.Start(Config(cl, paths, firstScene, audio));
                    StartupTrace.Note("game started");
                    if (cl.testScript != null) new GameObject("Test script").AddComponent<TestScript>().steps = cl.testScript;
                }
                catch (Exception e) when (e is BootException or ReplayException)
                {
                    startupFault = e.Message;
                    Application.Quit();
                }
            }, afterFrame);
        }
        catch
        {
            audio.CloseWithoutWaiting();
            throw;
        }
        // The sound fades out while the files are saved, so the device goes without a click.
        audio.mixer.SetPaused(true);
        // Whatever the last frame changed, in every file the game keeps, before the sound goes.
        if (run != null && startupFault == null) KeptStores.SaveAll();
        if (cl.testScript != null) TestScript.Report("saved", audio.mixer.framesRendered);
        // Quitting never waits on the sound device.
        audio.CloseWithoutWaiting();
        // The sound tests line their recording up by the output's first sound.
        if (cl.testScript != null)
        {
            TestScript.Report("end", audio.mixer.framesRendered);
            TestScript.Report("first-sound", audio.mixer.firstAudibleFrame);
        }
        if (startupFault != null)
        {
            Console.Error.WriteLine(startupFault);
            return 2;
        }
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

    /// <summary>The run the command line asks for, in the window; <paramref name="sound"/> replaces the window's sound device.</summary>
    internal static BootConfig Config(CommandLine cl, GamePaths paths, string firstScene, IAudioBackend? sound = null) => new()
    {
        headless = false,
        dataDir = paths.data,
        optionsDir = paths.config,
        logFile = paths.readOnly ? null : paths.log,
        readOnly = paths.readOnly,
        seed = cl.seed,
        gdprAnswer = cl.gdpr,
        failPurchases = cl.failPurchases,
        // The window's own device is made and opened by Run; without one given, the run is silent.
        audioBackend = sound ?? new SilentAudioBackend(),
        device = cl.device != null ? Enum.Parse<SimDevice>(cl.device) : SimDevice.None,
        sceneLoaded = cl.autoplay ? Autoplay.Attach : null,
        firstScene = firstScene,
        serverUrl = cl.server,
    };
}
