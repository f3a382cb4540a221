/*
 * Carries a board from BoardAsync: ranked top entries, plus the asking player's entry and its
 * neighbours.
 */
namespace PrismSiege.Server.Storage;

/// <summary>One line of a board.</summary>
public sealed record BoardEntry(long rank, string playerId, string name, long value, string? runId, bool assisted);

public sealed record BoardPage(string board, long entries, IReadOnlyList<BoardEntry> top, BoardEntry? me, IReadOnlyList<BoardEntry> around);
