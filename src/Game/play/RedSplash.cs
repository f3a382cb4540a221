using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Play;

/// <summary>
/// Flashes a red overlay on every loss of health, also while the game is paused; with less
/// flashing asked for, a dim and short one.
/// </summary>
public sealed class RedSplash : Component
{
    public float splashTime = 0.2f;
    /// <summary>The flash with less flashing: a third as strong, half as long.</summary>
    public const float ReducedAlpha = 0.35f, ReducedShare = 0.5f;
    public Image img = null!;

    readonly Action<object?> onHealthChange;
    // Made once: a loss of health starts the splash without making a new callback.
    readonly Action<float> setAlpha;

    public RedSplash()
    {
        onHealthChange = changeHealth;
        setAlpha = a => img.color = img.color.WithAlpha(a);
    }

    protected override void Awake()
    {
        img ??= GetComponent<Image>()!;
        img.color = img.color.WithAlpha(0f);
    }

    protected override void OnEnable() => EventManager.addListener(MyEvent.HealthChange, onHealthChange);
    protected override void OnDisable() => EventManager.removeListener(MyEvent.HealthChange, onHealthChange);

    void changeHealth(object? payload)
    {
        if ((int)payload! >= 0) return;
        bool reduced = Fitting.UserSettings.reduceFlashing;
        Tweener.ValueAndForget(gameObject, reduced ? ReducedAlpha : 1f, 0f, reduced ? splashTime * ReducedShare : splashTime, setAlpha, Ease.OutQuart, ignoreTimeScale: true);
    }
}
