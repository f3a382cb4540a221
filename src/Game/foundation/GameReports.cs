using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>Where the foundation's reports go: set by the boot for each run; nowhere before the first.</summary>
public static class GameReports
{
    public static IGameReports to
    {
        get => toOfRun.value;
        internal set => toOfRun.value = value;
    }

    static readonly RunLocal<IGameReports> toOfRun = new(static () => new Nowhere());

    sealed class Nowhere : IGameReports
    {
        public void logError(string errorId, string message, string errorClass) { }
        public void levelFinished() { }
        public void muteSounds() { }
        public void unmuteSounds() { }
        public void muteMusic() { }
        public void unmuteMusic() { }
        public void postTotals(int totalScore, int bestCombo) { }
    }
}
