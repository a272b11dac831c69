namespace Velko;

/// <summary>
/// One player's clipboard (<see cref="Player.Clipboard"/>, or <see cref="Clipboard"/> for the current one). The
/// window backend connects the desktop's; without one it is a text of the player's own.
/// </summary>
public sealed class ClipboardState
{
    private string _local = "";

    internal ClipboardState()
    {
    }

    /// <summary>Reads the desktop clipboard, when a backend connected one.</summary>
    public Func<string>? Getter { get; set; }

    /// <summary>Writes the desktop clipboard, when a backend connected one.</summary>
    public Action<string>? Setter { get; set; }

    public string Text
    {
        get => Getter?.Invoke() ?? _local;
        set
        {
            _local = value ?? "";
            Setter?.Invoke(_local);
        }
    }
}
