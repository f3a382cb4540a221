namespace PrismSiege.Platform.Sdk;

/// <summary>Game-service event counters kept in memory; the game-services stand-in keeps them on disk.</summary>
public class RecordingGameEvents : IGameServiceEvents
{
    readonly Dictionary<string, ulong> counts = new();

    public IReadOnlyDictionary<string, ulong> counters => counts;

    public virtual void IncrementEvent(string eventId, uint amount)
    {
        counts.TryGetValue(eventId, out var n);
        counts[eventId] = n + amount;
    }

    public ulong Count(string eventId) => counts.TryGetValue(eventId, out var n) ? n : 0;
}
