using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Play;

/// <summary>The tutorial's overlay canvas, as play uses it: hidden when a step ends, a parent for the disable skill's mark.</summary>
public interface ITutorialOverlay
{
    GameObject gameObject { get; }
    Transform transform { get; }

    /// <summary>Shows the canvas again with its message box hidden.</summary>
    void bringBackHidden();
}
