namespace PrismSiege.Platform.UI;

/// <summary>Called by the event system when the pointer moved over this object or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}
