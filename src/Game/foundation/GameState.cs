namespace PrismSiege.Game.Foundation;

/// <summary>State of the running level.</summary>
public enum GameState
{
    RUN = 0,
    TUTORIAL = 1,
    PAUSE = 2,
}
