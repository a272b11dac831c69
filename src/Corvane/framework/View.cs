namespace Corvane;

/// <summary>Base of the views; its <see cref="OnMessage"/> does nothing.</summary>
public class View : Base, IView
{
    /// <summary>Receives a message the view listens to, on the sender's thread.</summary>
    public virtual void OnMessage(IMessage message) { }
}
