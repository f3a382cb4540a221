using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>An axis-aligned box of the given size (in the object's units, scaled by its transform).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override Rect bounds
    {
        get
        {
            var c = worldCenter;
            var s = size * worldScale;
            return new Rect(c.X - s.X * 0.5f, c.Y - s.Y * 0.5f, s.X, s.Y);
        }
    }

    internal override Shape WorldShape() => new(bounds);

    internal override bool Overlaps(Collider2D other) => other switch
    {
        BoxCollider2D b => BoxBox(bounds, b.bounds),
        CircleCollider2D c => CircleBox(c.center, c.worldRadius, bounds),
        _ => BoxBox(bounds, other.bounds),
    };
}
