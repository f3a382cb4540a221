using System.Globalization;
using PrismSiege.Platform.Core;
using R3;

namespace PrismSiege.Platform.UI;

/// <summary>
/// Shows an observable value in a label: at once (a reactive property gives its value to a new
/// subscriber) and after every change. The text is only built when the value changes, and the
/// subscription ends when its owner is destroyed.
/// </summary>
public static class TextBindings
{
    /// <summary>Shows the number as plain decimal digits (no string is made as it changes).</summary>
    public static IDisposable BindTo(this Text label, Observable<int> source, Component owner)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.isDestroyed) return Disposable.Empty;
        return source.Subscribe(label, static (v, l) =>
        {
            if (!l.isDestroyed) l.SetText(v);
        }).AddTo(owner);
    }

    /// <summary>Shows the number through a format ("x3", "Level 4").</summary>
    public static IDisposable BindTo(this Text label, Observable<int> source, Component owner, Func<int, string> format)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(owner);
        // A screen already torn down binds nothing, not even the first value.
        if (owner.isDestroyed) return Disposable.Empty;
        bool shown = false;
        int last = 0;
        return source.Subscribe(v =>
        {
            if (shown && v == last) return;
            if (label.isDestroyed) return;
            shown = true;
            last = v;
            label.text = format(v);
        }).AddTo(owner);
    }

    public static IDisposable BindTo(this Text label, Observable<string> source, Component owner)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.isDestroyed) return Disposable.Empty;
        return source.Subscribe(v =>
        {
            if (!label.isDestroyed) label.text = v;
        }).AddTo(owner);
    }
}
