namespace Corvane;

/// <summary>A command: created for each message it is registered for, then executed once.</summary>
public interface ICommand
{
    /// <summary>Handles the message; runs on the thread that sent it.</summary>
    void Execute(IMessage message);
}
