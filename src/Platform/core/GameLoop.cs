using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.Core;

/// <summary>
/// What every host does once per frame, in one place so the desktop window, the headless backend
/// and the bench measure the same work: step the world (its systems included: audio, saving),
/// then build the draw list of the new state.
/// </summary>
public interface IFrameDriver
{
    /// <summary>One frame of the host, of the given real length: step the world none, one or more times.</summary>
    void Frame(World world, float realDeltaSeconds);
}

public static class GameLoop
{
    /// <summary>Runs the world's steps instead of the host (a replay playing back); null: one step of the host's frame.</summary>
    public static IFrameDriver? driver;

    static Action? between;

    /// <summary>Runs the action after this frame's step, before its picture is built (a new run in place of this one).</summary>
    public static void AfterStep(Action action) => between = action;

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
        var then = between;
        between = null;
        if (then != null)
        {
            then();
            world = World.current;
        }
        return world.GetSystem<RenderSystem>().Build();
    }
}
