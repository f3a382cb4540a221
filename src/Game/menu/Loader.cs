using System.Collections;
using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The start-up scene's controller: waits until the start-up steps have reported on the bus, then
/// loads the menu after a short pause and settles the player's test group.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>Key of the test group in the persistent store.</summary>
    public const string USER_TYPE_AB = "tajp";

    /// <summary>Seconds of game time between the last report and the menu's load.</summary>
    public const float loadDelay = 1.75f;

    /// <summary>Reports to wait for: the consent step and the sign-in step.</summary>
    public int requirements = 2;
    public int currentRequirements;

    bool loading;
    Action<object?>? listener;

    /// <summary>The load routine has been started; nothing leads back from here.</summary>
    public bool isLoading => loading;

    protected override void OnEnable()
    {
        listener ??= onLoaderEvent;
        EventManager.addListener(MyEvent.LoaderEvent, listener);
    }

    protected override void OnDisable()
    {
        if (listener != null) EventManager.removeListener(MyEvent.LoaderEvent, listener);
    }

    public void onLoaderEvent(object? obj)
    {
        currentRequirements++;
        // A step that reports twice must not load the menu twice or draw a second test group.
        if (currentRequirements < requirements || loading) return;
        loading = true;
        StartCoroutine(loadMenu());
    }

    public IEnumerator loadMenu()
    {
        Anal.initAnalytics();
        yield return new WaitForSeconds(loadDelay);
        World.current.LoadSceneAsync(Global.menuSceneName);
        // The menu loads on a later frame, so the group is settled before any of it runs.
        settleUserType();
        Anal.sendType();
    }

    static void settleUserType()
    {
        var store = PersistentStore.instance;
        if (store.HasKey(USER_TYPE_AB))
        {
            Global.userType = store.GetInt(USER_TYPE_AB, 0);
            Log.Info("userType " + Global.userType.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Global.userType = Rand.Range(0, 100);
        Log.Info("rand " + Global.userType.ToString(CultureInfo.InvariantCulture));
        store.SetInt(USER_TYPE_AB, Global.userType);
        store.Save();
    }
}
