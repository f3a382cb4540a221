using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// A region the keyboard and gamepad focus moves within: a card, a dialog, a scene's screen.
/// While a modal scope is open the focus stays inside the frontmost one (the highest canvas,
/// then the one opened last); with none open it moves among the widgets outside every modal
/// scope, in the frontmost non-modal scope (the scene's own).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>False for a scene's base layer: it holds every widget that no modal scope holds.</summary>
    public bool modal = true;

    /// <summary>The main action, focused when the scope opens and while the player has not moved the focus.</summary>
    public Selectable? firstSelected;

    /// <summary>What Esc (or the pad's back button) does. Null presses <see cref="cancelButton"/>.</summary>
    public Action? onCancel;

    /// <summary>Pressed by Esc when no <see cref="onCancel"/> is set; null looks for a button named "Close" inside the scope.</summary>
    public Button? cancelButton;

    internal long openedAt;
    internal Selectable? remembered;
    /// <summary>The player moved the focus inside it since it opened: it no longer follows <see cref="firstSelected"/>.</summary>
    internal bool moved;
    int sortingOrderCache;
    Canvas? canvas;

    protected override void OnEnable()
    {
        moved = false;
        remembered = null;
        canvas = null;
        World.current.GetSystem<FocusSystem>().Opened(this);
    }

    protected override void OnDisable() => World.current.FindSystem<FocusSystem>()?.Closed(this);

    /// <summary>The sorting order of the canvas it is drawn in.</summary>
    internal int sortingOrder
    {
        get
        {
            if (canvas == null || canvas.isDestroyed)
            {
                canvas = null;
                for (var t = transform; t != null && canvas == null; t = t.parent) canvas = t.gameObject.GetComponent<Canvas>();
                sortingOrderCache = 0;
            }
            return canvas != null ? canvas.sortingOrder : sortingOrderCache;
        }
    }

    /// <summary>Esc or the pad's back button: the scope's cancel, or its cancel or close button.</summary>
    public void Cancel()
    {
        if (onCancel != null)
        {
            onCancel();
            return;
        }
        var b = cancelButton;
        if (b == null || b.isDestroyed) b = FindClose(transform);
        b?.Click();
    }

    static Button? FindClose(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name == "Close" && child.gameObject.GetComponent<Button>() is Button b) return b;
            var deeper = FindClose(child);
            if (deeper != null) return deeper;
        }
        return null;
    }

    internal bool Contains(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == transform) return true;
        return false;
    }
}
