namespace Velko;

/// <summary>A set of root scene objects loaded together.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    public int Handle { get; }

    /// <summary>True from creation until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => Roots.Count;

    public GameObject[] GetRootGameObjects() => Roots.ToArray();

    public override string ToString() => Name;
}
