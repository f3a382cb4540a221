using System.Runtime.InteropServices;

namespace PrismSiege.Desktop;

/// <summary>
/// Clicks shorter than a frame on X11. The window library reports the mouse buttons only as they
/// stand when a frame polls them, so a press and release that both land between two frames (a
/// touchpad tap, a synthetic click) leave no trace. A second connection to the X server listens to
/// the raw button events of XInput2, which every client may receive and which carry each press
/// however short; a press the frame's own state did not show is handed over as a click.
/// Everything runs on the main thread: the connection is only read, without waiting, once a frame.
/// </summary>
internal sealed unsafe class X11Clicks : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15, LeftButton = 1;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)]
    static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [DllImport(X11)]
    static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)]
    static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // Where the fields sit in Xlib's structures on a 64-bit system.
    const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;
    const int AttributesWidth = 8, AttributesHeight = 12, AttributesMapState = 92, IsViewable = 2, XA_CARDINAL = 6;

    readonly IntPtr display, root, pidAtom;
    /// <summary>The game's window on the X server, found by the process id its window library puts on it.</summary>
    IntPtr window;
    readonly int opcode;
    /// <summary>Raw presses of the left button read so far, and those the frames have shown.</summary>
    long raw, rawLastFrame, shown;
    bool disposed;

    X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>
    /// An X error (a window gone between two calls) is ignored rather than ending the process, as
    /// Xlib's own handler would. The window library sets its own handler round its calls and puts
    /// back this one after.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>A listener for the window, or null (with the reason) where there is no X11 or no XInput2.</summary>
    public static X11Clicks? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "not an X11 window";
            return null;
        }
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { why = "the X server refused a second connection"; return null; }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                why = "the X server has no XInput extension";
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                why = "the X server's XInput is older than 2.0";
                XCloseDisplay(display);
                return null;
            }
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
            var clicks = new X11Clicks(display, opcode);
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, clicks.root, &mask, 1);
            XFlush(display);
            return clicks;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 or libXi is missing (" + e.Message + ")";
            if (display != IntPtr.Zero) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Once a frame, after the window library's own poll: reads the raw presses that came, and
    /// says whether one of them was not shown as a press by the frames (the button seen down in a
    /// frame). A press is waited for one frame: the window library may show it a frame after the
    /// raw event came.
    /// </summary>
    /// <param name="pressedThisFrame">The window library shows the left button going down in this frame.</param>
    /// <param name="at">Where in the window the pointer is, in the window's pixels.</param>
    public bool MissedClick(bool pressedThisFrame, out (int x, int y) at)
    {
        at = default;
        if (disposed) return false;
        if (pressedThisFrame) shown++;
        long due = rawLastFrame;
        rawLastFrame = raw + Read();
        raw = rawLastFrame;
        // What the frames showed of the presses that came up to the last frame.
        if (shown >= due) return false;
        shown = due;
        return PointerOnWindow(out at);
    }

    /// <summary>Left-button raw presses waiting on the connection.</summary>
    int Read()
    {
        int presses = 0;
        byte* ev = stackalloc byte[256];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            try
            {
                if (*(int*)(ev + CookieEvtype) == XI_RawButtonPress)
                {
                    byte* data = *(byte**)(ev + CookieData);
                    if (data != null && *(int*)(data + RawDetail) == LeftButton) presses++;
                }
            }
            finally { XFreeEventData(display, ev); }
        }
        return presses;
    }

    /// <summary>The pointer over this window, and this window the one on top there (a press on another window is not ours).</summary>
    bool PointerOnWindow(out (int x, int y) at)
    {
        at = default;
        if (window == IntPtr.Zero) window = FindOwnWindow();
        if (window == IntPtr.Zero) return false;
        if (XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return false;
        byte* attributes = stackalloc byte[256];
        if (XGetWindowAttributes(display, window, attributes) == 0) return false;
        int width = *(int*)(attributes + AttributesWidth), height = *(int*)(attributes + AttributesHeight);
        if (x < 0 || y < 0 || x >= width || y >= height) return false;
        // The top-level window under the pointer must be this one's (or the frame a window manager put round it).
        if (XQueryPointer(display, root, out _, out IntPtr top, out _, out _, out _, out _, out _) == 0) return false;
        if (top != IntPtr.Zero && top != TopLevel()) return false;
        at = (x, y);
        return true;
    }

    /// <summary>The shown window that carries this process's id, among the top-level ones and (under a window manager's frames) their children.</summary>
    IntPtr FindOwnWindow()
    {
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        long pid = Environment.ProcessId;
        IntPtr Search(IntPtr parent, int depth)
        {
            if (XQueryTree(display, parent, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
            try
            {
                var list = (IntPtr*)children;
                for (uint i = 0; i < count; i++)
                {
                    var w = list[i];
                    if (OwnedAndShown(w, pid)) return w;
                    if (depth > 0 && Search(w, depth - 1) is var found && found != IntPtr.Zero) return found;
                }
                return IntPtr.Zero;
            }
            finally { XFree(children); }
        }
        return Search(root, 1);
    }

    bool OwnedAndShown(IntPtr w, long pid)
    {
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out ulong items, out _, out IntPtr data) != 0) return false;
        if (data == IntPtr.Zero) return false;
        long value = format == 32 && items > 0 ? *(long*)data : -1;
        XFree(data);
        if (value != pid) return false;
        byte* attributes = stackalloc byte[256];
        return XGetWindowAttributes(display, w, attributes) != 0 && *(int*)(attributes + AttributesMapState) == IsViewable;
    }

    IntPtr topLevel;

    IntPtr TopLevel()
    {
        if (topLevel != IntPtr.Zero) return topLevel;
        var w = window;
        for (int i = 0; i < 16; i++)
        {
            if (XQueryTree(display, w, out _, out IntPtr parent, out IntPtr children, out _) == 0) break;
            if (children != IntPtr.Zero) XFree(children);
            if (parent == IntPtr.Zero || parent == root) break;
            w = parent;
        }
        return topLevel = w;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XCloseDisplay(display);
    }
}
