namespace PrismSiege.Platform.UI;

/// <summary>A widget that calls <see cref="onClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick;

    public Button() { onClick = new UIEvent("onClick", this); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (CanBeClicked()) onClick.Invoke();
    }

    /// <summary>
    /// What a pointer click does, for keys, bots and tests: nothing when the button is not
    /// interactable, inactive, or under a canvas group that is not interactable or lets hits through.
    /// </summary>
    public void Click()
    {
        if (ReachableByPointer()) onClick.Invoke();
    }
}
