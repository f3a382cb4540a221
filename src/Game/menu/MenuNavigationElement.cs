/*
 * Turns a page toggle's switch-on into a page change through the controller, then plays the click
 * and reports which page was chosen.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Menu;

/// <summary>A toggle of the menu's page bar: turning on opens its page.</summary>
public sealed class MenuNavigationElement : Component
{
    public MenuType type;
    public MenuNavigationController controller = null!;

    public void onClick(bool x)
    {
        // Turning off arrives with false, and must not click or report a page.
        if (!x) return;
        controller.onClick(type);
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        switch (type)
        {
            case MenuType.STORE: Anal.goStore(); break;
            case MenuType.HOME: Anal.goHome(); break;
            case MenuType.OPTIONS: Anal.goOptions(); break;
        }
    }
}
