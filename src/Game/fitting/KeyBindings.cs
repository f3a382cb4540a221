using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Which key or gamepad button does what in a level. Each action has two bindings the player can
/// change (a key and a pad button at first; two keys, or two buttons, if the player likes), and the
/// colours also answer to the digits 1 to 4. Keys are physical positions; the names shown come from
/// our own table, not from the keyboard layout.
/// </summary>
public static class KeyBindings
{
    public static readonly GameAction[] actions = Enum.GetValues<GameAction>();
    public const int Slots = 2;

    static Binding[] DefaultsOf(GameAction a) => a switch
    {
        // Red, blue, yellow, green: both hands on the home row; on a pad the face buttons left to
        // right as the colour buttons lie on screen (left, top, bottom, right).
        GameAction.Red => new[] { Binding.Key(KeyCode.D), Binding.Pad(PadButton.West) },
        GameAction.Blue => new[] { Binding.Key(KeyCode.F), Binding.Pad(PadButton.North) },
        GameAction.Yellow => new[] { Binding.Key(KeyCode.J), Binding.Pad(PadButton.South) },
        GameAction.Green => new[] { Binding.Key(KeyCode.K), Binding.Pad(PadButton.East) },
        // Slow, clear, disable: the shoulders and a trigger.
        GameAction.Slow => new[] { Binding.Key(KeyCode.Q), Binding.Pad(PadButton.LeftShoulder) },
        GameAction.Clear => new[] { Binding.Key(KeyCode.W), Binding.Pad(PadButton.RightShoulder) },
        GameAction.Disable => new[] { Binding.Key(KeyCode.E), Binding.Pad(PadButton.RightTrigger) },
    };

    /// <summary>The digit a colour also answers to, in the colour buttons' order; a skill has none.</summary>
    static KeyCode DigitOf(GameAction a) => a switch
    {
        GameAction.Red => KeyCode.Alpha1,
        GameAction.Blue => KeyCode.Alpha2,
        GameAction.Yellow => KeyCode.Alpha3,
        GameAction.Green => KeyCode.Alpha4,
        GameAction.Slow or GameAction.Clear or GameAction.Disable => KeyCode.None,
    };

    static readonly Binding[][] defaults = Array.ConvertAll(actions, DefaultsOf);
    static readonly KeyCode[] digits = Array.ConvertAll(actions, DigitOf);

    /// <summary>Keys that belong to the game itself and cannot be given to an action: these and the colours' digits.</summary>
    static readonly KeyCode[] reserved = new[] { KeyCode.Escape, KeyCode.Enter, KeyCode.KeypadEnter, KeyCode.F11, KeyCode.F12 }
        .Concat(digits.Where(d => d != KeyCode.None)).ToArray();

    // Made once: the bindings are read every frame, and a frame builds no strings. The first slot
    // keeps the name older options files used for the one key an action had.
    static readonly string[][] storeKeys = Array.ConvertAll(actions, a => new[] { "key." + a, "key2." + a });

    /// <summary>The binding in one of the action's slots.</summary>
    public static Binding Get(GameAction a, int slot)
    {
        var b = Binding.FromStored(UserSettings.GetInt(storeKeys[(int)a][slot], defaults[(int)a][slot].stored));
        // A damaged or hand-edited value falls back to the default rather than leaving the action without it.
        return b.isNone || IsReserved(b) ? defaults[(int)a][slot] : b;
    }

    /// <summary>The action's first key (None when both its bindings are pad buttons).</summary>
    public static KeyCode Get(GameAction a)
    {
        for (int s = 0; s < Slots; s++)
        {
            var b = Get(a, s);
            if (b.isKey) return b.key;
        }
        return KeyCode.None;
    }

    /// <summary>The action's first pad button (None when both its bindings are keys).</summary>
    public static PadButton GetPad(GameAction a)
    {
        for (int s = 0; s < Slots; s++)
        {
            var b = Get(a, s);
            if (b.isPad) return b.pad;
        }
        return PadButton.None;
    }

    public static KeyCode Default(GameAction a) => defaults[(int)a][0].key;
    public static Binding Default(GameAction a, int slot) => defaults[(int)a][slot];

    public static bool IsReserved(KeyCode k) => Array.IndexOf(reserved, k) >= 0;

    /// <summary>Keys kept for the game, and the pad's Start (the pause card).</summary>
    public static bool IsReserved(Binding b) => b.isKey ? IsReserved(b.key) : b.pad == PadButton.Start;

    /// <summary>Gives the key to the action's first slot (see <see cref="Set(GameAction, int, Binding)"/>).</summary>
    public static bool Set(GameAction a, KeyCode key) => Set(a, 0, Binding.Key(key));

    /// <summary>
    /// Puts a binding in a slot of the action. A binding that another slot had changes hands: that
    /// slot gets this slot's old binding, so no two slots share one. Reserved keys are refused.
    /// </summary>
    public static bool Set(GameAction a, int slot, Binding b)
    {
        if ((uint)slot >= Slots || b.isNone || IsReserved(b)) return false;
        if (b.isKey && (b.key <= KeyCode.None || b.key >= KeyCode.Count)) return false;
        if (b.isPad && (b.pad <= PadButton.None || b.pad >= PadButton.Count)) return false;
        var old = Get(a, slot);
        foreach (var other in actions)
            for (int s = 0; s < Slots; s++)
                if ((other != a || s != slot) && Get(other, s) == b) Store(other, s, old);
        Store(a, slot, b);
        return true;
    }

    static void Store(GameAction a, int slot, Binding b) => UserSettings.SetInt(storeKeys[(int)a][slot], b.stored);

    /// <summary>Every binding of every action back to its default.</summary>
    public static void ResetAll()
    {
        foreach (var a in actions)
            for (int s = 0; s < Slots; s++) Store(a, s, defaults[(int)a][s]);
    }

    /// <summary>Whether one of the action's bindings (or, for a colour, its digit) went down this frame.</summary>
    public static bool Pressed(GameAction a)
    {
        for (int s = 0; s < Slots; s++)
            if (Get(a, s).pressed) return true;
        var digit = digits[(int)a];
        return digit != KeyCode.None && Input.GetKeyDown(digit);
    }

    /// <summary>The short name of a binding: its key's, or its button's.</summary>
    public static string Label(Binding b) => b.isPad ? PadLabel(b.pad) : b.isKey ? Label(b.key) : "";

    /// <summary>A pad button's name, as printed on the common pads (A at the bottom).</summary>
    public static string PadLabel(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.DpadUp => "D↑",
        PadButton.DpadDown => "D↓",
        PadButton.DpadLeft => "D←",
        PadButton.DpadRight => "D→",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Back => "Back",
        PadButton.Start => "Start",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        _ => "?",
    };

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

    /// <summary>
    /// The hint shown on an action's button: with the keyboard its key, and for a colour its digit
    /// too; with a gamepad its button. Whichever the player used last.
    /// </summary>
    public static string Hint(GameAction a) => Hint(a, Input.lastDevice == InputDevice.Gamepad);

    /// <summary>The one name a message gives an action's control: its first key, or its pad button when the pad was used last.</summary>
    public static string Name(GameAction a)
    {
        if (Input.lastDevice == InputDevice.Gamepad)
        {
            var p = GetPad(a);
            if (p != PadButton.None) return PadLabel(p);
        }
        var k = Get(a);
        if (k != KeyCode.None) return Label(k);
        var digit = digits[(int)a];
        return digit != KeyCode.None ? Label(digit) : "?";
    }

    /// <summary>
    /// A message with each "{Action}" (an action's name, as "{Slow}") replaced by the name of its
    /// control, so a text written once says the key the player has bound. Unknown names stay as written.
    /// </summary>
    public static string FillNames(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            int inner = text.IndexOf('{', open + 1, close - open - 1);
            if (inner >= 0)
            {
                // A brace left open: it stays as written, and the name may start at the next one.
                sb.Append(text, open, inner - open);
                i = inner;
                continue;
            }
            var name = text.AsSpan(open + 1, close - open - 1);
            if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<GameAction>(name, ignoreCase: false, out var a)) sb.Append(Name(a));
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    public static string Hint(GameAction a, bool pad)
    {
        if (pad)
        {
            var p = GetPad(a);
            if (p != PadButton.None) return PadLabel(p);
        }
        var k = Get(a);
        string digit = digits[(int)a] is var d && d != KeyCode.None ? Label(d) : "";
        if (k == KeyCode.None) return digit;
        return digit.Length > 0 ? Label(k) + " · " + digit : Label(k);
    }
}
