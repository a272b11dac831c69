namespace Velko.UI;

/// <summary>Receives OnPointerEnter: the pointer moved onto the object or a child.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
