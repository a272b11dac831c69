namespace Corvane;

/// <summary>Base of the commands; its <see cref="Execute"/> does nothing.</summary>
public class ControllerCommand : ICommand
{
    /// <inheritdoc/>
    public virtual void Execute(IMessage message) { }
}
