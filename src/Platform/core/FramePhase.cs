namespace PrismSiege.Platform.Core;

/// <summary>The points of a frame at which the engine systems run, in frame order.</summary>
internal enum FramePhase
{
    /// <summary>Before any component's Start or Update: input dispatch.</summary>
    Early,
    /// <summary>After the components' Update and the coroutines: tweens, physics.</summary>
    Update,
    /// <summary>After the components' LateUpdate, before end-of-frame destruction.</summary>
    Late,
    /// <summary>Once the frame is over, its destruction and scene change included: audio, saving.</summary>
    AfterFrame,
}
