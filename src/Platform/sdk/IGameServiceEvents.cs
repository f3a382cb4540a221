namespace PrismSiege.Platform.Sdk;

/// <summary>The game service's per-player event counters.</summary>
public interface IGameServiceEvents
{
    void IncrementEvent(string eventId, uint amount);
}
