namespace PrismSiege.Game.Foundation;

/// <summary>
/// What the foundation tells the analytics about: a failure it caught, a finished level, a sound
/// switched. The services' analytics front answers it; the boot connects the two, so the
/// foundation never reaches up for the services.
/// </summary>
public interface IGameReports
{
    void logError(string errorId, string message, string errorClass);
    void levelFinished();
    void muteSounds();
    void unmuteSounds();
    void muteMusic();
    void unmuteMusic();
}
