namespace PrismSiege.Platform.UI;

/// <summary>Called by the event system when the pointer went down over this object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
