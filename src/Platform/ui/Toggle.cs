namespace PrismSiege.Platform.UI;

/// <summary>
/// An on/off widget: a click flips <see cref="isOn"/>; <see cref="graphic"/> shows while it is on.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public readonly UIEvent<bool> onValueChanged;

    bool isOnField;
    Graphic? graphicField;
    ToggleGroup? groupField;

    public Toggle() { onValueChanged = new UIEvent<bool>("onValueChanged", this); }

    /// <summary>Setting it to a new value calls <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Shown while on, hidden while off (at draw time; its own colour is left alone).</summary>
    public Graphic? graphic
    {
        get => graphicField;
        set
        {
            if (graphicField == value) return;
            if (graphicField != null) graphicField.shownAlpha = 1f;
            graphicField = value;
            ShowState();
        }
    }

    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            if (groupField == value) return;
            groupField?.Unregister(this);
            groupField = value;
            if (value == null) return;
            value.Register(this);
            if (isOnField) value.TurnOthersOff(this, true);
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (isOnField == value) return;
        var g = groupField != null && !groupField.isDestroyed ? groupField : null;
        // A group that must keep one on refuses to lose its last one.
        if (!value && g != null && !g.allowSwitchOff && !g.AnyOtherOn(this)) return;
        isOnField = value;
        ShowState();
        if (value && g != null) g.TurnOthersOff(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (graphicField != null) graphicField.shownAlpha = isOnField ? 1f : 0f;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (CanBeClicked()) isOn = !isOnField;
    }

    /// <summary>What a pointer click does, for keys, bots and tests (see <see cref="Button.Click"/>).</summary>
    public void Click()
    {
        if (ReachableByPointer()) isOn = !isOnField;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        groupField?.Unregister(this);
    }
}
