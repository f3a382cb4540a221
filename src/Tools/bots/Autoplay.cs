using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tools.Bots;

/// <summary>--autoplay: the perfect bot joins every level scene as it loads, from outside the game.</summary>
public static class Autoplay
{
    /// <summary>A scene-loaded hook for the boot.</summary>
    public static void Attach(Scene scene)
    {
        if (scene.name == Global.levelSceneName) new GameObject("Autoplay").AddComponent<PerfectBot>();
    }
}
