using System.Globalization;

namespace PrismSiege.Desktop;

/// <summary>
/// For the windowed tests: when <see cref="Variable"/> names a folder, the picture of each frame
/// that took a key press, or the left button going down or coming up, is saved there as the frame
/// drew it, before it is handed to the display, so a test can look at exactly the frame that
/// answered a key or a click. The file is named by the frame's number (counted as the frame trace
/// counts them) and what it took: the keys in the game's numbering, "down" and "up" for the button
/// ("press-000123-4.png", "press-000130-down.png"). Off unless the variable is set; when off it
/// costs one test of a flag a frame.
/// </summary>
internal static class PressFrames
{
    public const string Variable = "PRISM_SIEGE_PRESS_FRAMES";

    public static readonly string? folder = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : null;
    public static readonly bool on = folder != null;

    /// <summary>Pictures saved at most: a test presses a few dozen keys, not thousands.</summary>
    const int MaxPictures = 256;
    const int KeysPerFrame = 4;

    static readonly int[] keys = new int[KeysPerFrame];
    static int keyCount, saved;
    static bool buttonWas, buttonDown, buttonUp;

    /// <summary>The frame being made took this key press.</summary>
    public static void KeyPress(int key)
    {
        if (!on) return;
        if (keyCount < KeysPerFrame) keys[keyCount++] = key;
    }

    /// <summary>The frame being made holds the left button so (down or not).</summary>
    public static void Button(bool down)
    {
        if (!on || down == buttonWas) return;
        buttonWas = down;
        if (down) buttonDown = true;
        else buttonUp = true;
    }

    /// <summary>
    /// The file the frame <paramref name="frame"/> is to be saved to, or null when it took no key
    /// press and the button did not change (or enough pictures were saved); what the frame took is
    /// forgotten either way.
    /// </summary>
    public static string? PictureFor(long frame)
    {
        if (!on || keyCount == 0 && !buttonDown && !buttonUp) return null;
        int n = keyCount;
        bool down = buttonDown, up = buttonUp;
        keyCount = 0;
        buttonDown = buttonUp = false;
        if (saved >= MaxPictures) return null;
        saved++;
        var name = new System.Text.StringBuilder("press-").Append(frame.ToString("D6", CultureInfo.InvariantCulture));
        for (int i = 0; i < n; i++) name.Append('-').Append(keys[i].ToString(CultureInfo.InvariantCulture));
        if (down) name.Append("-down");
        if (up) name.Append("-up");
        return Path.Combine(folder!, name.Append(".png").ToString());
    }
}
