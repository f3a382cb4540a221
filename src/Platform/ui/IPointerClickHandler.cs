namespace PrismSiege.Platform.UI;

/// <summary>Called by the event system when a press and release on this object (or a child without its own handler).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
