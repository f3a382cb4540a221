namespace PrismSiege.Game.Foundation;

/// <summary>Colour of a bullet and of the button that shoots it.</summary>
public enum MyColor
{
    Red = 0,
    Blue = 1,
    Yellow = 2,
    Green = 3,
}
