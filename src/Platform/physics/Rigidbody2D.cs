using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>A body that the physics step moves by its velocity times the scaled frame time.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
    public bool simulated = true;

    protected override void Awake() => World.current.GetSystem<PhysicsSystem>().Add(this);
}
