using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Sets the frame rate at start: no vertical sync and 60 frames per second, unless the player
/// chose otherwise on the options page (<see cref="DisplaySettings"/>).
/// </summary>
public sealed class FrameRateManager : Component
{
    protected override void Start() => DisplaySettings.Apply();
}
