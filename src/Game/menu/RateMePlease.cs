/*
 * Gates a rating dialog: it opens only when play services are available, the session flag is set,
 * progress stands on a listed step and no rating was recorded; either button then closes it.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;

namespace PrismSiege.Game.Menu;

/// <summary>Asks for a rating on the listed progress steps, once a level was played in this run.</summary>
public sealed class RateMePlease : Dialog
{
    public void tryToShow()
    {
        // A missing instance counts as false here, so the dialog stays closed.
        if (!(PlayServicesHandler.instance?.playServicesAvailable ?? false)) return;
        if (!(LevelsContainer.instance?.didWeFinishedAnyGameInThisSession ?? false)) return;
        var prefs = Prefs.instance;
        if (prefs == null || !Global.whenAskToRateApp.Contains(prefs.nextLevelIndex.Value)) return;
        if (prefs.rated) return;
        show();
    }

    public void rate()
    {
        Prefs.instance?.ratedClicked();
        Options.rate();
        hide();
    }

    public void hideRateMe()
    {
        hide();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
    }
}
