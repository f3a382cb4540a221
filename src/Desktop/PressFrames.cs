using System.Globalization;

namespace PrismSiege.Desktop;

/// <summary>
/// For the windowed tests: when <see cref="Variable"/> names a folder, the picture of each frame
/// that took a key press is saved there as the frame drew it, before it is handed to the display,
/// so a test can look at exactly the frame that answered a key. The file is named by the frame's
/// number (counted as the frame trace counts them) and the keys it took, in the game's numbering:
/// "press-000123-68.png". Off unless the variable is set; when off it costs one test of a flag a frame.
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

    /// <summary>The frame being made took this key press.</summary>
    public static void KeyPress(int key)
    {
        if (!on) return;
        if (keyCount < KeysPerFrame) keys[keyCount++] = key;
    }

    /// <summary>
    /// The file the frame <paramref name="frame"/> is to be saved to, or null when it took no key
    /// press (or enough pictures were saved); the frame's keys are forgotten either way.
    /// </summary>
    public static string? PictureFor(long frame)
    {
        if (!on || keyCount == 0) return null;
        int n = keyCount;
        keyCount = 0;
        if (saved >= MaxPictures) return null;
        saved++;
        var name = new System.Text.StringBuilder("press-").Append(frame.ToString("D6", CultureInfo.InvariantCulture));
        for (int i = 0; i < n; i++) name.Append('-').Append(keys[i].ToString(CultureInfo.InvariantCulture));
        return Path.Combine(folder!, name.Append(".png").ToString());
    }
}
