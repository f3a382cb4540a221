namespace PrismSiege.Game.Foundation;

/// <summary>
/// What the foundation tells the outside services about: a failure it caught, a finished level, a
/// sound switched (analytics), the new totals (the leaderboards). The services' fronts answer it;
/// the boot connects the two, so the foundation never reaches up for the services.
/// </summary>
public interface IGameReports
{
    void logError(string errorId, string message, string errorClass);
    void levelFinished();
    void muteSounds();
    void unmuteSounds();
    void muteMusic();
    void unmuteMusic();
    /// <summary>The total score and the best combo of the level just folded in, for the leaderboards.</summary>
    void postTotals(int totalScore, int bestCombo);
}
