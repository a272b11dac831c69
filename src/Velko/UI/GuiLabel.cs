namespace Velko.UI;

/// <summary>One immediate-mode label of this frame. The rectangle is in screen pixels from the top-left, y down.</summary>
public readonly record struct GuiLabel(Rect Position, string Text, Color Color, int FontSize, Font Font);
