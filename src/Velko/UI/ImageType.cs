namespace Velko.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>9-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,

    /// <summary>The sprite repeated at its own size; the last row and column are cut to the rectangle.</summary>
    Tiled = 2,

    /// <summary>A part of the sprite, by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled = 3,
}
