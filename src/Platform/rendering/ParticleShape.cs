namespace PrismSiege.Platform.Rendering;

/// <summary>Where particles head when they are emitted.</summary>
public enum ParticleShape
{
    /// <summary>Any direction.</summary>
    Circle,
    /// <summary>Within the cone angle on either side of the emitter's up direction.</summary>
    Cone,
}
