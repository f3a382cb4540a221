using PrismSiege.Game.Foundation;

namespace PrismSiege.Game.Services;

/// <summary>The foundation's reports: through the analytics front with its consent rules, the totals to the leaderboards.</summary>
public sealed class ServiceReports : IGameReports
{
    public void logError(string errorId, string message, string errorClass) => Anal.logError(errorId, message, errorClass);
    public void levelFinished() => Anal.levelFinished();
    public void muteSounds() => Anal.muteSounds();
    public void unmuteSounds() => Anal.unmuteSounds();
    public void muteMusic() => Anal.muteMusic();
    public void unmuteMusic() => Anal.unmuteMusic();
    public void postTotals(int totalScore, int bestCombo) => PlayServicesHandler.postTotals(totalScore, bestCombo);
}
