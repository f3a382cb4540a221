using PrismSiege.Game.Foundation;
using Color = PrismSiege.Platform.Core.Color;
using PrismSiege.Platform.Core;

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

    /// <summary>
    /// Four colours that stay apart under every kind of colour blindness: two dark ones (crimson, blue)
    /// against two light ones (yellow, cyan), so brightness alone tells each pair apart where hue fails.
    /// </summary>
    public static readonly Palette redGreenSafe = new("Red-green safe",
        Color.Hex(0xCC3350), Color.Hex(0x4C58FC), Color.Hex(0xFFEC00), Color.Hex(0x3DF8F5), Color.Hex(0xE0485F));

    /// <summary>Saturated colours, each at least 4.5:1 against the board, and still apart under every kind of colour blindness.</summary>
    public static readonly Palette highContrast = new("High contrast",
        Color.Hex(0xFA1952), Color.Hex(0x3378FF), Color.Hex(0xF7FF15), Color.Hex(0x26FAE5), Color.Hex(0xFF3A60));

    public static readonly Palette[] all = { standard, redGreenSafe, highContrast };
    public static Palette current
    {
        get => currentOfRun.value;
        set => currentOfRun.value = value;
    }

    static readonly RunLocal<Palette> currentOfRun = new(static () => standard);

    /// <summary>The palette at a saved index; an unknown index gives the standard one.</summary>
    public static Palette Of(int index) => index >= 0 && index < all.Length ? all[index] : standard;

    /// <summary>The four lane colours, in the order of <see cref="MyColor"/>.</summary>
    public Color[] LaneColours() => new[] { red, blue, yellow, green };

    public Color Of(MyColor c) => c switch
    {
        MyColor.Red => red,
        MyColor.Blue => blue,
        MyColor.Yellow => yellow,
        MyColor.Green => green,
    };
}
