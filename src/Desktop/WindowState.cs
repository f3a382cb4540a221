using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// The window's size and place between runs. A first run opens at a size that suits the display:
/// the design's 960 pixels of height times the display's scale, within the screen.
/// </summary>
internal static class WindowState
{
    public readonly record struct Saved(int width, int height, int x, int y);

    public static Saved? Load(string? path)
    {
        if (path == null) return null;
        var store = PersistentStore.Open(path);
        if (!store.HasKey("width") || !store.HasKey("height")) return null;
        int w = store.GetInt("width", 0), h = store.GetInt("height", 0);
        if (w < 90 || h < 160 || w > 16384 || h > 16384) return null;
        return new Saved(w, h, store.GetInt("x", int.MinValue), store.GetInt("y", int.MinValue));
    }

    /// <summary>
    /// The remembered size made to fit a screen of this size, its shape kept (a window kept from a
    /// larger monitor, or a damaged record, must not open past the edges); unchanged when it fits
    /// or the screen's size is not known.
    /// </summary>
    public static Saved FitTo(Saved s, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (s.width <= screenWidth && s.height <= screenHeight)) return s;
        double scale = Math.Min((double)screenWidth / s.width, (double)screenHeight / s.height);
        int w = Math.Max(90, (int)(s.width * scale)), h = Math.Max(160, (int)(s.height * scale));
        // Its old place belonged to the larger window: it opens in the middle instead.
        return new Saved(w, h, int.MinValue, int.MinValue);
    }

    /// <summary>The size of the monitor the window is on.</summary>
    public static (int width, int height) MonitorSize()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>Puts a freshly opened window at its remembered place, or sizes it to the display (<paramref name="monitor"/>: its monitor's size).</summary>
    public static void Place(DesktopOptions o, Saved? remembered, (int width, int height) monitor)
    {
        if (o.fullscreen) return;
        var (mw, mh) = monitor;
        if (remembered is Saved s && !o.sizeGiven)
        {
            if (s.x != int.MinValue && s.y != int.MinValue && mw > 0 && mh > 0
                && s.x > -s.width / 2 && s.y >= 0 && s.x < mw - 40 && s.y < mh - 40)
                Raylib.SetWindowPosition(s.x, s.y);
            else if (s.x == int.MinValue && mw > 0 && mh > 0)
                Raylib.SetWindowPosition(Math.Max(0, (mw - s.width) / 2), Math.Max(0, (mh - s.height) / 2));
            return;
        }
        if (o.sizeGiven || mw <= 0 || mh <= 0) return;
        Vector2 dpi = Raylib.GetWindowScaleDPI();
        float scale = float.IsFinite(dpi.Y) && dpi.Y >= 1f ? dpi.Y : 1f;
        int h = (int)MathF.Min(o.height * scale, mh * 0.85f);
        int w = h * 9 / 16;
        if (w <= 0 || h <= 0) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    public static void Save(string? path)
    {
        if (path == null || !Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        try
        {
            var store = PersistentStore.Open(path);
            var pos = Raylib.GetWindowPosition();
            store.SetInt("width", Raylib.GetScreenWidth());
            store.SetInt("height", Raylib.GetScreenHeight());
            store.SetInt("x", (int)pos.X);
            store.SetInt("y", (int)pos.Y);
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot keep the window's size: " + e.Message);
        }
    }
}
