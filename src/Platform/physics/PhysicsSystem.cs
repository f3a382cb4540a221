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

    // Bodies and colliders in the order they woke; a destroyed one leaves its place at once.
    readonly ComponentList bodies = new(ListSlot.System);
    readonly ComponentList colliders = new(ListSlot.System);
    readonly List<Collider2D> entered = new();
    readonly List<Collider2D> triggers = new();
    Collider2D.Shape[] areas = new Collider2D.Shape[4];

    internal void Add(Rigidbody2D body) => bodies.Add(body);

    internal void Add(Collider2D collider)
    {
        colliders.Add(collider);
        if (collider.isTrigger && !triggerColliders.Contains(collider)) triggerColliders.Add(collider);
    }

    /// <summary>
    /// The colliders that are triggers, kept as they are set (a handful): the step finds its
    /// trigger areas without a pass over every collider of the board.
    /// </summary>
    readonly List<Collider2D> triggerColliders = new();

    internal void TriggerChanged(Collider2D collider)
    {
        if (!colliders.Contains(collider)) return; // not awake yet: its waking adds it as it is then
        if (collider.isTrigger) { if (!triggerColliders.Contains(collider)) triggerColliders.Add(collider); }
        else triggerColliders.Remove(collider);
    }

    protected override void Update()
    {
        bodies.CompactIfWorthIt();
        colliders.CompactIfWorthIt();
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            int nb = bodies.Count;
            for (int i = 0; i < nb; i++)
            {
                MemoryHints.PrefetchWalk(bodies, i, nb);
                var b = (Rigidbody2D?)bodies[i];
                if (b == null || b.isDestroyed || !b.simulated || !b.isActiveAndEnabled) continue;
                if (b.velocity == Vector2.Zero) continue;
                // Only what moves is marked for recomputation: the body; what hangs under it follows when read.
                b.transform.TranslateWorld(b.velocity * dt);
            }
        }

        // The trigger areas first, once a step; then one pass over the colliders tests each against them all.
        triggers.Clear();
        for (int i = 0; i < triggerColliders.Count; i++)
        {
            var t = triggerColliders[i];
            if (!t.isDestroyed && t.isActiveAndEnabled) triggers.Add(t);
        }
        if (triggers.Count == 0) return;
        int n = colliders.Count;
        if (areas.Length < triggers.Count) areas = new Collider2D.Shape[triggers.Count * 2];
        for (int k = 0; k < triggers.Count; k++) areas[k] = triggers[k].WorldShape();

        var world = World.current;
        entered.Clear();
        for (int m = 0; m < n; m++)
        {
            MemoryHints.PrefetchWalk(colliders, m, n);
            var other = (Collider2D?)colliders[m];
            if (other == null || other.isTrigger || other.isDestroyed || !other.isActiveAndEnabled) continue;
            // An object already on its way out (cleared this frame) no longer reaches anything.
            if (other.gameObject.isBeingDestroyed) continue;
            if (other.Body(world) == null) continue;
            var shape = other.WorldShape();
            for (int k = 0; k < triggers.Count; k++)
            {
                var trigger = triggers[k];
                var inside = other.insideOf;
                bool was = inside != null && inside.Contains(trigger);
                bool overlap = areas[k].Overlaps(shape);
                if (overlap && !was)
                {
                    (other.insideOf ??= new List<Collider2D>(1)).Add(trigger);
                    entered.Add(other);
                    entered.Add(trigger);
                }
                else if (!overlap && was) inside!.Remove(trigger);
            }
        }
        // Reported after the pass, trigger by trigger in their order, each in the colliders' order.
        for (int k = 0; k < triggers.Count; k++)
        {
            var trigger = triggers[k];
            for (int i = 0; i < entered.Count; i += 2)
            {
                if (!ReferenceEquals(entered[i + 1], trigger)) continue;
                var other = entered[i];
                if (other.isDestroyed || other.gameObject.isBeingDestroyed) continue;
                world.Send<TriggerReceiver, Collider2D>(trigger.gameObject, other, "OnTriggerEnter2D", static (r, o) => r.CallOnTriggerEnter2D(o));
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
                triggerColliders.Remove(col);
                col.insideOf?.Clear();
                if (col.isTrigger)
                    for (int i = 0; i < colliders.Count; i++) (colliders[i] as Collider2D)?.insideOf?.Remove(col);
                break;
        }
    }
}
