namespace PrismSiege.Platform.UI;

/// <summary>Called by the event system when the pointer that went down over this object was released, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
