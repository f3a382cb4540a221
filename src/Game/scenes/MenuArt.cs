/*
 * Composes the loading spinner, the game's mark, the menu icons and the coin pictures from lists
 * of simple shapes, each list becoming one shared sprite in a static field. L passes its arguments
 * to GameArt.L and fills in defaults, while SpinnerLayers and Coin compute their layers. Static
 * fields are set in the order they are written, so the colours must stay above the sprites that
 * use them.
 */
using System.Numerics;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>The pictures of the start-up scene and the menu, built from shapes like the rest of the game's art.</summary>
public static class MenuArt
{
    static readonly Color White = Color.white;

    static SpriteLayer L(ShapeKind s, float w, float h, Color c, float x = 0, float y = 0, float rot = 0,
        float glow = 0, float thickness = 0, float corner = 0, int points = 5, float inner = 0.5f, bool subtract = false) =>
        GameArt.L(s, w, h, c, x, y, rot, glow, thickness, corner, points, inner, subtract);

    /// <summary>
    /// Eight dots in the four game colours, fading toward the tail; it turns counter-clockwise,
    /// so the brightest dot leads.
    /// </summary>
    public static readonly Sprite spinner = new("spinner", SpinnerLayers(), 128, 128);

    static SpriteLayer[] SpinnerLayers()
    {
        var colours = Palette.standard.LaneColours();
        var layers = new SpriteLayer[8];
        for (int i = 0; i < 8; i++)
        {
            // Dividing by 8 sets the dots 45 degrees apart, the last at 315 degrees and not on top
            // of the first.
            float a = MathF.PI * 2f * i / 8f;
            // Dividing by 7 lets the ramp reach both ends: dot 0 has alpha 0.12 and size 0.12, dot
            // 7 has alpha 1 and size 0.18.
            float alpha = 0.12f + 0.88f * i / 7f;
            float size = 0.12f + 0.06f * i / 7f;
            layers[i] = L(ShapeKind.Circle, size, size, colours[i % colours.Length].WithAlpha(alpha), MathF.Cos(a) * 0.38f, MathF.Sin(a) * 0.38f);
        }
        return layers;
    }

    /// <summary>The game's mark: a glowing prism over a fan of the four colours.</summary>
    public static readonly Sprite prism = new("prism", new[]
    {
        L(ShapeKind.Box, 0.5f, 0.05f, Palette.standard.red, x: 0.3f, y: -0.02f, rot: 12, glow: 0.02f),
        L(ShapeKind.Box, 0.5f, 0.05f, Palette.standard.yellow, x: 0.31f, y: -0.09f, rot: 4, glow: 0.02f),
        L(ShapeKind.Box, 0.5f, 0.05f, Palette.standard.green, x: 0.31f, y: -0.16f, rot: -4, glow: 0.02f),
        L(ShapeKind.Box, 0.5f, 0.05f, Palette.standard.blue, x: 0.3f, y: -0.23f, rot: -12, glow: 0.02f),
        L(ShapeKind.Box, 0.46f, 0.035f, new Color(1, 1, 1, 0.85f), x: -0.3f, y: -0.02f, rot: -8),
        L(ShapeKind.Triangle, 0.62f, 0.56f, new Color(0.75f, 0.8f, 1f, 0.35f), y: -0.06f, glow: 0.08f),
        L(ShapeKind.Triangle, 0.62f, 0.56f, White, y: -0.06f, thickness: 0.045f),
    }, 256, 256);

    /// <summary>
    /// Offsets are fractions of the sprite, from its middle with y up. The roof covers -0.02 to
    /// 0.42 and the walls -0.41 to 0.05, so no gap shows; the door is cut from -0.43, just past the
    /// walls' foot, so that it stands open below.
    /// </summary>
    public static readonly Sprite home = new("home", new[]
    {
        L(ShapeKind.Triangle, 0.92f, 0.44f, White, y: 0.2f),
        L(ShapeKind.Box, 0.62f, 0.46f, White, y: -0.18f),
        L(ShapeKind.RoundedBox, 0.18f, 0.3f, White, y: -0.28f, corner: 0.06f, subtract: true),
    }, 64, 64);

    /// <summary>
    /// The bag's body reaches up to 0.16 and hides the lower part of the ring, which leaves an arch
    /// as the handle.
    /// </summary>
    public static readonly Sprite shop = new("shop", new[]
    {
        L(ShapeKind.Ring, 0.42f, 0.46f, White, y: 0.18f, thickness: 0.09f),
        L(ShapeKind.RoundedBox, 0.82f, 0.6f, White, y: -0.14f, corner: 0.12f),
        L(ShapeKind.Circle, 0.1f, 0.1f, White, x: -0.2f, y: 0.02f, subtract: true),
        L(ShapeKind.Circle, 0.1f, 0.1f, White, x: 0.2f, y: 0.02f, subtract: true),
    }, 64, 64);

    /// <summary>
    /// Each bar runs through the middle and sticks out 0.14 at both ends of the 0.68 disc, so four
    /// bars make eight teeth.
    /// </summary>
    public static readonly Sprite gear = new("options", new[]
    {
        L(ShapeKind.Circle, 0.68f, 0.68f, White),
        L(ShapeKind.RoundedBox, 0.2f, 0.96f, White, corner: 0.04f),
        L(ShapeKind.RoundedBox, 0.2f, 0.96f, White, rot: 45, corner: 0.04f),
        L(ShapeKind.RoundedBox, 0.2f, 0.96f, White, rot: 90, corner: 0.04f),
        L(ShapeKind.RoundedBox, 0.2f, 0.96f, White, rot: 135, corner: 0.04f),
        L(ShapeKind.Circle, 0.3f, 0.3f, White, subtract: true),
    }, 64, 64);

    static readonly Color CoinRim = Color.Hex(0xFFC93C), CoinFace = Color.Hex(0xFFE27A), CoinMark = Color.Hex(0xE0A200);

    /// <summary>
    /// Only sizes and the shadow's offset scale with s; x and y are the coin's place in the sprite.
    /// The shadow comes first, under its own coin but over coins listed earlier, which keeps
    /// overlapping coins apart. At s 0.6 the rim is 0.54 wide.
    /// </summary>
    static SpriteLayer[] Coin(float x, float y, float s) => new[]
    {
        L(ShapeKind.Circle, 0.9f * s, 0.9f * s, Color.Hex(0x8A5A00, 0.6f), x + 0.02f * s, y - 0.04f * s),
        L(ShapeKind.Circle, 0.9f * s, 0.9f * s, CoinRim, x, y),
        L(ShapeKind.Circle, 0.66f * s, 0.66f * s, CoinFace, x, y),
        L(ShapeKind.Star, 0.44f * s, 0.44f * s, CoinMark, x, y, points: 5, inner: 0.5f),
    };

    /// <summary>Three coins, for a middle-sized pack.</summary>
    public static readonly Sprite coinStack = new("coin stack",
        Coin(-0.2f, -0.12f, 0.6f).Concat(Coin(0.2f, -0.12f, 0.6f)).Concat(Coin(0f, 0.18f, 0.6f)).ToArray(), 96, 96);

    /// <summary>A heap of coins, for the largest pack.</summary>
    public static readonly Sprite coinPile = new("coin pile",
        Coin(-0.3f, -0.22f, 0.46f).Concat(Coin(0f, -0.24f, 0.46f)).Concat(Coin(0.3f, -0.22f, 0.46f))
            .Concat(Coin(-0.15f, 0.02f, 0.46f)).Concat(Coin(0.15f, 0.02f, 0.46f)).Concat(Coin(0f, 0.26f, 0.46f)).ToArray(), 96, 96);

    public static readonly Sprite plus = new("plus", new[] { L(ShapeKind.Cross, 0.7f, 0.7f, White, inner: 0.28f) }, 64, 64);
}
