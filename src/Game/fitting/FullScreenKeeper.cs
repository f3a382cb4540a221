using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Remembers full screen as the player leaves it, however it was switched (the option, F11,
/// Alt+Enter): the next start opens the same way.
/// </summary>
public sealed class FullScreenKeeper : Component
{
    readonly Action<bool> remember = static full => UserSettings.fullScreen = full;

    protected override void OnEnable() => Screen.fullScreenChanged += remember;
    protected override void OnDisable() => Screen.fullScreenChanged -= remember;
}
