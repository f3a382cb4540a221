using PrismSiege.Game.Foundation;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>The four display colours and a few accents; players can choose a palette that suits their eyes.</summary>
public sealed class Palette
{
    public readonly string name;
    public readonly Color red, blue, yellow, green, health;

    Palette(string name, Color red, Color blue, Color yellow, Color green, Color health)
    {
        this.name = name;
        this.red = red; this.blue = blue; this.yellow = yellow; this.green = green; this.health = health;
    }

    public static readonly Palette standard = new("Standard",
        Color.Hex(0xFF4D6A), Color.Hex(0x3D9BFF), Color.Hex(0xFFD23F), Color.Hex(0x35E08A), Color.Hex(0xFF5C7A));

    /// <summary>Tells red from green by brightness and hue shift (orange against teal), as red-green colour blindness needs.</summary>
    public static readonly Palette redGreenSafe = new("Red-green safe",
        Color.Hex(0xFF7A00), Color.Hex(0x2D6BFF), Color.Hex(0xFFE14D), Color.Hex(0x19C3C8), Color.Hex(0xFF7A00));

    public static readonly Palette highContrast = new("High contrast",
        Color.Hex(0xFF2020), Color.Hex(0x40A0FF), Color.Hex(0xFFFF00), Color.Hex(0x00FF60), Color.Hex(0xFF4040));

    public static readonly Palette[] all = { standard, redGreenSafe, highContrast };

    public static Palette current = standard;

    /// <summary>The palette at a saved index; an unknown index gives the standard one.</summary>
    public static Palette Of(int index) => index >= 0 && index < all.Length ? all[index] : standard;

    public Color Of(MyColor c) => c switch
    {
        MyColor.Red => red,
        MyColor.Blue => blue,
        MyColor.Yellow => yellow,
        MyColor.Green => green,
        _ => Color.white,
    };
}
