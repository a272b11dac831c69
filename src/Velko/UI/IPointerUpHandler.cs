namespace Velko.UI;

/// <summary>Receives OnPointerUp: the press that began over the object ended.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
