namespace Corvane;

/// <summary>Maps message names to command types, and names without a command to listening views.</summary>
public interface IController
{
    /// <summary>Registers (or replaces) the command type run for a message name.</summary>
    void RegisterCommand(string messageName, Type commandType);

    /// <summary>Adds message names a view listens to.</summary>
    void RegisterViewCommand(IView view, string[] commandNames);

    /// <summary>Runs the command for the message's name, or else hands it to the listening views.</summary>
    void ExecuteCommand(IMessage message);

    /// <summary>Removes the command registered for a message name.</summary>
    void RemoveCommand(string messageName);

    /// <summary>Removes message names from a view's list; the view stays known.</summary>
    void RemoveViewCommand(IView view, string[] commandNames);

    /// <summary>Whether a command is registered for a message name.</summary>
    bool HasCommand(string messageName);
}
