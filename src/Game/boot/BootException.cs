namespace PrismSiege.Game.Boot;

/// <summary>A start-up problem the player can mend (a bad data folder, broken content): the message says what and where.</summary>
public sealed class BootException(string message) : Exception(message);
