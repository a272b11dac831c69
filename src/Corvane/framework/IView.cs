namespace Corvane;

/// <summary>A listener for message names that have no command.</summary>
public interface IView
{
    /// <summary>Receives a message it listens to; runs on the thread that sent it.</summary>
    void OnMessage(IMessage message);
}
