using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;

namespace PrismSiege.Game.Menu;

/// <summary>
/// Shows one page of the menu at a time: the page left fades out and is then hidden, the page
/// chosen is shown and fades in, both in game time.
/// </summary>
public sealed class MenuNavigationController : Component
{
    public List<MenuElement> elements = new();
    public MenuType current;

    protected override void Start()
    {
        foreach (var e in elements)
        {
            bool home = e.type == MenuType.HOME;
            e.content.gameObject.SetActive(home);
        }
        current = MenuType.HOME;
    }

    public void onClick(MenuType type)
    {
        var old = current;
        foreach (var e in elements)
        {
            var page = e.content.gameObject;
            if (e.type == type && type != old)
            {
                Tweener.Cancel(page);
                page.SetActive(true);
                current = e.type;
                Tweener.Alpha(e.content, 0f, 1f, Global.menuChangeDuration);
            }
            else if (e.type == old && type != old)
            {
                Tweener.Cancel(page);
                Tweener.Alpha(e.content, 1f, 0f, Global.menuChangeDuration)
                    .SetOnComplete(() => page.SetActive(false));
            }
        }
    }
}
