using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click). A listener added or removed while the
/// event runs takes effect from the next call; one that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    // Copy on write: adding and removing are rare, invoking is common and must not allocate.
    Action[] listeners = Array.Empty<Action>();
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

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = UIEventListeners.With(listeners, listener);
    }

    /// <summary>Removes one registration of the listener; nothing happens when it is not there.</summary>
    public void RemoveListener(Action listener) => listeners = UIEventListeners.Without(listeners, listener);

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            try { now[i](); }
            catch (Exception e) { UIEventListeners.Report(e, eventName, owner); }
        }
    }
}
