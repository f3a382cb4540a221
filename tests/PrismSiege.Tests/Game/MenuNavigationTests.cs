/*
 * Checks how the menu switches between its store, home and options pages. Each test starts the
 * menu scene, asks for a page through Navigation.onClick, a toggle or a button, and then advances
 * the host through the cross-fade. PageOf and ToggleOf find a page and its toggle by type, and
 * Active reads which pages are switched on. While a fade runs two pages are active, so the time
 * advanced before a check decides what it must see.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.MenuRig;

namespace PrismSiege.Tests;

public class MenuNavigationTests
{
    /// <summary>
    /// Single makes a missing or doubled page type fail here instead of testing the wrong page.
    /// </summary>
    static CanvasGroup PageOf(MenuType type) => Navigation.elements.Single(e => e.type == type).content;

    static MenuNavigationElement ToggleOf(MenuType type) =>
        EngineObject.FindObjectsOfType<MenuNavigationElement>().Single(e => e.type == type);

    static (bool store, bool home, bool options) Active() =>
        (PageOf(MenuType.STORE).gameObject.activeSelf, PageOf(MenuType.HOME).gameObject.activeSelf, PageOf(MenuType.OPTIONS).gameObject.activeSelf);

    [Fact]
    public void OnEntryOnlyHomeIsShownAndItsToggleIsOn()
    {
        Start(Content());
        Assert.Equal(MenuType.HOME, Navigation.current);
        Assert.Equal((false, true, false), Active());
        Assert.Equal(1f, PageOf(MenuType.HOME).alpha);
        Assert.True(ToggleOf(MenuType.HOME).GetComponent<Toggle>()!.isOn);
        Assert.False(ToggleOf(MenuType.STORE).GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void SwitchingFadesTheOldPageOutAndTheNewOneInOverTheChangeDuration()
    {
        var host = Start(Content());
        Navigation.onClick(MenuType.STORE);
        Assert.Equal(MenuType.STORE, Navigation.current);
        // Both pages stay active while they cross-fade; the old one is switched off only at the
        // end.
        Assert.Equal((true, true, false), Active());
        Assert.Equal(0f, PageOf(MenuType.STORE).alpha);
        Assert.Equal(1f, PageOf(MenuType.HOME).alpha);
        // Halfway both alphas are near 0.5. The further 0.17 s makes 0.32 s in all, just past the
        // end of the fade.
        host.Advance(0.15f);
        Assert.InRange(PageOf(MenuType.STORE).alpha, 0.4f, 0.6f);
        Assert.InRange(PageOf(MenuType.HOME).alpha, 0.4f, 0.6f);
        host.Advance(0.17f);
        Assert.Equal((true, false, false), Active());
        Assert.Equal(1f, PageOf(MenuType.STORE).alpha);
    }

    [Fact]
    public void ThePageAlreadyShownAgainChangesNothingButItsToggleStillClicks()
    {
        var host = Start(Content());
        Navigation.onClick(MenuType.HOME);
        // Asking for the current page must start no tween, or home would fade for no reason.
        Assert.False(Tweener.IsTweening(PageOf(MenuType.HOME).gameObject));
        host.Advance(0.5f);
        Assert.Equal((false, true, false), Active());
        Assert.Equal(1f, PageOf(MenuType.HOME).alpha);

        // The toggle's own handler plays the click even when the page stays the same.
        ToggleOf(MenuType.HOME).onClick(true);
        Assert.Equal(1, Plays(Global.sfxBasicClickGroup));
        Assert.Equal(0, Tweener.activeCount);
    }

    [Fact]
    public void BackToHomeWithinTheFadeKeepsHomeAliveAndFadesItInFromZero()
    {
        var host = Start(Content());
        Navigation.onClick(MenuType.STORE);
        host.Advance(0.1f);
        Navigation.onClick(MenuType.HOME);
        Assert.Equal(MenuType.HOME, Navigation.current);
        // The return does not go on from the half-faded values: home restarts at 0 and the store
        // at 1.
        Assert.Equal(0f, PageOf(MenuType.HOME).alpha);
        Assert.Equal(1f, PageOf(MenuType.STORE).alpha);
        // The cancelled fade-out never runs its end, so home is not switched off under the player.
        host.Advance(0.2f);
        // This is 0.3 s after the first switch, about when the cancelled fade would have switched
        // home off.
        Assert.True(PageOf(MenuType.HOME).gameObject.activeSelf);
        host.Advance(0.15f);
        Assert.Equal((false, true, false), Active());
        Assert.Equal(1f, PageOf(MenuType.HOME).alpha);
        Assert.Equal(0f, PageOf(MenuType.STORE).alpha);
    }

    [Fact]
    public void ATogglePressedByThePlayerSwitchesAndClicks_AndOneTurningOffDoesNothing()
    {
        var host = Start(Content());
        var storeToggle = ToggleOf(MenuType.STORE).GetComponent<Toggle>()!;
        var target = EventSystem.ScreenPointOf(storeToggle.targetGraphic!)!.Value;
        host.Click(target);
        Assert.Equal(MenuType.STORE, Navigation.current);
        // Home's toggle turned off in the same click, yet only one sound played, since turning off
        // is silent.
        Assert.Equal(1, Plays(Global.sfxBasicClickGroup));
        Assert.False(ToggleOf(MenuType.HOME).GetComponent<Toggle>()!.isOn);

        ToggleOf(MenuType.OPTIONS).onClick(false);
        Assert.Equal(MenuType.STORE, Navigation.current);
        Assert.Equal(1, Plays(Global.sfxBasicClickGroup));
        // Long enough for the fade to finish, so Active shows just the store.
        host.Advance(0.4f);
        Assert.Equal((true, false, false), Active());
    }

    [Fact]
    public void TheCoinCounterOpensTheShop()
    {
        var host = Start(Content());
        var coins = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == "Coins");
        coins.Click();
        host.Advance(0.4f);
        Assert.Equal((true, false, false), Active());
        // A switch made by a button must also move the toggles, or the bar would mark the wrong
        // page.
        Assert.True(ToggleOf(MenuType.STORE).GetComponent<Toggle>()!.isOn);
    }
}
