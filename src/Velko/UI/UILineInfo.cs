namespace Velko.UI;

/// <summary>One laid-out line: where it starts in the string, its top edge and its height.</summary>
public struct UILineInfo
{
    /// <summary>Index of the line's first UTF-16 unit.</summary>
    public int StartCharIdx;

    /// <summary>UTF-16 units on the line, the breaking space or newline not included.</summary>
    public int Length;

    public float TopY;
    public float Height;
    public float Width;
}
