namespace Velko.UI;

/// <summary>Receives OnEndDrag: the press of a drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
