using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// A label that grows with the text size chosen in the options. Only labels with room to grow carry
/// one (messages, notes); they grow by less than the key badges, whose plates grow with them.
/// </summary>
public sealed class FollowsTextSize : Component
{
    Text? label;
    float baseSize;

    protected override void Awake()
    {
        label = GetComponent<Text>();
        baseSize = label?.fontSize ?? 0f;
        UserSettings.changed += Apply;
    }

    protected override void OnDestroy() => UserSettings.changed -= Apply;

    protected override void Start() => Apply();

    void Apply()
    {
        if (label == null || label.isDestroyed) return;
        label.fontSize = baseSize * TextSize.labelScale;
    }
}
