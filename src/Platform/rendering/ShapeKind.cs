namespace PrismSiege.Platform.Rendering;

/// <summary>The primitive shapes that procedural sprites are built from.</summary>
public enum ShapeKind
{
    Circle,
    Ring,
    Box,
    RoundedBox,
    Triangle,
    Diamond,
    Star,
    Polygon,
    Capsule,
    Heart,
    Cross,
    Chevron,
}
