using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// Runs the game in a desktop window: opens it, lets the caller set the game up, then each frame
/// feeds input, steps the world and draws the list, until the window closes or the game quits.
/// </summary>
public static unsafe class DesktopHost
{
    const string Title = "Prism Siege";
    /// <summary>
    /// The application's id: the names of its desktop entry, icon and metainfo, and the window's
    /// class (WM_CLASS), so a desktop puts the window under its entry. The window library takes the
    /// class from the title the window is created with and offers no other way to set it, so the
    /// window is created under this name and given its title right after.
    /// </summary>
    public const string AppId = "io.github.prism_siege.prismsiege";

    /// <summary>The window's class: the application's id.</summary>
    public const string WindowClass = AppId;

    /// <summary>The renderer of the window now open (the bench draws its pictures with it), else null.</summary>
    internal static RaylibRenderer? activeRenderer { get; private set; }

    /// <summary>What the backdrop did over a window's frames (see <see cref="RaylibRenderer"/>).</summary>
    /// <param name="frames">frames that put it down</param>
    /// <param name="whole">times it was drawn whole</param>
    /// <param name="parts">times a part of it was drawn again</param>
    /// <param name="staleFrames">frames that drew a stale part of it from its commands instead</param>
    public readonly record struct BackdropCounts(long frames, long whole, long parts, long staleFrames);

    /// <summary>The backdrop's counts of the last window closed.</summary>
    public static BackdropCounts lastBackdrop { get; private set; }

    /// <summary>Quads the last window closed left out because a later opaque drawing covered them.</summary>
    public static long lastHiddenQuads { get; private set; }

    /// <summary>The frame cap when the game asks for none and vertical sync is off.</summary>
    public const int DefaultCap = 60;

    /// <summary>
    /// Opens the window, calls <paramref name="startGame"/> (register scenes, load the first one;
    /// on another thread while the window opens, so it must not touch the window or drawing),
    /// and runs the frames. Returns the exit code: 0 when the window closed, the game quit or the
    /// screenshot was saved; 1 when no window could be opened, the screenshot could not be written
    /// or the host failed. <paramref name="afterFrame"/>, when given, runs after each frame is on
    /// screen; it ends the loop by returning false (the bench and the start-up probe use it).
    /// </summary>
    public static int Run(DesktopOptions o, Action startGame, Func<bool>? afterFrame = null)
    {
        // The sounds are made once the first frame is on screen: until then the processor is the window's.
        PrismSiege.Platform.Audio.AudioManager.HoldSoundMaking();
        try { return RunWindow(o, startGame, afterFrame); }
        finally
        {
            PrismSiege.Platform.Audio.AudioManager.ReleaseSoundMaking();
            FrameTrace.Write();
        }
    }

    static int RunWindow(DesktopOptions o, Action startGame, Func<bool>? afterFrame)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(startGame);
        signalled = 0;
        captureWanted = null;
        sizeWanted = null;

        // Opening the window is most of a start on a software renderer. Meanwhile the window's
        // remembered size is read, the fonts are rasterised and the game is set up (startGame runs
        // on another thread), its first frame stepped and that frame's sprites rasterised; the
        // window's thread then only uploads and draws.
        StartupTrace.Note("host");
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Fail("Cannot open a window: the Raylib native library could not be loaded (" + e.Message + ")");
        }
        // A terminal's Ctrl+C, its closing (SIGHUP) and a SIGTERM end the game the way closing its
        // window does: the frames stop and everything below saves. A second one, while that runs,
        // ends it at once.
        using var interrupt = OrderlyOn(PosixSignal.SIGINT);
        using var hangUp = OrderlyOn(PosixSignal.SIGHUP);
        using var terminate = OrderlyOn(PosixSignal.SIGTERM);
        StartupTrace.Note("raylib loaded");
        var placing = Task.Run(() => Plan(o));
        var fonts = new TaskCompletionSource<RaylibRenderer.PreparedFonts>(TaskCreationOptions.RunContinuationsAsynchronously);
        var game = Task.Run(() =>
        {
            placing.GetAwaiter().GetResult();
            startGame();
            var first = GameLoop.Frame(0f);
            StartupTrace.Note("first frame stepped");
            RaylibRenderer.PrepareSprites(first);
            StartupTrace.Note("first frame's sprites made");
            // The first frame's glyphs, once the fonts are read (they are read beside the window's opening).
            // Fonts that failed or were called off (no window came) leave the frame as it is: the
            // window's side says what went wrong.
            ((IAsyncResult)fonts.Task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
            if (fonts.Task.IsCompletedSuccessfully)
                RaylibRenderer.PrepareText(first, fonts.Task.Result);
            StartupTrace.Note("first frame's glyphs made");
            return first;
        });
        // Whether OpenGL works here is asked the slow way (a trial context) only until a window has
        // been seen on this display; the record is dropped while a window opens, so a launch that
        // dies opening it makes the next one ask the slow way again.
        bool thorough = !DisplayRecord.Trusted(o.displayRecordPath);
        string? noDisplay = DisplayProblem(thorough);
        StartupTrace.Note(thorough ? "display checked (thorough)" : "display checked");
        if (noDisplay != null)
        {
            fonts.TrySetCanceled();
            Settle(game);
            return Fail("Cannot open a window: " + noDisplay);
        }
        _ = Task.Run(() =>
        {
            try { fonts.SetResult(RaylibRenderer.PrepareFonts(o)); StartupTrace.Note("fonts read"); }
            catch (Exception e) { fonts.SetException(e); }
        });
        DisplayRecord.Forget(o.displayRecordPath);

        (WindowState.Saved? remembered, int width, int height, Rect planned) plan;
        try
        {
            var flags = ConfigFlags.ResizableWindow;
            if (o.msaa) flags |= ConfigFlags.Msaa4xHint;
            if (o.vsync && Application.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            // The remembered size is usually still being read: rather than wait for it, the window
            // opens at the usual size and takes the remembered one before its first frame.
            var early = placing.IsCompletedSuccessfully ? placing.Result : (null, o.width, o.height, default);
            // Never a window past the screen's edges, which would also cost a framebuffer that large.
            var screen = ScreenSize();
            var opening = early.remembered is WindowState.Saved r0 && !o.sizeGiven && screen is (int sw, int sh)
                ? WindowState.FitTo(r0, sw, sh) : new WindowState.Saved(early.width, early.height, 0, 0);
            StartupTrace.Note("window opening");
            Raylib.InitWindow(Math.Clamp(opening.width, 90, 16384), Math.Clamp(opening.height, 160, 16384), WindowClass);
            StartupTrace.Note("window open");
            plan = placing.GetAwaiter().GetResult();
            if (Raylib.IsWindowReady())
            {
                Raylib.SetWindowTitle(Title);
                // Asked now, on the window's thread before the sound device is sought on another:
                // the header line written later only formats it.
                if (o.logHeader != null) glRenderer = LogHeader.Renderer();
                var remembered = plan.remembered;
                int width = plan.width, height = plan.height;
                // Asked once: finding the monitor is several round trips to the display.
                (int width, int height) monitor = o.fullscreen ? (0, 0) : WindowState.MonitorSize();
                if (remembered is WindowState.Saved r && !o.sizeGiven && !o.fullscreen)
                {
                    // A remembered window larger than this monitor opens fitted to it.
                    var fitted = WindowState.FitTo(r, monitor.width, monitor.height);
                    remembered = fitted;
                    (width, height) = (fitted.width, fitted.height);
                    plan = (remembered, width, height, plan.planned);
                }
                if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
                    Raylib.SetWindowSize(width, height);
                WindowState.Place(o, remembered, monitor);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Settle(game);
            Discard(fonts);
            return Fail("Cannot open a window: the Raylib native library could not be loaded (" + e.Message + ")");
        }
        finally
        {
            ReleaseProbe();
        }
        if (!Raylib.IsWindowReady())
        {
            Settle(game);
            Discard(fonts);
            return Fail("Cannot open a window: the window system refused it or OpenGL 3.3 is missing " +
                        "(without a graphics driver, Mesa's software renderer works: install libgl1-mesa-dri)");
        }

        RaylibRenderer? renderer = null;
        FirstFrameWork? later = null;
        bool shown = false;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
            Raylib.SetWindowMinSize(90, 160);
            shortClicks = X11Clicks.Open(out string? noShortClicks);
            if (shortClicks == null) Log.Info("Clicks shorter than a frame are not caught: " + noShortClicks + ".");
            if (o.fullscreen) Raylib.ToggleBorderlessWindowed();
            var first = game.GetAwaiter().GetResult();
            StartupTrace.Note("game ready");
            renderer = new RaylibRenderer(o, fonts.Task.GetAwaiter().GetResult());
            StartupTrace.Note("renderer made");
            activeRenderer = renderer;
            // The frame stepped while the window opened is the first one shown, when it was laid
            // out for the window's real size.
            var area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool fits = area.width == plan.planned.width && area.height == plan.planned.height;
            later = Later(o, renderer);
            using var raiser = o.heldFolder != null ? WindowRaiser.Listen(o.heldFolder, () => Volatile.Write(ref raiseAsked, 1)) : null;
            return Loop(o, renderer, later, afterFrame, fits && !World.current.quitRequested ? first : null, ref shown);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Desktop host");
            return 1;
        }
        finally
        {
            // The sound fades out as a pause does while the window closes and the files are saved,
            // so the device can go soon after without a click.
            PrismSiege.Platform.Audio.AudioManager.instance.PauseAll();
            later?.Finish();
            // A frame was on screen: this display can open the window.
            if (shown) DisplayRecord.Remember(o.displayRecordPath);
            activeRenderer = null;
            if (renderer != null)
            {
                lastBackdrop = new BackdropCounts(renderer.backdropFrames, renderer.backdropDrawn, renderer.backdropPatched, renderer.backdropStaleFrames);
                lastHiddenQuads = renderer.hiddenQuads;
            }
            renderer?.Dispose();
            WindowState.Save(o.windowStatePath);
            shortClicks?.Dispose();
            shortClicks = null;
            Raylib.CloseWindow();
        }
    }

    static int signalled;

    static PosixSignalRegistration? OrderlyOn(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, static context =>
            {
                if (Interlocked.Increment(ref signalled) > 1) return;
                context.Cancel = true;
                Log.Result("Asked to stop (" + context.Signal + "): saving and closing.");
                Application.Quit();
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException) { return null; }
    }

    /// <summary>
    /// The frames per second the window aims at (0: no cap). The game never runs uncapped on its
    /// own: with vertical sync off a loop without a cap would spin a core, so the game's "none"
    /// becomes <see cref="DefaultCap"/>. Only the command line (the bench) may lift the cap.
    /// </summary>
    public static int FrameCap(int? commandLine, int gameTarget, bool vsync)
    {
        if (commandLine is int forced) return Math.Max(0, forced);
        if (gameTarget > 0) return gameTarget;
        return vsync ? 0 : DefaultCap;
    }

    /// <summary>The window's size to open at (remembered unless given) and the game area it makes, set as the screen.</summary>
    static (WindowState.Saved? remembered, int width, int height, Rect planned) Plan(DesktopOptions o)
    {
        var remembered = WindowState.Load(o.windowStatePath);
        int w0 = o.width, h0 = o.height;
        if (!o.sizeGiven && remembered != null) (w0, h0) = (remembered.Value.width, remembered.Value.height);
        int width = Math.Clamp(w0, 90, 16384), height = Math.Clamp(h0, 160, 16384);
        var planned = GameArea.Fit(width, height);
        Screen.SetSize((int)planned.width, (int)planned.height);
        return (remembered, width, height, planned);
    }

    /// <summary>
    /// Keeps a connection to the display open until disposed, for a process that launches windowed
    /// copies of the game without a window of its own: a virtual X server such as Xvfb resets
    /// itself whenever its last client leaves, and a launch that comes during the reset waits for it.
    /// Null when there is no display (or it cannot be reached; the launches then say why).
    /// </summary>
    public static IDisposable? HoldDisplay()
    {
        try { return DisplayProbe.Connect(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException) { return null; }
    }

    static (Sprite sprite, byte[] pixels)[] RasterizeIcons(Sprite[] sprites)
    {
        var result = new (Sprite, byte[])[sprites.Length];
        for (int i = 0; i < sprites.Length; i++) result[i] = (sprites[i], SpriteRasterizer.Rasterize(sprites[i]));
        return result;
    }

    /// <summary>Hands the drawn icons to the window; the window system copies them. A failure only costs the icon.</summary>
    static void SetIcons((Sprite sprite, byte[] pixels)[] drawn)
    {
        try
        {
            if (drawn.Length == 0) return;
            var handles = new System.Runtime.InteropServices.GCHandle[drawn.Length];
            var images = new Image[drawn.Length];
            try
            {
                for (int i = 0; i < drawn.Length; i++)
                {
                    handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(drawn[i].pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                    images[i] = new Image
                    {
                        Data = (void*)handles[i].AddrOfPinnedObject(),
                        Width = Math.Max(1, drawn[i].sprite.pixelWidth),
                        Height = Math.Max(1, drawn[i].sprite.pixelHeight),
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                }
                fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
            }
            finally
            {
                foreach (var h in handles) if (h.IsAllocated) h.Free();
            }
        }
        catch (Exception e)
        {
            Log.Warning("The window has no icon: " + e.Message);
        }
    }

    /// <summary>Waits for the game's set-up when no window came, so it does not run on alone; its failure is logged.</summary>
    static void Settle(Task<DrawList> game)
    {
        try { game.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Exception(e, "Desktop host"); }
    }

    static void Discard(TaskCompletionSource<RaylibRenderer.PreparedFonts> fonts) =>
        fonts.Task.ContinueWith(static t => { if (t.IsCompletedSuccessfully) RaylibRenderer.Discard(t.Result); });

    static (int width, int height)? ScreenSize()
    {
        try { return DisplayProbe.ScreenSize(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException) { return null; }
    }

    static void ReleaseProbe()
    {
        try { DisplayProbe.Release(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>
    /// What the first frame does not show, left until it is on screen: the rest of the atlas's
    /// first page, the sound device (the sounds are made only from then on, so nothing is lost
    /// meanwhile) and the window's icons.
    /// </summary>
    static FirstFrameWork Later(DesktopOptions o, RaylibRenderer renderer)
    {
        var work = new FirstFrameWork();
        work.Add("make room for all the sprites", null, renderer.CompleteAtlas);
        if (o.audio != null) work.Add("open the sound device", o.audio.Open);
        // Last: by then the sound device is open or known to be missing.
        if (o.logHeader != null) work.Add("write the log's header", null, () => Log.Info(LogHeader.Line(o.logHeader, glRenderer, o.audio)));
        if (o.icons != null)
        {
            (Sprite sprite, byte[] pixels)[]? drawn = null;
            var sprites = o.icons;
            work.Add("give the window its icons", () => drawn = RasterizeIcons(sprites), () => SetIcons(drawn!));
        }
        return work;
    }

    static int Loop(DesktopOptions o, RaylibRenderer renderer, FirstFrameWork later, Func<bool>? afterFrame, DrawList? stepped, ref bool shown)
    {
        var area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.SetSize((int)area.width, (int)area.height);
        Application.clipboard = new RaylibClipboard();

        var clock = Stopwatch.StartNew();
        bool shotWanted = !string.IsNullOrEmpty(o.screenshotPath);
        float shotAfter = float.IsFinite(o.screenshotAfter) ? Math.Max(0f, o.screenshotAfter) : 2f;
        // The host keeps the frame rate itself (see Pace): the library's own wait would take the
        // input only at its end.
        Raylib.SetTargetFPS(0);
        bool appliedVsync = o.vsync && Application.vSyncCount > 0;
        bool focused = true, minimized = false;
        // The window is as it opened; the game's set-up may have put the screen's state back to windowed.
        bool appliedFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Volatile.Write(ref raiseAsked, 0);
        Screen.fullScreen = appliedFull;
        var leftovers = o.collectLeftovers ? new Leftovers() : null;
        bool laterPending = true;

        // A signal that came while the game was set up asked a world the boot has since replaced.
        while (!Raylib.WindowShouldClose() && !World.current.quitRequested && Volatile.Read(ref signalled) == 0)
        {
            if (Interlocked.Exchange(ref raiseAsked, 0) == 1) Raise();
            // F11 and Alt+Enter (seen with the input, below) switch full screen; so may the game's option.
            if (Screen.fullScreen != appliedFull)
            {
                Raylib.ToggleBorderlessWindowed();
                appliedFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                if (appliedFull != Screen.fullScreen) Screen.fullScreen = appliedFull;
            }
            // Between frames, what the first one left for later.
            laterPending = later.Poll();

            // Frame rate and vsync follow the game's settings unless the command line fixed them.
            int fps = FrameCap(o.targetFps, Application.targetFrameRate, o.vsync && Application.vSyncCount > 0);
            bool vsync = o.vsync && Application.vSyncCount > 0;
            if (vsync != appliedVsync)
            {
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                appliedVsync = vsync;
            }

            if (sizeWanted is (int ww, int wh))
            {
                sizeWanted = null;
                Raylib.SetWindowSize(ww, wh);
            }
            area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Ctrl+Q quits as closing the window does, before the game sees the Q (a skill's key).
            FrameTrace.InputTaken();
            if (FeedInput(area)) break;
            if (area.width > 0 && area.height > 0) Screen.SetSize((int)area.width, (int)area.height);

            bool nowFocused = Raylib.IsWindowFocused();
            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowFocused != focused || nowMinimized != minimized)
            {
                focused = nowFocused;
                minimized = nowMinimized;
                Application.SetFocused(focused && !minimized);
                // A screenshot run is watched by nobody: a virtual screen's focus says nothing.
                if (!shotWanted && o.pauseWithFocus) World.current.SetApplicationPaused(!focused || minimized);
            }

            long t0 = Stopwatch.GetTimestamp();
            var list = stepped ?? GameLoop.Frame(o.fixedFrameTime ?? Raylib.GetFrameTime());
            stepped = null;
            long t1 = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            renderer.Draw(list, area);
            long t2 = Stopwatch.GetTimestamp();
            if (!shown) StartupTrace.Note("first frame drawn");
            if (shotWanted && clock.Elapsed.TotalSeconds >= shotAfter)
            {
                Rlgl.DrawRenderBatchActive();
                int code = SaveScreenshot(o.screenshotPath!, area);
                Raylib.EndDrawing();
                // The frame was drawn: the display works, as for any other run.
                shown = true;
                return code;
            }
            if (captureWanted != null)
            {
                Rlgl.DrawRenderBatchActive();
                string path = captureWanted;
                captureWanted = null;
                captureResult = SaveScreenshot(path, area);
            }
            if (PressFrames.on && PressFrames.PictureFor(frameNumber) is string pressPicture)
            {
                Rlgl.DrawRenderBatchActive();
                SavePressPicture(pressPicture, area);
            }
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            FrameTrace.Shown();
            frameNumber++;
            TakeKeyPresses();
            Pace(fps, o.fixedFrameTime.HasValue);
            lastFrame = new FrameParts { step = t1 - t0, draw = t2 - t1, show = t3 - t2, pace = Stopwatch.GetTimestamp() - t3 };
            if (!shown)
            {
                StartupTrace.Note("first frame on screen");
                PrismSiege.Platform.Audio.AudioManager.ReleaseSoundMaking();
                later.Begin();
            }
            shown = true;
            leftovers?.AfterFrame(!laterPending && PrismSiege.Platform.Audio.AudioManager.instance.soundsReady, World.current.sceneLoadCount);
            if (afterFrame != null && !afterFrame()) break;
        }
        return 0;
    }

    static string? captureWanted;
    static int captureResult;

    /// <summary>Frames handed to the display so far, numbered as the frame trace numbers them.</summary>
    static long frameNumber;

    /// <summary>
    /// Saves the frame just drawn for <see cref="PressFrames"/>: written beside its name and moved
    /// into place, so a test watching the folder never reads half a picture.
    /// </summary>
    static void SavePressPicture(string path, Rect area)
    {
        string part = path + ".part";
        if (SaveScreenshot(part, area, quiet: true) != 0) return;
        try { File.Move(part, path, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot save the picture of a pressed frame to " + path + ": " + e.Message);
        }
    }

    /// <summary>Where the last frame's time went, in stopwatch ticks (the bench reads it after each frame).</summary>
    internal struct FrameParts
    {
        /// <summary>The game's step; turning the draw list into quads; the end of drawing (the batch sent and the frame handed to the display); the wait for the next frame.</summary>
        public long step, draw, show, pace;
    }

    internal static FrameParts lastFrame;

    /// <summary>
    /// Asks for the next frame drawn to be saved as a PNG (for a script run through the frame
    /// hook); <see cref="lastCaptureResult"/> then tells whether it was written (0) or not (1).
    /// </summary>
    public static void CaptureNextFrame(string path)
    {
        captureWanted = path;
        captureResult = -1;
    }

    static (int width, int height)? sizeWanted;

    /// <summary>The OpenGL renderer as the driver names it, asked once the window is open (for the log's header).</summary>
    static string glRenderer = "";

    /// <summary>Set from the listening thread when a second start on the held folder asked for this window.</summary>
    static int raiseAsked;

    public const string SecondStartTitle = "Prism Siege is already running";
    public const string SecondStartMessage = "It was started again on the same data folder. One game at a time\nkeeps your progress whole, so this window was brought forward.";

    /// <summary>A second start on the folder: the window comes forward (out of the taskbar too) and says why.</summary>
    static void Raise()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Info("Started again on this data folder: this window was brought forward.");
        PrismSiege.Platform.Sdk.NoticeCard.Show(SecondStartTitle, SecondStartMessage);
    }

    /// <summary>Asks the window to take a size before the next frame (a script run showing a phone's shape).</summary>
    public static void ResizeWindow(int width, int height) =>
        sizeWanted = (Math.Clamp(width, 90, 16384), Math.Clamp(height, 160, 16384));

    /// <summary>The outcome of the last capture asked for: -1 while it waits, then 0 or 1.</summary>
    public static int lastCaptureResult => captureResult;

    /// <summary>Hands the window's input to the engine; true when Ctrl+Q was pressed.</summary>
    static bool FeedInput(Rect area)
    {
        Input.BeginFrame();
        // F11 and Alt+Enter switch full screen, as on most desktops; the game never sees that Enter
        // (it would press the focused button). Read from the queue: a quick tap is only there.
        // A quick Alt+Enter may have let Alt go by now: one let go this frame, or pressed before the
        // Enter in the queue, was held for it.
        // The queue first: a key pressed and let go since the last frame is only there.
        TakeKeyPresses();
        // Alt held at any look at the input since the last frame (the host looks more than once).
        bool alt = altSince;
        altSince = false;
        for (int p = 0; p < pressedCount; p++)
        {
            int raylibKey = pressed[p];
            if (raylibKey is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            if (raylibKey == (int)KeyboardKey.F11 || (alt && raylibKey is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter))
            {
                Screen.fullScreen = !Screen.fullScreen;
                continue;
            }
            var key = KeyMap.FromRaylib(raylibKey);
            FrameTrace.KeyPress((int)key);
            PressFrames.KeyPress((int)key);
            Input.QueueKeyPress(key);
        }
        pressedCount = 0;
        var keys = KeyMap.pairs;
        for (int i = 0; i < keys.Length; i++)
            Input.SetKey(keys[i].key, Raylib.IsKeyDown(keys[i].raylib) && !(alt && keys[i].key is KeyCode.Enter or KeyCode.KeypadEnter));
        // A quick Ctrl+Q may have Ctrl let go by now: a Control pressed within the last frame is
        // held through it, and one that came up this frame was down when Q went down.
        bool quit = Input.GetKeyDown(KeyCode.Q) && (ControlHeld(KeyCode.LeftControl) || ControlHeld(KeyCode.RightControl));
        var mouse = Raylib.GetMousePosition();
        Input.SetMouse(new Vector2(mouse.X - area.x, mouse.Y - area.y), Raylib.IsCursorOnScreen());
        // Raylib keeps no queue of mouse buttons: a press and release between two frames is not seen
        // there. The X server's raw events have it; such a press is the button down for this frame.
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Down now and not at the last frame: the library showed this press (its own "pressed" only
        // compares its last two polls, and the frame's pacing polls it more than once).
        bool shownDown = left && !leftWasDown;
        leftWasDown = left;
        if (shortClicks != null && shortClicks.MissedClick(shownDown, out var tapAt) && !left)
        {
            Input.SetMouse(new Vector2(tapAt.x - area.x, tapAt.y - area.y), true);
            left = true;
            if (!shortClickNoted)
            {
                shortClickNoted = true;
                Log.Info("A click shorter than a frame was caught from the X server's raw events and handed over as a click.");
            }
        }
        Input.SetMouseButton(0, left);
        PressFrames.Button(left);
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        FeedPad();
        return quit;
    }

    static bool ControlHeld(KeyCode k) => Input.GetKey(k) || Input.GetKeyUp(k);

    /// <summary>Key presses taken from the library's queue since the last frame, in order (each poll empties its queue).</summary>
    static readonly int[] pressed = new int[64];
    static int pressedCount;
    static readonly Stopwatch frameClock = Stopwatch.StartNew();
    static long frameDue;

    static bool altSince;

    /// <summary>After each look at the input: its key presses kept, and whether Alt was down or let go in it.</summary>
    static void TakeKeyPresses()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (pressedCount < pressed.Length) pressed[pressedCount++] = k;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt))
            altSince = true;
    }

    /// <summary>
    /// Waits for the next frame's moment at <paramref name="fps"/> frames a second, looking at the
    /// input every millisecond meanwhile: a key pressed in the wait starts the next frame at once,
    /// so the press is answered (its laser drawn, its sound started) without waiting for the frame
    /// it would otherwise have fallen in. No cap (0): no wait. A run on a fixed clock keeps its rate.
    /// </summary>
    static void Pace(int fps, bool fixedClock)
    {
        long now = frameClock.ElapsedTicks;
        if (fps <= 0)
        {
            frameDue = now;
            return;
        }
        long period = Stopwatch.Frequency / fps;
        // Late by more than a frame: the next one starts from now, not from a moment long gone.
        frameDue = Math.Max(frameDue + period, now - period);
        // A press already taken (with the frame just shown) starts the next frame at once.
        if (pressedCount > 0 && !fixedClock)
        {
            frameDue = now;
            return;
        }
        while (true)
        {
            now = frameClock.ElapsedTicks;
            long left = frameDue - now;
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 1000) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            TakeKeyPresses();
            if (pressedCount > 0 && !fixedClock)
            {
                // The frame starts now; the one after it keeps the old rhythm's length from here.
                frameDue = frameClock.ElapsedTicks;
                return;
            }
            if (Raylib.WindowShouldClose()) return;
        }
    }

    /// <summary>The listener for clicks shorter than a frame; null where there is no X11 with XInput2.</summary>
    static X11Clicks? shortClicks;
    static bool leftWasDown;
    static bool shortClickNoted;

    static int padIndex = -1;

    /// <summary>The first pad plugged in; when it is pulled, the next one plugged in (or still there) takes over.</summary>
    static void FeedPad()
    {
        if (padIndex >= 0 && !Raylib.IsGamepadAvailable(padIndex))
        {
            // The pad in the player's hands is gone: that is a pull, even if another one is plugged in.
            padIndex = -1;
            Log.Info("Gamepad disconnected");
            Input.SetPad(false);
        }
        // A new run starts with no pad known to the input layer: the one still plugged in is picked up again.
        if (padIndex < 0 || !Input.padConnected)
        {
            padIndex = -1;
            for (int i = 0; i < 4; i++)
                if (Raylib.IsGamepadAvailable(i)) { padIndex = i; break; }
            if (padIndex < 0)
            {
                Input.SetPad(false);
                return;
            }
            string name = Raylib.GetGamepadName_(padIndex) ?? "";
            Log.Info("Gamepad connected: " + name);
            Input.SetPad(true, name);
        }
        var pads = KeyMap.padPairs;
        for (int i = 0; i < pads.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(padIndex, pads[i].raylib);
            // Some pads report their triggers only as axes, resting at -1.
            if (pads[i].button == PadButton.LeftTrigger) down |= Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftTrigger) > 0.3f;
            else if (pads[i].button == PadButton.RightTrigger) down |= Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.RightTrigger) > 0.3f;
            Input.SetPadButton(pads[i].button, down);
        }
        Input.SetLeftStick(new Vector2(Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftY)));
    }

    /// <summary>Writes the game area of the frame just drawn as a PNG; the exit code.</summary>
    static int SaveScreenshot(string path, Rect area, bool quiet = false)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                return Fail("Cannot take the screenshot: the window's picture could not be read.");
            var crop = new Rectangle(area.x, area.y, Math.Min(area.width, image.Width - area.x), Math.Min(area.height, image.Height - area.y));
            if (crop.Width > 0 && crop.Height > 0 && (crop.X > 0 || crop.Y > 0 || crop.Width < image.Width || crop.Height < image.Height))
                Raylib.ImageCrop(ref image, crop);
            int size = 0;
            sbyte* fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* png = Raylib.ExportImageToMemory(image, fileType, &size);
            if (png == null || size <= 0) return Fail("Cannot take the screenshot: the picture could not be encoded as PNG.");
            try
            {
                var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, bytes);
                if (!quiet) Log.Result("Screenshot saved: " + full + " (" + image.Width + "x" + image.Height + ")");
                return 0;
            }
            finally { Raylib.MemFree(png); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail("Cannot write the screenshot " + path + ": " + e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Why no window can be had, found before Raylib is asked (it would crash instead).</summary>
    static string? DisplayProblem(bool thorough)
    {
        try { return DisplayProbe.Problem(thorough); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return null; // an unusual system: let Raylib try
        }
    }

    static int Fail(string message)
    {
        Log.Error(message);
        return 1;
    }
}
