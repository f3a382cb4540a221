namespace PrismSiege.Game.Play;

/// <summary>The ending a level has started: at most one of them runs to its end.</summary>
public enum LevelEnding { None, Won, Lost, EndlessChange }
