using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.Core;

/// <summary>
/// What every host does once per frame, in one place so the desktop window, the headless backend
/// and the bench measure the same work: step the world, then build the draw list of the new state.
/// </summary>
public static class GameLoop
{
    /// <summary>Hooks run after the world's step and before drawing (audio, saving).</summary>
    public static event Action? afterStep;

    public static DrawList Frame(float realDeltaSeconds)
    {
        var world = World.current;
        world.Step(realDeltaSeconds);
        afterStep?.Invoke();
        return world.GetSystem<RenderSystem>().Build();
    }
}
