namespace PrismSiege.Game.Foundation;

/// <summary>Kind of a tutorial step.</summary>
public enum TutorialPart
{
    NO_TUTORIAL = 0,
    BASIC_CONTROL = 1,
    PURPOSE_AND_HEALTH = 2,
    SLOW = 3,
    CLEAR = 4,
    DISABLE = 5,
}
