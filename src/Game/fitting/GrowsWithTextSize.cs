using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// A box that gets taller with the chosen text size, so the message that follows the size keeps its
/// room instead of running into the button under it. It grows about its pivot, or downwards from a
/// fixed top edge (for a box whose place nothing else sets).
/// </summary>
public sealed class GrowsWithTextSize : Component
{
    /// <summary>Extra height, in canvas units, for each whole step of the label scale above 1.</summary>
    public float growth;

    /// <summary>Grow downwards, the top edge staying put, rather than about the pivot.</summary>
    public bool keepTop;

    RectTransform? rect;
    Vector2 baseSize, basePosition;

    protected override void Awake()
    {
        rect = gameObject.rectTransform;
        if (rect != null)
        {
            baseSize = rect.sizeDelta;
            basePosition = rect.anchoredPosition;
        }
        UserSettings.changed += Apply;
    }

    protected override void OnDestroy() => UserSettings.changed -= Apply;

    protected override void Start() => Apply();

    void Apply()
    {
        if (rect == null || isDestroyed) return;
        float extra = (TextSize.labelScale - 1f) * growth;
        rect.sizeDelta = new Vector2(baseSize.X, baseSize.Y + extra);
        if (keepTop) rect.anchoredPosition = new Vector2(basePosition.X, basePosition.Y - extra * (1f - rect.pivot.Y));
    }
}
