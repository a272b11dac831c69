namespace Velko;

/// <summary>A ".scene.json" asset: the root objects a scene load builds into the new scene.</summary>
public sealed class SceneTemplate : EngineObject
{
    /// <summary>Creates the asset.</summary>
    public SceneTemplate(string name, IReadOnlyList<ObjectTree> roots, IAssetSource source)
    {
        Name = name;
        Roots = roots;
        Source = source;
    }

    /// <summary>The scene's root objects in order.</summary>
    public IReadOnlyList<ObjectTree> Roots { get; }

    /// <summary>Where its asset references are loaded from.</summary>
    public IAssetSource Source { get; }

    /// <summary>Builds every root into the active scene. Main thread.</summary>
    public void Build()
    {
        foreach (ObjectTree root in Roots)
            ObjectTreeBuilder.Build(root, Source, parent: null);
    }

    internal override void DestroyNow() => MarkDestroyed();
}
