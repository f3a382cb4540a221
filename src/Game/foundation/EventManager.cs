using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The game's event bus. Each event holds a multicast delegate: adding appends, removing takes
/// out the last equal callback (same target and method), and a raise calls the delegate that was
/// registered when it started, so changes made by a callback count from the next raise.
/// </summary>
public static class EventManager
{
    public static readonly Dictionary<MyEvent, Action<object?>?> eventDictionary = new();

    public static void addListener(MyEvent myEvent, Action<object?> callback)
    {
        eventDictionary.TryGetValue(myEvent, out var list);
        eventDictionary[myEvent] = list + callback;
    }

    public static void removeListener(MyEvent myEvent, Action<object?> callback)
    {
        if (!eventDictionary.TryGetValue(myEvent, out var list)) return;
        // Delegate removal drops the last matching occurrence, one per call.
        eventDictionary[myEvent] = list - callback;
    }

    public static void raiseEvent(MyEvent myEvent, object? payload = null)
    {
        if (!eventDictionary.TryGetValue(myEvent, out var list) || list == null) return;
        try
        {
            list(payload);
        }
        catch (Exception e)
        {
            Log.Exception(e, "raiseEvent " + myEvent);
            GameReports.to.logError("raiseEvent", e.Message, "EventManager");
        }
    }

    /// <summary>Forgets every listener; tests start from an empty bus.</summary>
    internal static void reset() => eventDictionary.Clear();
}
