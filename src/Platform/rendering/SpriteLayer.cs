using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// One shape of a procedural sprite. Coordinates are in sprite units: the sprite's box spans
/// -0.5..0.5 on its shorter side, centred at 0, y up.
/// </summary>
public struct SpriteLayer
{
    public ShapeKind shape;
    public Vector2 center;
    /// <summary>Full width and height of the shape.</summary>
    public Vector2 size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;
    /// <summary>Corner radius of a rounded box; end radius of a capsule.</summary>
    public float corner;
    /// <summary>Outline width; 0 fills the shape. A ring is always an outline.</summary>
    public float thickness;
    /// <summary>Sides of a polygon, points of a star.</summary>
    public int points;
    /// <summary>Inner radius of a star as a fraction of the outer one.</summary>
    public float inner;
    public Color color;
    /// <summary>Width of a soft halo outside the shape, in sprite units.</summary>
    public float glow;
    /// <summary>Cuts this shape out of the layers below instead of painting it.</summary>
    public bool subtract;

    public static SpriteLayer Of(ShapeKind shape, float width, float height, Color color) =>
        new() { shape = shape, size = new Vector2(width, height), color = color, points = 5, inner = 0.5f };
}
