namespace Velko.UI;

/// <summary>Receives OnScroll: the mouse wheel turned while the pointer was over the object (<see cref="PointerEventData.ScrollDelta"/>).</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
