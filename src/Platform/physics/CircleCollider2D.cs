/*
 * Derives a circle from the object's transform at each read, so the bounds, the shape and the
 * overlap tests follow moves and rescaling with nothing to refresh.
 */
using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>A circle of the given radius (scaled by the larger axis of its transform).</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal Vector2 center => worldCenter;

    internal float worldRadius
    {
        get
        {
            var s = worldScale;
            // The scale's axes come as absolute values, so mirroring keeps the radius's sign: 0.5
            // at scale (-2, 1) gives 1.
            return radius * MathF.Max(s.X, s.Y);
        }
    }

    public override Rect bounds
    {
        get
        {
            var c = worldCenter;
            float r = worldRadius;
            return new Rect(c.X - r, c.Y - r, r * 2, r * 2);
        }
    }

    internal override Shape WorldShape() => new(worldCenter, worldRadius);

    /// <summary>
    /// Edges that just touch count as overlapping.
    /// </summary>
    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D c => Collider2D.CircleCircle(center, worldRadius, c.center, c.worldRadius),
        BoxCollider2D b => CircleBox(center, worldRadius, b.bounds),
        _ => BoxBox(bounds, other.bounds),
    };
}
