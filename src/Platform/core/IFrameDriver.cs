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
