using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Services;

/// <summary>
/// The game-service front. It lives for the whole run, from the start-up scene on; the first live
/// instance stays and a later one removes itself. In this first form automatic sign-in is off: the
/// start-up instance reports to the loader on its first frame without signing in.
/// </summary>
public sealed class PlayServicesHandler : Component
{
    public static PlayServicesHandler? instance;

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this)
        {
            Destroy(this);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        EventManager.raiseEvent(MyEvent.LoaderEvent);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
