namespace Velko.UI;

/// <summary>Receives OnBeginDrag: a press over the object moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
