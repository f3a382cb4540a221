using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>The listener arrays of both event kinds: replaced on change, so a running call keeps its own.</summary>
internal static class UIEventListeners
{
    internal static TDelegate[] With<TDelegate>(TDelegate[] current, TDelegate listener) where TDelegate : Delegate
    {
        var grown = new TDelegate[current.Length + 1];
        Array.Copy(current, grown, current.Length);
        grown[^1] = listener;
        return grown;
    }

    internal static TDelegate[] Without<TDelegate>(TDelegate[] current, TDelegate? listener) where TDelegate : Delegate
    {
        if (listener == null) return current;
        // The latest registration goes first, as removing a delegate from a multicast does.
        int at = -1;
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (current[i].Equals(listener)) { at = i; break; }
        }
        if (at < 0) return current;
        if (current.Length == 1) return Array.Empty<TDelegate>();
        var shrunk = new TDelegate[current.Length - 1];
        Array.Copy(current, 0, shrunk, 0, at);
        Array.Copy(current, at + 1, shrunk, at, current.Length - at - 1);
        return shrunk;
    }

    internal static void Report(Exception e, string eventName, Component? owner)
    {
        string where = owner == null
            ? "Listener of " + eventName
            : "Listener of " + eventName + " on '" + owner.gameObject.name + "'";
        Log.Exception(e, where);
    }
}
