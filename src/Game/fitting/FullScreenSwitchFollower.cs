using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>Keeps a full-screen switch showing the window's state while it is on screen, however the state changes.</summary>
public sealed class FullScreenSwitchFollower : Component
{
    public Toggle toggle = null!;
    readonly Action<bool> follow;

    public FullScreenSwitchFollower() => follow = full => toggle.SetIsOnWithoutNotify(full);

    protected override void OnEnable() => Screen.fullScreenChanged += follow;
    protected override void OnDisable() => Screen.fullScreenChanged -= follow;
}
