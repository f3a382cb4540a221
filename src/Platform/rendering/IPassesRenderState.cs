namespace PrismSiege.Platform.Rendering;

/// <summary>
/// A component that changes the state what is below it is drawn with: a canvas its layer, a canvas
/// group its alpha and whether it takes the pointer. The draw list is built walking these.
/// </summary>
public interface IPassesRenderState
{
    void PassDown(ref RenderState state);
}
