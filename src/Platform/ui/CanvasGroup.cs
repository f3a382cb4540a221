using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>Fades and gates everything below it: alpha multiplies, and pointer hits can be turned off.</summary>
public sealed class CanvasGroup : Component, IPassesRenderState
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    void IPassesRenderState.PassDown(ref RenderState state)
    {
        state.alpha *= alpha;
        state.blocksRaycasts &= blocksRaycasts;
        state.interactable &= interactable;
    }
}
