using Velko.Skeleton;
using Velko.UI;

namespace Velko;

/// <summary>
/// The textures a tree of scene objects draws with, active or not: images, sprite renderers, mask
/// shapes and every attachment of a skeleton (its slot images are made only when it wakes). Main thread.
/// </summary>
public static class TextureUse
{
    /// <summary>The distinct textures below and on <paramref name="root"/>, in the order first met.</summary>
    public static IReadOnlyCollection<Texture2D> Of(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var ordered = new List<Texture2D>();
        Collect(root, found, ordered);
        return ordered;
    }

    /// <summary>Asks the player's renderer to have the tree's textures ready before the tree is first drawn.</summary>
    public static void Prepare(GameObject root)
    {
        IReadOnlyCollection<Texture2D> textures = Of(root);
        if (textures.Count > 0)
            root.Owner.Renderer.PrepareTextures(textures);
    }

    private static void Collect(GameObject go, HashSet<Texture2D> found, List<Texture2D> ordered)
    {
        foreach (Component c in go.ComponentList)
        {
            switch (c)
            {
                case Image image:
                    Add(image.Sprite, found, ordered);
                    break;
                case SpriteRenderer renderer:
                    Add(renderer.Sprite, found, ordered);
                    break;
                case Mask mask:
                    Add(mask.Shape, found, ordered);
                    break;
                case SkeletonGraphic { SkeletonData: { } data }:
                    foreach (SlotData slot in data.Slots)
                    {
                        foreach (SkeletonAttachment a in slot.Attachments.Values)
                            Add(a.Sprite, found, ordered);
                    }
                    break;
            }
        }
        foreach (Transform child in go.Transform.ChildList)
            Collect(child.GameObject, found, ordered);
    }

    private static void Add(Sprite? sprite, HashSet<Texture2D> found, List<Texture2D> ordered)
    {
        if (sprite?.Texture is { } t && found.Add(t))
            ordered.Add(t);
    }
}
