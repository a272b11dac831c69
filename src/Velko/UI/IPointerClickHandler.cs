namespace Velko.UI;

/// <summary>Receives OnPointerClick: a press began and ended over the object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
