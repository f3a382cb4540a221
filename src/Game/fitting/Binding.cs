using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>One way to do an action: a key or a gamepad button (never both).</summary>
public readonly record struct Binding(KeyCode key, PadButton pad)
{
    // Stored as one number: a key as its own number, a pad button above every key.
    const int PadBase = 1000;

    public static Binding Key(KeyCode k) => new(k, PadButton.None);
    public static Binding Pad(PadButton b) => new(KeyCode.None, b);
    public static readonly Binding none = default;

    public bool isKey => key != KeyCode.None;
    public bool isPad => pad != PadButton.None;
    public bool isNone => !isKey && !isPad;

    public int stored => isPad ? PadBase + (int)pad : (int)key;

    /// <summary>The binding a stored number stands for; none for a number that is neither a key nor a button.</summary>
    public static Binding FromStored(int v)
    {
        if (v > 0 && v < (int)KeyCode.Count) return Key((KeyCode)v);
        if (v > PadBase && v < PadBase + (int)PadButton.Count) return Pad((PadButton)(v - PadBase));
        return none;
    }

    public bool pressed => isKey ? Input.GetKeyDown(key) : isPad && Input.GetPadButtonDown(pad);
}
