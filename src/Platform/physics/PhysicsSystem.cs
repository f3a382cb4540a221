using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>
/// Moves bodies by their velocity times the scaled frame time (so nothing moves at time scale 0),
/// then reports new overlaps with trigger areas. Only pairs of a trigger and a collider with a body
/// are tested: that is all the game needs, and it keeps the step linear in the number of bodies.
/// Each trigger's shape is worked out once a step, and which triggers a collider is inside is kept
/// on the collider, so a board of thousands costs a short test per collider and no table look-ups.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    public override int order => SystemOrder.Physics;

    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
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
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.isDestroyed || !b.simulated || !b.isActiveAndEnabled) continue;
                if (b.velocity == Vector2.Zero) continue;
                // Only what moves is marked for recomputation: the body and what hangs under it.
                b.transform.TranslateWorld(b.velocity * dt);
            }
        }

        for (int t = 0; t < colliders.Count; t++)
        {
            var trigger = colliders[t];
            if (!trigger.isTrigger || trigger.isDestroyed || !trigger.isActiveAndEnabled) continue;
            var area = trigger.WorldShape();
            var world = World.current;
            entered.Clear();
            for (int m = 0; m < colliders.Count; m++)
            {
                var other = colliders[m];
                if (other.isTrigger || other.isDestroyed || !other.isActiveAndEnabled) continue;
                // An object already on its way out (cleared this frame) no longer reaches anything.
                if (other.gameObject.isBeingDestroyed) continue;
                if (other.Body(world) == null) continue;
                var inside = other.insideOf;
                bool was = inside != null && inside.Contains(trigger);
                bool overlap = area.Overlaps(other.WorldShape());
                if (overlap && !was)
                {
                    (other.insideOf ??= new List<Collider2D>(1)).Add(trigger);
                    entered.Add(other);
                }
                else if (!overlap && was) inside!.Remove(trigger);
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
                col.insideOf?.Clear();
                if (col.isTrigger)
                    for (int i = 0; i < colliders.Count; i++) colliders[i].insideOf?.Remove(col);
                break;
        }
    }
}
