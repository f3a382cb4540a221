using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>
/// A 2D shape for overlap tests. A trigger area reports, through OnTriggerEnter2D on its object, each
/// collider that starts to overlap it, once per entry.
/// </summary>
public abstract class Collider2D : Component
{
    bool isTriggerField;

    /// <summary>A trigger area reports what enters it; the physics keeps its triggers apart, so it is told of a change.</summary>
    public bool isTrigger
    {
        get => isTriggerField;
        set
        {
            if (isTriggerField == value) return;
            isTriggerField = value;
            World.current.FindSystem<PhysicsSystem>()?.TriggerChanged(this);
        }
    }
    public Vector2 offset;

    protected override void Awake() => World.current.GetSystem<PhysicsSystem>().Add(this);

    /// <summary>The world-space bounds of the shape.</summary>
    public abstract Rect bounds { get; }

    internal abstract bool Overlaps(Collider2D other);

    /// <summary>The shape in the world: a circle (centre, radius) or a box.</summary>
    internal abstract Shape WorldShape();

    internal readonly struct Shape
    {
        public readonly bool circle;
        public readonly Vector2 center;
        public readonly float radius;
        public readonly Rect box;

        public Shape(Vector2 center, float radius) { circle = true; this.center = center; this.radius = radius; box = default; }
        public Shape(Rect box) { circle = false; center = box.center; radius = 0f; this.box = box; }

        public bool Overlaps(in Shape o)
        {
            if (circle && o.circle)
            {
                return CircleCircle(center, radius, o.center, o.radius);
            }
            if (circle) return CircleBox(center, radius, o.box);
            if (o.circle) return CircleBox(o.center, o.radius, box);
            return BoxBox(box, o.box);
        }
    }

    /// <summary>The triggers this collider is inside now (usually none or one): kept with the collider, not in a table of every pair.</summary>
    internal List<Collider2D>? insideOf;

    /// <summary>The body at or above this collider, found again only when the hierarchy or the components changed.</summary>
    internal Rigidbody2D? Body(World world)
    {
        // A live body on the collider's own object stays the nearest whatever changes elsewhere
        // (a bullet's collider and body share their object): no search while objects come and go.
        if (cachedBody != null && cachedBody.gameObject == gameObject && !cachedBody.isDestroyed) return cachedBody;
        if (bodyVersion != world.shapeVersion || (cachedBody != null && cachedBody.isDestroyed))
        {
            cachedBody = gameObject.GetComponentInParent<Rigidbody2D>();
            bodyVersion = world.shapeVersion;
        }
        return cachedBody;
    }

    Rigidbody2D? cachedBody;
    int bodyVersion = -1;

    protected Vector2 worldCenter
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    protected Vector2 worldScale
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal static bool BoxBox(Rect a, Rect b) =>
        a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    /// <summary>
    /// Two circles overlap. Written out in scalar steps, each rounded on its own, rather than with a
    /// vector's distance, whose products and sum the processor's vector unit may order or fuse its
    /// own way: a run's replay is played again on other machines and must meet the same bullets.
    /// </summary>
    internal static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        float r = ra + rb;
        return dx * dx + dy * dy <= r * r;
    }

    internal static bool CircleBox(Vector2 c, float r, Rect b)
    {
        float x = Math.Clamp(c.X, b.xMin, b.xMax);
        float y = Math.Clamp(c.Y, b.yMin, b.yMax);
        float dx = c.X - x, dy = c.Y - y;
        return dx * dx + dy * dy <= r * r;
    }
}
