namespace PrismSiege.Platform.Rendering;

/// <summary>What particles move in once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They stay where they were emitted when the emitter moves (trails, sparks).</summary>
    World,
    /// <summary>They move along with the emitter (a glow that follows its object).</summary>
    Local,
}
