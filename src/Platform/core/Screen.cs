namespace PrismSiege.Platform.Core;

/// <summary>The game area in pixels and its safe area, set by the backend.</summary>
public static class Screen
{
    public static int width { get; private set; } = EngineConfig.current.screenWidth;
    public static int height { get; private set; } = EngineConfig.current.screenHeight;

    /// <summary>The part of the screen free of notches and bars (x, y from the bottom left, in pixels).</summary>
    public static Rect safeArea { get; private set; } = new(0, 0, width, height);

    static Rect? customSafeArea;

    /// <summary>
    /// Whether the game covers the whole monitor. The game sets it (an option) and the window
    /// follows; the window's own keys for it (F11, Alt+Enter) set it too, so the game sees them.
    /// </summary>
    public static bool fullScreen
    {
        get => full;
        set
        {
            if (full == value) return;
            full = value;
            fullScreenChanged?.Invoke(value);
        }
    }

    static bool full;

    /// <summary>Called with the new state whenever <see cref="fullScreen"/> changes, from either side.</summary>
    public static event Action<bool>? fullScreenChanged;

    /// <summary>A new run: windowed, nobody listening.</summary>
    internal static void ResetFullScreen()
    {
        full = false;
        fullScreenChanged = null;
    }

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        safeArea = customSafeArea ?? new Rect(0, 0, width, height);
    }

    /// <summary>Overrides the safe area (a simulated device); null gives the whole screen back.</summary>
    public static void SetSafeArea(Rect? area)
    {
        customSafeArea = area;
        safeArea = area ?? new Rect(0, 0, width, height);
    }
}
