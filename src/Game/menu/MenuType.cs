namespace PrismSiege.Game.Menu;

/// <summary>The pages of the menu.</summary>
public enum MenuType
{
    STORE = 0,
    HOME = 1,
    OPTIONS = 2,
}
