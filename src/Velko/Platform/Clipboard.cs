namespace Velko;

/// <summary>The system clipboard. The window backend connects the desktop's; without one it is a process-local text.</summary>
public static class Clipboard
{
    private static string _local = "";

    /// <summary>Reads the desktop clipboard, when a backend installed one.</summary>
    public static Func<string>? Getter { get; set; }

    /// <summary>Writes the desktop clipboard, when a backend installed one.</summary>
    public static Action<string>? Setter { get; set; }

    public static string Text
    {
        get => Getter?.Invoke() ?? _local;
        set
        {
            _local = value ?? "";
            Setter?.Invoke(_local);
        }
    }
}
