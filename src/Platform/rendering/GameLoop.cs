
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

public static class GameLoop
{
    /// <summary>Runs the world's steps instead of the host (a replay playing back); null: one step of the host's frame. A new world starts with none.</summary>
    public static IFrameDriver? driver
    {
        get => World.current.frameDriver;
        set => World.current.frameDriver = value;
    }

    /// <summary>Runs the action after this frame's step, before its picture is built (a new run in place of this one).</summary>
    public static void AfterStep(Action action) => World.current.afterStep = action;

    public static DrawList Frame(float realDeltaSeconds)
    {
        var world = World.current;
        if (driver != null) driver.Frame(world, realDeltaSeconds);
        else
        {
            InputTape.MarkFrame(realDeltaSeconds);
            world.Step(realDeltaSeconds);
        }
        // A switch of run asked for during the step happens once the step is over.
        var then = world.afterStep;
        world.afterStep = null;
        if (then != null)
        {
            then();
            world = World.current;
        }
        return world.GetSystem<RenderSystem>().Build();
    }
}
