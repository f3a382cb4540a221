using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>
/// Moves bodies by their velocity times the scaled frame time (so nothing moves at time scale 0),
/// then reports new overlaps with trigger areas. Only pairs of a trigger and a collider with a body
/// are tested: that is all the game needs, and it keeps the step linear in the number of bodies.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    public override int order => 200;

    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    readonly Dictionary<Collider2D, HashSet<Collider2D>> inside = new();
    readonly List<Collider2D> entered = new();

    internal void Add(Rigidbody2D body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void Add(Collider2D collider)
    {
        if (!colliders.Contains(collider)) colliders.Add(collider);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            foreach (var b in bodies)
            {
                if (b.isDestroyed || !b.simulated || !b.isActiveAndEnabled) continue;
                if (b.velocity == Vector2.Zero) continue;
                var p = b.transform.position;
                b.transform.position = new Vector3(p.X + b.velocity.X * dt, p.Y + b.velocity.Y * dt, p.Z);
            }
        }

        for (int t = 0; t < colliders.Count; t++)
        {
            var trigger = colliders[t];
            if (!trigger.isTrigger || trigger.isDestroyed || !trigger.isActiveAndEnabled) continue;
            if (!inside.TryGetValue(trigger, out var set))
            {
                set = new HashSet<Collider2D>();
                inside[trigger] = set;
            }
            entered.Clear();
            for (int m = 0; m < colliders.Count; m++)
            {
                var other = colliders[m];
                if (other.isTrigger || other.isDestroyed || !other.isActiveAndEnabled) continue;
                // An object already on its way out (cleared this frame) no longer reaches anything.
                if (other.gameObject.isBeingDestroyed) continue;
                if (other.gameObject.GetComponentInParent<Rigidbody2D>() == null) continue;
                bool overlap = trigger.Overlaps(other);
                if (overlap)
                {
                    if (set.Add(other)) entered.Add(other);
                }
                else set.Remove(other);
            }
            for (int i = 0; i < entered.Count; i++)
            {
                var other = entered[i];
                if (other.isDestroyed || other.gameObject.isBeingDestroyed) continue;
                World.current.SendTriggerEnter(trigger.gameObject, other);
            }
        }
    }

    protected override void ComponentRemoved(Component c)
    {
        switch (c)
        {
            case Rigidbody2D b: bodies.Remove(b); break;
            case Collider2D col:
                colliders.Remove(col);
                inside.Remove(col);
                foreach (var set in inside.Values) set.Remove(col);
                break;
        }
    }
}
