namespace Velko;

/// <summary>What one fed input event is.</summary>
public enum InputEventKind
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,

    /// <summary>Mouse button <see cref="InputEvent.Button"/> went down.</summary>
    ButtonDown,

    /// <summary>Mouse button <see cref="InputEvent.Button"/> went up.</summary>
    ButtonUp,

    /// <summary>The wheel turned by <see cref="InputEvent.Position"/> (x sideways, y up).</summary>
    Scroll,

    /// <summary><see cref="InputEvent.Key"/> went down.</summary>
    KeyDown,

    /// <summary><see cref="InputEvent.Key"/> went up.</summary>
    KeyUp,

    /// <summary><see cref="InputEvent.Text"/> was typed.</summary>
    Text,
}
