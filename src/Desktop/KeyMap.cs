/*
 * Translates keyboard and pad input between the engine's codes and Raylib's. One list of key pairs
 * is built when the type is initialised, and a table indexed by Raylib's number is derived from
 * it, so a key added to the list works in both directions. Callers can walk the pairs, or turn a
 * single Raylib number into an engine key by array lookup. Pad buttons have only their pair list,
 * with no reverse table.
 */
using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// Engine keys and Raylib's keys. Both name physical positions on a US layout, so a player on
/// another layout presses the same place, whatever its label.
/// </summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above byRaylib: static initialisers run in textual order, and Reverse walks this
    /// array, which would still be null if the two were swapped.
    /// </summary>
    public static readonly (KeyCode key, KeyboardKey raylib)[] pairs = Build();

    /// <summary>Raylib's key number to ours (None for a key the game does not know).</summary>
    static readonly KeyCode[] byRaylib = Reverse();

    /// <summary>
    /// The cast to uint folds both bounds into one test: -1 becomes 4294967295, beyond the table's
    /// end, and gives None.
    /// </summary>
    public static KeyCode FromRaylib(int key) => (uint)key < (uint)byRaylib.Length ? byRaylib[key] : KeyCode.None;

    /// <summary>The pad's buttons by place, ours and Raylib's.</summary>
    public static readonly (PadButton button, GamepadButton raylib)[] padPairs =
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
    };

    static KeyCode[] Reverse()
    {
        int max = 0;
        foreach (var (_, r) in pairs) max = Math.Max(max, (int)r);
        // Sized by the largest Raylib number in use, plus one so that number is itself a valid
        // index. Numbers without a pair keep KeyCode's zero value, so None has to be that value
        // for gaps to read as unknown.
        var table = new KeyCode[max + 1];
        // If two pairs shared a Raylib key, the later one would win here.
        foreach (var (k, r) in pairs) table[(int)r] = k;
        return table;
    }

    static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Counts on both enums numbering A to Z without gaps: i = 25 must land on Z in each. The
        // digit, keypad and function key loops need the same of their ranges.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Enter, KeyboardKey.Enter));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, KeyboardKey.RightAlt));
        list.Add((KeyCode.Minus, KeyboardKey.Minus));
        list.Add((KeyCode.Equals, KeyboardKey.Equal));
        list.Add((KeyCode.LeftBracket, KeyboardKey.LeftBracket));
        list.Add((KeyCode.RightBracket, KeyboardKey.RightBracket));
        list.Add((KeyCode.Semicolon, KeyboardKey.Semicolon));
        list.Add((KeyCode.Quote, KeyboardKey.Apostrophe));
        list.Add((KeyCode.Comma, KeyboardKey.Comma));
        list.Add((KeyCode.Period, KeyboardKey.Period));
        list.Add((KeyCode.Slash, KeyboardKey.Slash));
        list.Add((KeyCode.Backslash, KeyboardKey.Backslash));
        list.Add((KeyCode.Backquote, KeyboardKey.Grave));
        // Kept apart from the main Enter key, so the game can tell the two presses apart.
        list.Add((KeyCode.KeypadEnter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}
