namespace Velko;

/// <summary>One line of an <see cref="InputScript"/>.</summary>
public sealed class InputScriptEvent
{
    /// <summary>Seconds since the player started, or null when <see cref="Frame"/> is set.</summary>
    public double? Seconds { get; internal set; }

    /// <summary>Whether <see cref="Seconds"/> counts from the start of the event before, not of the player.</summary>
    public bool Relative { get; internal set; }

    /// <summary>The frame the event lands in, or null when <see cref="Seconds"/> is set.</summary>
    public int? Frame { get; internal set; }

    /// <summary>move, down, up, click, drag, scroll, key, text, wait or screenshot.</summary>
    public string Action { get; internal set; } = "";

    public Vector2 From { get; internal set; }

    public Vector2 To { get; internal set; }

    public int Button { get; internal set; }

    public int Steps { get; internal set; } = 1;

    public KeyCode Key { get; internal set; }

    /// <summary>True down, false up, null press-and-release.</summary>
    public bool? KeyState { get; internal set; }

    /// <summary>The text typed, the log text waited for, or the screenshot's file.</summary>
    public string Text { get; internal set; } = "";
}
