namespace Velko.UI;

/// <summary>Receives OnInitializePotentialDrag: a press began over an object that can be dragged.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
