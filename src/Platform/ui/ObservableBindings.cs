using PrismSiege.Platform.Core;
using R3;

namespace PrismSiege.Platform.UI;

/// <summary>Subscriptions that end with the component that made them.</summary>
public static class ObservableBindings
{
    /// <summary>Calls the action for every value until the owner is destroyed.</summary>
    public static IDisposable Subscribe<T>(this Observable<T> source, Component owner, Action<T> onNext)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onNext);
        ArgumentNullException.ThrowIfNull(owner);
        // An owner already gone gets no call at all, not even the current value.
        if (owner.isDestroyed) return Disposable.Empty;
        return source.Subscribe(onNext).AddTo(owner);
    }

    /// <summary>Keeps a widget's interactable flag equal to the observable's value.</summary>
    public static IDisposable BindInteractable(this Selectable widget, Observable<bool> source, Component owner)
    {
        ArgumentNullException.ThrowIfNull(widget);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(owner);
        // An owner already gone gets no call at all, not even the current value.
        if (owner.isDestroyed) return Disposable.Empty;
        return source.Subscribe(v => widget.interactable = v).AddTo(owner);
    }
}
