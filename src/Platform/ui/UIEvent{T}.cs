using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// A list of listeners a widget calls with a value (a toggle's new state). A listener added or
/// removed while the event runs takes effect from the next call; one that throws is logged and the
/// rest still run.
/// </summary>
public sealed class UIEvent<T>
{
    Action<T>[] listeners = Array.Empty<Action<T>>();
    readonly string eventName;
    readonly Component? owner;

    public UIEvent() : this("UI event", null) { }

    /// <summary>Names the event and its widget for the log line of a failing listener.</summary>
    public UIEvent(string eventName, Component? owner)
    {
        this.eventName = eventName;
        this.owner = owner;
    }

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = UIEventListeners.With(listeners, listener);
    }

    /// <summary>Removes one registration of the listener; nothing happens when it is not there.</summary>
    public void RemoveListener(Action<T> listener) => listeners = UIEventListeners.Without(listeners, listener);

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            try { now[i](value); }
            catch (Exception e) { UIEventListeners.Report(e, eventName, owner); }
        }
    }
}
