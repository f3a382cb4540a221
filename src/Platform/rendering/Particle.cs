using System.Numerics;

namespace PrismSiege.Platform.Rendering;

/// <summary>One live particle, kept by value in its system's fixed array.</summary>
internal struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public float rotationSpeed;
}
