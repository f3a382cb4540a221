using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Services;

/// <summary>
/// The consent step of the start-up scene. In this first form there is no panel to answer: the
/// start-up instance confirms on its first frame and reports to the loader.
/// </summary>
public sealed class Consent : Component
{
    /// <summary>On for the start-up instance, which runs by itself.</summary>
    public bool auto = true;

    protected override void Start()
    {
        if (auto) onOkFromLoader();
    }

    /// <summary>Confirms in the start-up scene: the loader counts it as one of its reports.</summary>
    public void onOkFromLoader() => EventManager.raiseEvent(MyEvent.LoaderEvent);
}
