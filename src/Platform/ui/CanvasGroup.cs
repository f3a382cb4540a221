using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>Fades and gates everything below it: alpha multiplies, and pointer hits can be turned off.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
