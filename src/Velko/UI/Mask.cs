namespace Velko.UI;

/// <summary>
/// Clips the graphics below it to the alpha of a sprite (a round head photo, a badge shape): the sprite of
/// this object's own image, which is drawn as usual unless <see cref="ShowMaskGraphic"/> is off; or
/// <see cref="Shape"/> when set, which then clips this object's own graphic too. Clicks outside the
/// shape miss what it clips. The innermost mask is the one that counts.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether this object's own graphic is drawn (it is the mask's shape when <see cref="Shape"/> is unset).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>A shape other than this object's image: its alpha, stretched over this object's rectangle, clips this object's graphic and its children.</summary>
    public Sprite? Shape { get; set; }

    /// <summary>The shape as it is drawn this frame, or null when there is no sprite to clip to.</summary>
    internal DrawMask? Current()
    {
        Sprite? sprite = Shape ?? GameObject.GetComponent<Image>()?.Sprite;
        if (sprite is null || Transform is not RectTransform rt)
            return null;
        return new DrawMask(this, sprite.Texture, rt.WorldBounds(), sprite.UvRect);
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
