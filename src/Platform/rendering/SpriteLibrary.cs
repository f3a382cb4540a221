using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// The engine's plain sprites, white so that whoever draws them tints them. Shapes keep a pixel of
/// margin so their antialiased edge is not cut by the texture's border.
/// </summary>
public static class SpriteLibrary
{
    const int Size = 128;
    const float Margin = 1f / Size;

    /// <summary>Texture pixels that a sliced rounded box keeps unstretched.</summary>
    public const int roundedBoxBorder = 48;

    /// <summary>
    /// The drawn corner radius of <see cref="roundedBox"/> as a fraction of the slice size it is
    /// drawn with (the border also holds the one-pixel margin).
    /// </summary>
    public const float roundedBoxCornerPerSlice = 47f / roundedBoxBorder;

    /// <summary>A filled disc filling its box.</summary>
    public static readonly Sprite circle = new("circle", new[]
    {
        SpriteLayer.Of(ShapeKind.Circle, 1f - 2f * Margin, 1f - 2f * Margin, Color.white),
    }, Size, Size);

    /// <summary>A ring whose line is about a tenth of its size.</summary>
    public static readonly Sprite ring = new("ring", new[]
    {
        WithThickness(SpriteLayer.Of(ShapeKind.Ring, 1f - 2f * Margin, 1f - 2f * Margin, Color.white), 12f / Size),
    }, Size, Size);

    /// <summary>A disc that fades smoothly from opaque at the centre to nothing at its edge: particles and glows.</summary>
    public static readonly Sprite softCircle = new("softCircle", SoftDiscLayers(24), 64, 64);

    /// <summary>
    /// A filled rounded box for panels and buttons; draw it sliced so its corners stay round at any
    /// size. The corner radius on screen is <see cref="roundedBoxCornerPerSlice"/> times the slice
    /// size; a slice size of half the height gives a pill.
    /// </summary>
    public static readonly Sprite roundedBox = new("roundedBox", new[]
    {
        WithCorner(SpriteLayer.Of(ShapeKind.RoundedBox, 1f - 2f * Margin, 1f - 2f * Margin, Color.white), 47f / Size),
    }, Size, Size, roundedBoxBorder);

    /// <summary>The outline of <see cref="roundedBox"/>; its line is an eighth of the slice size.</summary>
    public static readonly Sprite roundedBoxOutline = new("roundedBoxOutline", new[]
    {
        WithThickness(WithCorner(SpriteLayer.Of(ShapeKind.RoundedBox, 1f - 2f * Margin, 1f - 2f * Margin, Color.white), 47f / Size), 6f / Size),
    }, Size, Size, roundedBoxBorder);

    /// <summary>A thick outline of <see cref="roundedBox"/> (a third of the slice size): the keyboard focus ring.</summary>
    public static readonly Sprite focusRing = new("focusRing", new[]
    {
        WithThickness(WithCorner(SpriteLayer.Of(ShapeKind.RoundedBox, 1f - 2f * Margin, 1f - 2f * Margin, Color.white), 47f / Size), 16f / Size),
    }, Size, Size, roundedBoxBorder);

    /// <summary>A plain opaque white square; the same as drawing no sprite.</summary>
    public static readonly Sprite white = new("white", new[]
    {
        SpriteLayer.Of(ShapeKind.Box, 2f, 2f, Color.white),
    }, 4, 4);

    static SpriteLayer WithThickness(SpriteLayer l, float thickness)
    {
        l.thickness = thickness;
        return l;
    }

    static SpriteLayer WithCorner(SpriteLayer l, float corner)
    {
        l.corner = corner;
        return l;
    }

    /// <summary>
    /// Concentric discs whose stacked opacity follows (1 - r²)² from the centre out: a smooth bell
    /// without a visible rim, made of nothing but circle layers.
    /// </summary>
    static SpriteLayer[] SoftDiscLayers(int count)
    {
        var layers = new SpriteLayer[count];
        float below = 0f;
        for (int i = 0; i < count; i++)
        {
            float outer = 0.5f * (count - i) / count;
            float inner = 0.5f * (count - i - 1) / count;
            float mid = outer + inner; // the band's middle, as a fraction of the disc's radius (0.5)
            float u = 1f - mid * mid;
            float target = u * u;
            float a = below >= 1f ? 0f : Math.Clamp((target - below) / (1f - below), 0f, 1f);
            below = a + below * (1f - a);
            var l = SpriteLayer.Of(ShapeKind.Circle, outer * 2f, outer * 2f, Color.white.WithAlpha(a));
            layers[i] = l;
        }
        return layers;
    }
}
