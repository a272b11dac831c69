namespace Velko.UI;

/// <summary>
/// Immediate-mode drawing from OnGUI: each call draws for this frame only, over everything else.
/// GUI rectangles are screen pixels from the top-left corner, y down. Main thread, inside OnGUI.
/// </summary>
public static class Gui
{
    private static readonly List<GuiLabel> FrameLabels = new();
    private static bool _inGuiPhase;

    /// <summary>Colour of the labels drawn next.</summary>
    public static Color Color { get; set; } = Color.White;

    public static int FontSize { get; set; } = 14;

    /// <summary>The font of the labels drawn next; <see cref="Velko.Font.Default"/> when null.</summary>
    public static Font? Font { get; set; }

    /// <summary>The labels drawn in the current (or last) GUI phase.</summary>
    public static IReadOnlyList<GuiLabel> Labels => FrameLabels;

    /// <summary>Draws <paramref name="text"/> in <paramref name="position"/> this frame.</summary>
    public static void Label(Rect position, string text)
    {
        if (!_inGuiPhase)
            throw new InvalidOperationException(
                "Gui.Label was called outside OnGUI: GUI calls draw for one frame and only work inside a behaviour's OnGUI.");
        FrameLabels.Add(new GuiLabel(position, text ?? "", Color, FontSize, Font ?? Velko.Font.Default));
    }

    internal static void BeginPhase()
    {
        FrameLabels.Clear();
        _inGuiPhase = true;
    }

    internal static void EndPhase() => _inGuiPhase = false;
}
