using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>Sets the frame rate at start: no vertical sync, 60 frames per second.</summary>
public sealed class FrameRateManager : Component
{
    protected override void Start()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 60;
    }
}
