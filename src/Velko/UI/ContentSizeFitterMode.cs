namespace Velko.UI;

/// <summary>Whether a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
public enum ContentSizeFitterMode
{
    Unconstrained = 0,

    /// <summary>The size the content prefers: a layout group's children with padding, or a label's text.</summary>
    PreferredSize = 1,
}
