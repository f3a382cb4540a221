using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PrismSiege.Desktop;

/// <summary>
/// Checks, before Raylib is asked for a window, that one can be had: this Raylib build does not
/// stop when its window system fails to start but crashes a moment later, so the reasons are
/// found here first (no X display, no OpenGL library, no GLX on the server, no driver that makes a
/// context) and reported as a sentence.
/// </summary>
internal static unsafe class DisplayProbe
{
    const int GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDrawableType = 0x8010, GlxWindowBit = 1;
    const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxRgbaType = 0x8014;

    // The probe's display connection, kept open until the window's is. A virtual X server such as
    // Xvfb resets itself when its last client leaves, and a window opened during that reset waits
    // for it; after a trial context, the OpenGL driver it loaded also stays loaded for the window.
    static IntPtr heldDisplay;
    static delegate* unmanaged<IntPtr, int> heldClose;

    /// <summary>The X screen's size in pixels through the held connection, or null (no connection, not X).</summary>
    public static (int width, int height)? ScreenSize()
    {
        if (heldDisplay == IntPtr.Zero || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var dw) || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var dh)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var ds)) return null;
        int screen = ((delegate* unmanaged<IntPtr, int>)ds)(heldDisplay);
        int w = ((delegate* unmanaged<IntPtr, int, int>)dw)(heldDisplay, screen);
        int h = ((delegate* unmanaged<IntPtr, int, int>)dh)(heldDisplay, screen);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Closes the connection the last successful probe kept open.</summary>
    public static void Release()
    {
        if (heldDisplay == IntPtr.Zero) return;
        heldClose(heldDisplay);
        heldDisplay = IntPtr.Zero;
    }

    /// <summary>
    /// Why no window can be opened, or null when it looks possible (or cannot be checked here).
    /// The quick checks find a missing display, X11 or OpenGL library and a server without GLX;
    /// a <paramref name="thorough"/> one also makes a trial context, which loads the OpenGL driver
    /// and finds a driver that cannot make one. After a successful probe its connection stays open
    /// until <see cref="Release"/> (see <see cref="heldDisplay"/>).
    /// </summary>
    public static string? Problem(bool thorough)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "only a Wayland display is set and this build talks to X11 (start XWayland, or use xvfb-run)";
            return "no display (set DISPLAY or use xvfb-run)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library is missing (install libx11-6)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "OpenGL is not installed (install libgl1 and Mesa's libgl1-mesa-dri)";

        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");

        IntPtr dpy = openDisplay(null);
        if (dpy == IntPtr.Zero) return "cannot connect to the display '" + display + "' (is the X server running? try xvfb-run)";
        if (!thorough)
        {
            // Asked of the server alone: the OpenGL library's own query would start its driver
            // for this connection and tear it down again, which the window then pays for twice.
            var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            byte* glx = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
            if (queryExtension(dpy, glx, &opcode, &firstEvent, &firstError) == 0)
            {
                closeDisplay(dpy);
                return "OpenGL does not work on the display '" + display + "': the X server lacks GLX " +
                       "(without a graphics driver, install Mesa's libgl1-mesa-dri)";
            }
            Hold(dpy, closeDisplay);
            return null;
        }
        // A failing GLX call raises an X error, whose default handler ends the process.
        IntPtr previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreXError);
        bool works = false;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryPtr) ||
                !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choosePtr) ||
                !NativeLibrary.TryGetExport(gl, "glXCreateNewContext", out var createPtr) ||
                !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyPtr))
                return "the OpenGL library has no GLX (install libgl1 and libglx-mesa0)";
            var query = (delegate* unmanaged<IntPtr, int*, int*, int>)queryPtr;
            var choose = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choosePtr;
            var create = (delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)createPtr;
            var destroy = (delegate* unmanaged<IntPtr, IntPtr, void>)destroyPtr;

            int errorBase, eventBase;
            if (query(dpy, &errorBase, &eventBase) == 0)
                return "OpenGL does not work on the display '" + display + "': the X server lacks GLX or no driver loads " +
                       "(without a graphics driver, install Mesa's libgl1-mesa-dri)";
            int* attribs = stackalloc int[]
            {
                GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, 0,
            };
            int count = 0;
            IntPtr* configs = choose(dpy, defaultScreen(dpy), attribs, &count);
            if (configs == null || count <= 0)
                return "the display '" + display + "' offers no colour OpenGL visual";
            IntPtr config = configs[0];
            IntPtr context = create(dpy, config, GlxRgbaType, IntPtr.Zero, 1);
            if (context == IntPtr.Zero) context = create(dpy, config, GlxRgbaType, IntPtr.Zero, 0);
            if (context == IntPtr.Zero)
            {
                xFree(configs);
                return "no OpenGL driver could make a context (without a graphics driver, install Mesa's libgl1-mesa-dri)";
            }
            destroy(dpy, context);
            // The window asks for OpenGL 3.3 (core profile), and an older driver ends the process
            // there instead of saying no: ask for it here the same way.
            bool modern = HasCoreProfile33(gl, dpy, config);
            xFree(configs);
            sync(dpy, 0);
            if (!modern)
                return "the OpenGL driver offers no OpenGL 3.3 (the game needs 3.3; without a graphics driver, " +
                       "Mesa's software renderer has it: install libgl1-mesa-dri)";
            works = true;
            return null;
        }
        finally
        {
            setErrorHandler(previous);
            if (works) Hold(dpy, closeDisplay);
            else closeDisplay(dpy);
        }
    }

    /// <summary>
    /// A connection to the display held by a process that opens no window itself (the bench while it
    /// launches copies of the game), so the server does not reset between the launches; null when
    /// there is no display to connect to.
    /// </summary>
    public static IDisposable? Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr dpy = openDisplay(null);
        return dpy == IntPtr.Zero ? null : new Connection(dpy, closeDisplay);
    }

    sealed class Connection(IntPtr dpy, delegate* unmanaged<IntPtr, int> close) : IDisposable
    {
        IntPtr display = dpy;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            close(display);
            display = IntPtr.Zero;
        }
    }

    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 1;

    /// <summary>Whether a 3.3 core-profile context can be made for the configuration; X errors are ignored meanwhile.</summary>
    static bool HasCoreProfile33(IntPtr gl, IntPtr dpy, IntPtr config)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcPtr)) return false;
        var getProc = (delegate* unmanaged<byte*, IntPtr>)getProcPtr;
        byte* name = stackalloc byte[27];
        "glXCreateContextAttribsARB"u8.CopyTo(new Span<byte>(name, 26));
        name[26] = 0;
        IntPtr createAttribsPtr = getProc(name);
        if (createAttribsPtr == IntPtr.Zero) return false;
        var createAttribs = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAttribsPtr;
        int* attribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };
        IntPtr context = createAttribs(dpy, config, IntPtr.Zero, 1, attribs);
        if (context == IntPtr.Zero) return false;
        if (NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyPtr))
            ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyPtr)(dpy, context);
        return true;
    }

    static void Hold(IntPtr dpy, delegate* unmanaged<IntPtr, int> close)
    {
        Release();
        heldDisplay = dpy;
        heldClose = close;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int IgnoreXError(IntPtr display, IntPtr errorEvent) => 0;
}
