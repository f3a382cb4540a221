namespace PrismSiege.Game.Fitting;

/// <summary>What a key can do in a level: the four colours and the three skills.</summary>
public enum GameAction { Red, Blue, Yellow, Green, Slow, Clear, Disable }
