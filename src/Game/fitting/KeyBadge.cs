using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// The look of a key badge: a plate that stands out from the button it sits on, in every palette,
/// with the key's name in the other of two inks.
/// </summary>
public static class KeyBadge
{
    /// <summary>Plate height and label size in canvas units at the normal text size (2 units a pixel in the 540 px wide window).</summary>
    public const float Height = 38f, FontSize = 27f;

    public static readonly Color Dark = Color.Hex(0x0A0D1C);
    public static readonly Color Light = Color.Hex(0xF7F9FF);

    /// <summary>The plate and ink for a badge on a surface of this colour: whichever plate contrasts more with it.</summary>
    public static (Color plate, Color ink) ColoursOn(Color surface) =>
        ColourVision.Contrast(Dark, surface) >= ColourVision.Contrast(Light, surface) ? (Dark, Light) : (Light, Dark);

    /// <summary>
    /// A plate wide enough for the label at this size: every character counted as wide as the widest
    /// of the bold font's capitals, digits and arrows (about 0.72 of the font size), spaces and the
    /// middle dot as narrow ones.
    /// </summary>
    public static float Width(string label, float fontSize)
    {
        float em = 0f;
        foreach (char ch in label) em += ch is ' ' or '·' or '.' or ',' ? 0.36f : 0.74f;
        return Math.Max(Height * fontSize / FontSize, em * fontSize + fontSize * 0.9f);
    }
}
