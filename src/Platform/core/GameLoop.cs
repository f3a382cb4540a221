using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.Core;

/// <summary>
/// What every host does once per frame, in one place so the desktop window, the headless backend
/// and the bench measure the same work: step the world (its systems included: audio, saving),
/// then build the draw list of the new state.
/// </summary>
public static class GameLoop
{
    public static DrawList Frame(float realDeltaSeconds)
    {
        var world = World.current;
        world.Step(realDeltaSeconds);
        return world.GetSystem<RenderSystem>().Build();
    }
}
