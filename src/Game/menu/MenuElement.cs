using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>A page of the menu: its root, whose alpha fades, and which page it is.</summary>
public sealed class MenuElement
{
    public CanvasGroup content;
    public MenuType type;

    public MenuElement(CanvasGroup content, MenuType type)
    {
        this.content = content;
        this.type = type;
    }
}
