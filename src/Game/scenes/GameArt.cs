using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The game's pictures, all built from shapes. Pictures meant to be tinted are drawn in white and
/// greys; each colour also has its own symbol so the game can be played without telling hues apart.
/// </summary>
public static class GameArt
{
    static readonly Color White = Color.white;

    /// <summary>One shape of a picture; the menu's art is built with it too.</summary>
    internal static SpriteLayer L(ShapeKind s, float w, float h, Color c, float x = 0, float y = 0, float rot = 0,
        float glow = 0, float thickness = 0, float corner = 0, int points = 5, float inner = 0.5f, bool subtract = false) =>
        new()
        {
            shape = s, size = new Vector2(w, h), color = c, center = new Vector2(x, y), rotation = rot, glow = glow,
            thickness = thickness, corner = corner, points = points, inner = inner, subtract = subtract,
        };

    /// <summary>A glowing orb, tinted by the bullet's colour.</summary>
    public static readonly Sprite bullet = new("bullet", new[]
    {
        L(ShapeKind.Circle, 0.62f, 0.62f, new Color(1, 1, 1, 0.55f), glow: 0.18f),
        L(ShapeKind.Circle, 0.62f, 0.62f, White),
        L(ShapeKind.Circle, 0.26f, 0.16f, new Color(1, 1, 1, 0.45f), x: -0.08f, y: 0.16f, rot: 20),
    }, 96, 96);

    /// <summary>The marker around the front bullet of a lane.</summary>
    public static readonly Sprite frontMarker = new("front marker", new[]
    {
        L(ShapeKind.Ring, 0.86f, 0.86f, new Color(1, 1, 1, 0.9f), thickness: 0.06f, glow: 0.05f),
    }, 96, 96);

    public static readonly Sprite symbolTriangle = new("symbol triangle", new[] { L(ShapeKind.Triangle, 0.8f, 0.7f, White, y: -0.04f) }, 64, 64);
    public static readonly Sprite symbolDiamond = new("symbol diamond", new[] { L(ShapeKind.Diamond, 0.62f, 0.84f, White) }, 64, 64);
    public static readonly Sprite symbolStar = new("symbol star", new[] { L(ShapeKind.Star, 0.9f, 0.9f, White, points: 5, inner: 0.45f) }, 64, 64);
    public static readonly Sprite symbolCross = new("symbol cross", new[] { L(ShapeKind.Cross, 0.8f, 0.8f, White, inner: 0.3f) }, 64, 64);

    /// <summary>The symbol that goes with a colour, on bullets and on buttons.</summary>
    /// <summary>The symbols by colour, in the colours' order (a bullet's template hands them over).</summary>
    public static readonly Sprite[] symbols = { symbolTriangle, symbolDiamond, symbolStar, symbolCross };

    public static Sprite SymbolOf(MyColor c) => c switch
    {
        MyColor.Red => symbolTriangle,
        MyColor.Blue => symbolDiamond,
        MyColor.Yellow => symbolStar,
        MyColor.Green => symbolCross,
    };

    /// <summary>A turret at the top of a lane.</summary>
    public static readonly Sprite enemy = new("enemy", new[]
    {
        L(ShapeKind.Polygon, 0.96f, 0.96f, new Color(1, 1, 1, 0.25f), glow: 0.04f, points: 6),
        L(ShapeKind.Polygon, 0.86f, 0.86f, White, points: 6),
        L(ShapeKind.RoundedBox, 0.22f, 0.34f, new Color(0.55f, 0.6f, 0.7f, 1), y: -0.33f, corner: 0.05f),
        L(ShapeKind.Circle, 0.36f, 0.36f, new Color(0.16f, 0.18f, 0.26f, 1)),
        L(ShapeKind.Circle, 0.18f, 0.18f, new Color(1f, 0.35f, 0.4f, 1), glow: 0.06f),
    }, 128, 128);

    /// <summary>The lane turret on the player's line.</summary>
    public static readonly Sprite turret = new("turret", new[]
    {
        L(ShapeKind.RoundedBox, 0.5f, 0.9f, White, y: 0.05f, corner: 0.2f),
        L(ShapeKind.RoundedBox, 0.2f, 0.5f, new Color(0.75f, 0.8f, 0.9f, 1), y: 0.3f, corner: 0.08f),
        L(ShapeKind.Circle, 0.16f, 0.16f, new Color(0.4f, 0.9f, 1f, 1), y: 0.48f, glow: 0.08f),
    }, 64, 128);

    public static readonly Sprite heart = new("heart", new[] { L(ShapeKind.Heart, 0.9f, 0.85f, White) }, 64, 64);
    public static readonly Sprite coin = new("coin", new[]
    {
        L(ShapeKind.Circle, 0.9f, 0.9f, Color.Hex(0xFFC93C)),
        L(ShapeKind.Circle, 0.66f, 0.66f, Color.Hex(0xFFE27A)),
        L(ShapeKind.Star, 0.44f, 0.44f, Color.Hex(0xE0A200), points: 5, inner: 0.5f),
    }, 64, 64);
    public static readonly Sprite flame = new("combo", new[]
    {
        L(ShapeKind.Triangle, 0.7f, 0.9f, White, y: 0.05f),
        L(ShapeKind.Circle, 0.7f, 0.7f, White, y: -0.12f),
    }, 64, 64);
    public static readonly Sprite trophy = new("trophy", new[]
    {
        L(ShapeKind.RoundedBox, 0.64f, 0.5f, White, y: 0.16f, corner: 0.18f),
        L(ShapeKind.Box, 0.14f, 0.3f, White, y: -0.16f),
        L(ShapeKind.RoundedBox, 0.46f, 0.12f, White, y: -0.36f, corner: 0.04f),
    }, 64, 64);

    /// <summary>Skill icons: slow (an hourglass of two triangles), clear (a burst), disable (a crossed circle).</summary>
    public static readonly Sprite slowIcon = new("slow", new[]
    {
        L(ShapeKind.Triangle, 0.6f, 0.42f, White, y: 0.22f, rot: 180),
        L(ShapeKind.Triangle, 0.6f, 0.42f, White, y: -0.22f),
        L(ShapeKind.Box, 0.7f, 0.07f, White, y: 0.45f),
        L(ShapeKind.Box, 0.7f, 0.07f, White, y: -0.45f),
    }, 64, 64);
    public static readonly Sprite clearIcon = new("clear", new[]
    {
        L(ShapeKind.Star, 0.95f, 0.95f, White, points: 8, inner: 0.45f),
        L(ShapeKind.Circle, 0.3f, 0.3f, new Color(0.2f, 0.2f, 0.3f, 1)),
    }, 64, 64);
    public static readonly Sprite disableIcon = new("disable", new[]
    {
        L(ShapeKind.Ring, 0.86f, 0.86f, White, thickness: 0.12f),
        L(ShapeKind.Box, 0.86f, 0.12f, White, rot: 45),
    }, 64, 64);
    public static readonly Sprite lockIcon = new("locked", new[]
    {
        L(ShapeKind.Ring, 0.46f, 0.5f, White, y: 0.16f, thickness: 0.1f),
        L(ShapeKind.RoundedBox, 0.66f, 0.5f, White, y: -0.16f, corner: 0.08f),
        L(ShapeKind.Circle, 0.12f, 0.12f, new Color(0.15f, 0.15f, 0.2f, 1), y: -0.14f),
    }, 64, 64);

    /// <summary>
    /// A pointing hand for the tutorial, index finger up: a palm with folded fingers and a thumb,
    /// drawn twice, dark and slightly larger behind, so it reads over bright buttons too.
    /// </summary>
    public static readonly Sprite hand = new("hand", HandLayers(), 96, 96);

    static SpriteLayer[] HandLayers()
    {
        var ink = new Color(0.08f, 0.08f, 0.14f, 1f);
        const float o = 0.05f;
        return new[]
        {
            L(ShapeKind.RoundedBox, 0.2f + o, 0.52f + o, ink, x: -0.1f, y: 0.17f, corner: 0.12f),
            L(ShapeKind.RoundedBox, 0.52f + o, 0.44f + o, ink, x: 0.04f, y: -0.2f, corner: 0.16f),
            L(ShapeKind.RoundedBox, 0.14f + o, 0.34f + o, ink, x: -0.25f, y: -0.12f, rot: 35, corner: 0.07f),
            L(ShapeKind.RoundedBox, 0.2f, 0.52f, White, x: -0.1f, y: 0.17f, corner: 0.1f),
            L(ShapeKind.RoundedBox, 0.52f, 0.44f, White, x: 0.04f, y: -0.2f, corner: 0.14f),
            L(ShapeKind.RoundedBox, 0.14f, 0.34f, White, x: -0.25f, y: -0.12f, rot: 35, corner: 0.06f),
            // Knuckles of the folded fingers.
            L(ShapeKind.Box, 0.34f, 0.02f, new Color(0.7f, 0.6f, 0.45f, 1f), x: 0.1f, y: -0.06f),
            L(ShapeKind.Box, 0.02f, 0.14f, new Color(0.7f, 0.6f, 0.45f, 1f), x: 0.1f, y: -0.02f),
            L(ShapeKind.Box, 0.02f, 0.14f, new Color(0.7f, 0.6f, 0.45f, 1f), x: 0.21f, y: -0.02f),
        };
    }

    /// <summary>A soft frame, clear in the middle: the red flash of damage tints the edges of the screen.</summary>
    public static readonly Sprite vignette = new("vignette", new[]
    {
        L(ShapeKind.Box, 1.2f, 1.2f, White),
        L(ShapeKind.RoundedBox, 0.62f, 0.7f, White, corner: 0.2f, glow: 0.3f, subtract: true),
    }, 128, 128);

    /// <summary>A switch that is on: a green track with its knob at the right (150 x 80).</summary>
    public static readonly Sprite switchOn = new("switch on", new[]
    {
        L(ShapeKind.RoundedBox, 1.875f, 1f, Color.Hex(0x35E08A), corner: 0.5f),
        L(ShapeKind.Circle, 0.8f, 0.8f, White, x: 0.4375f),
    }, 150, 80);

    /// <summary>A switch that is off: a dim track with its knob at the left (150 x 80).</summary>
    public static readonly Sprite switchOff = new("switch off", new[]
    {
        L(ShapeKind.RoundedBox, 1.875f, 1f, Color.Hex(0x3A4478), corner: 0.5f),
        L(ShapeKind.Circle, 0.8f, 0.8f, Color.Hex(0xC9D3F5), x: -0.4375f),
    }, 150, 80);

    /// <summary>A speaker, with waves when the sound is on and a cross when it is off.</summary>
    public static readonly Sprite soundOn = new("sound on", new[]
    {
        L(ShapeKind.Ring, 0.62f, 0.62f, White, x: 0.02f, thickness: 0.07f),
        L(ShapeKind.Box, 0.5f, 0.8f, White, x: -0.16f, subtract: true),
        L(ShapeKind.Box, 0.22f, 0.3f, White, x: -0.26f),
        L(ShapeKind.Triangle, 0.5f, 0.36f, White, x: -0.12f, rot: 90),
    }, 64, 64);
    public static readonly Sprite soundOff = new("sound off", new[]
    {
        L(ShapeKind.Box, 0.22f, 0.3f, White, x: -0.26f),
        L(ShapeKind.Triangle, 0.5f, 0.36f, White, x: -0.12f, rot: 90),
        L(ShapeKind.Cross, 0.34f, 0.34f, White, x: 0.26f, rot: 45, inner: 0.25f),
    }, 64, 64);
    /// <summary>A note, crossed out when the music is off.</summary>
    public static readonly Sprite musicOn = new("music on", new[]
    {
        L(ShapeKind.Circle, 0.32f, 0.26f, White, x: -0.14f, y: -0.24f),
        L(ShapeKind.Box, 0.08f, 0.62f, White, x: 0.0f, y: 0.06f),
        L(ShapeKind.Box, 0.26f, 0.1f, White, x: 0.12f, y: 0.34f, rot: -20),
    }, 64, 64);
    public static readonly Sprite musicOff = new("music off", new[]
    {
        L(ShapeKind.Circle, 0.32f, 0.26f, White, x: -0.14f, y: -0.24f),
        L(ShapeKind.Box, 0.08f, 0.62f, White, x: 0.0f, y: 0.06f),
        L(ShapeKind.Box, 0.26f, 0.1f, White, x: 0.12f, y: 0.34f, rot: -20),
        L(ShapeKind.Box, 0.9f, 0.08f, White, rot: -45),
    }, 64, 64);

    public static readonly Sprite play = new("play", new[] { L(ShapeKind.Triangle, 0.8f, 0.8f, White, rot: -90) }, 64, 64);
    public static readonly Sprite infinity = new("endless", new[]
    {
        L(ShapeKind.Ring, 0.46f, 0.46f, White, x: -0.22f, thickness: 0.1f),
        L(ShapeKind.Ring, 0.46f, 0.46f, White, x: 0.22f, thickness: 0.1f),
    }, 64, 64);

    /// <summary>The sizes of the game's icon in a desktop's icon theme.</summary>
    public static readonly int[] iconSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>
    /// The game's icon at a size in pixels: a prism over the four colours on the night of the
    /// board. Few, bold shapes, so it still reads at 16 pixels.
    /// </summary>
    public static Sprite Icon(int size)
    {
        var p = Palette.standard;
        return new Sprite("icon", new[]
        {
            L(ShapeKind.RoundedBox, 0.94f, 0.94f, new Color(0.06f, 0.08f, 0.17f, 1), corner: 0.2f),
            L(ShapeKind.RoundedBox, 0.94f, 0.94f, new Color(0.32f, 0.4f, 0.7f, 1), corner: 0.2f, thickness: 0.03f),
            L(ShapeKind.Triangle, 0.6f, 0.5f, new Color(0.55f, 0.9f, 1f, 0.5f), y: 0.12f, glow: 0.06f),
            L(ShapeKind.Triangle, 0.6f, 0.5f, White, y: 0.12f),
            L(ShapeKind.Triangle, 0.3f, 0.25f, new Color(0.55f, 0.9f, 1f, 1), y: 0.045f),
            L(ShapeKind.Circle, 0.17f, 0.17f, p.red, x: -0.3f, y: -0.27f),
            L(ShapeKind.Circle, 0.17f, 0.17f, p.blue, x: -0.1f, y: -0.27f),
            L(ShapeKind.Circle, 0.17f, 0.17f, p.yellow, x: 0.1f, y: -0.27f),
            L(ShapeKind.Circle, 0.17f, 0.17f, p.green, x: 0.3f, y: -0.27f),
        }, size, size);
    }
}
