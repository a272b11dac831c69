namespace Velko.UI;

/// <summary>Marks a component that receives pointer events from the event system. Handlers run on the main thread, in the Update phase.</summary>
public interface IEventSystemHandler
{
}
