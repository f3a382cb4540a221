using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Which key does what in a level. Each action has a key the player can change, and the colours
/// also answer to the digits 1 to 4. Keys are physical positions; the names shown come from our
/// own table, not from the keyboard layout.
/// </summary>
public static class KeyBindings
{
    public static readonly GameAction[] actions = Enum.GetValues<GameAction>();

    static readonly KeyCode[] defaults =
    {
        KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K, // red, blue, yellow, green: both hands on the home row
        KeyCode.Q, KeyCode.W, KeyCode.E,            // slow, clear, disable
    };

    static readonly KeyCode[] digits = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 };

    /// <summary>Keys that belong to the game itself and cannot be given to an action.</summary>
    static readonly KeyCode[] reserved =
    {
        KeyCode.Escape, KeyCode.Enter, KeyCode.KeypadEnter, KeyCode.F11, KeyCode.F12,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
    };


    // Made once: the keys are read every frame, and a frame builds no strings.
    static readonly string[] storeKeys = Array.ConvertAll(actions, a => "key." + a);

    static string Key(GameAction a) => storeKeys[(int)a];

    public static KeyCode Get(GameAction a)
    {
        int v = UserSettings.GetInt(Key(a), (int)defaults[(int)a]);
        var k = (KeyCode)v;
        // A damaged or hand-edited value falls back to the default rather than leaving the action without a key.
        return v <= 0 || v >= (int)KeyCode.Count || IsReserved(k) ? defaults[(int)a] : k;
    }

    public static KeyCode Default(GameAction a) => defaults[(int)a];

    public static bool IsReserved(KeyCode k) => Array.IndexOf(reserved, k) >= 0;

    /// <summary>
    /// Gives the key to the action. A key another action had changes hands: that action gets this
    /// action's old key, so no two actions share a key. Reserved keys are refused.
    /// </summary>
    public static bool Set(GameAction a, KeyCode key)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count || IsReserved(key)) return false;
        var old = Get(a);
        foreach (var other in actions)
            if (other != a && Get(other) == key) UserSettings.SetInt(Key(other), (int)old);
        UserSettings.SetInt(Key(a), (int)key);
        return true;
    }

    public static void ResetAll()
    {
        foreach (var a in actions) UserSettings.SetInt(Key(a), (int)defaults[(int)a]);
    }

    /// <summary>Whether the action's key (or, for a colour, its digit) went down this frame.</summary>
    public static bool Pressed(GameAction a)
    {
        if (Input.GetKeyDown(Get(a))) return true;
        int i = (int)a;
        return i < digits.Length && Input.GetKeyDown(digits[i]);
    }

    /// <summary>The short name of a key shown on buttons and on the options page.</summary>
    public static string Label(KeyCode k) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num" + (char)('0' + (k - KeyCode.Keypad0)),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (1 + (k - KeyCode.F1)),
        KeyCode.Space => "Space",
        KeyCode.Enter => "Enter",
        KeyCode.KeypadEnter => "NumEnter",
        KeyCode.Escape => "Esc",
        KeyCode.Backspace => "Bksp",
        KeyCode.Tab => "Tab",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftShift => "LShift",
        KeyCode.RightShift => "RShift",
        KeyCode.LeftControl => "LCtrl",
        KeyCode.RightControl => "RCtrl",
        KeyCode.LeftAlt => "LAlt",
        KeyCode.RightAlt => "RAlt",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Backslash => "\\",
        KeyCode.Backquote => "`",
        _ => "?",
    };

    /// <summary>The hint shown on an action's button: its key, and for a colour its digit too.</summary>
    public static string Hint(GameAction a)
    {
        string k = Label(Get(a));
        int i = (int)a;
        return i < digits.Length ? k + " · " + (i + 1) : k;
    }
}
