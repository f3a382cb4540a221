using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The game's event bus. Each event holds a multicast delegate: adding appends, removing takes
/// out the last equal callback (same target and method), and a raise calls the delegate that was
/// registered when it started, so changes made by a callback count from the next raise.
/// </summary>
public static class EventManager
{
    static readonly RunLocal<Dictionary<MyEvent, Action<object?>?>> listenersOfRun = new(static () => new Dictionary<MyEvent, Action<object?>?>());

    /// <summary>The run's listeners, by event.</summary>
    public static Dictionary<MyEvent, Action<object?>?> eventDictionary => listenersOfRun.value;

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

    /// <summary>A number as the payload: small ones go boxed once and reused, so a hit or a hurt allocates nothing.</summary>
    public static void raiseEvent(MyEvent myEvent, int payload) => raiseEvent(myEvent, Boxed(payload));

    public static void raiseEvent(MyEvent myEvent, bool payload) => raiseEvent(myEvent, payload ? boxedTrue : boxedFalse);

    const int BoxedRange = 256;
    static readonly object?[] boxedInts = new object?[2 * BoxedRange + 1];
    static readonly object boxedTrue = true, boxedFalse = false;

    internal static object Boxed(int v)
    {
        if (v < -BoxedRange || v > BoxedRange) return v;
        // Threads that meet here box the same value twice; either box will do.
        return boxedInts[v + BoxedRange] ??= v;
    }

    /// <summary>Forgets every listener; tests start from an empty bus.</summary>
    internal static void reset() => eventDictionary.Clear();
}
