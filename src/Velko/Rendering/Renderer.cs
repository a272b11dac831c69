namespace Velko;

/// <summary>Base of the components that draw in the world: material, sorting layer and order within it.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Active = new();
    private Material? _material;

    /// <summary>The renderers enabled on active objects, in the order they were enabled.</summary>
    internal static List<Renderer> ActiveList => Active;

    /// <summary>The material; reading it gives this renderer its own copy of a shared one.</summary>
    public Material Material
    {
        get
        {
            if (_material is null || _materialShared)
            {
                _material = _material is null ? new Material() : new Material(_material);
                _materialShared = false;
            }
            return _material;
        }
        set
        {
            _material = value;
            _materialShared = false;
        }
    }

    private bool _materialShared;

    /// <summary>The material without copying it.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _materialShared = true;
        }
    }

    public string SortingLayerName { get; set; } = "Default";

    public int SortingOrder { get; set; }

    /// <summary>Sort key: layer position first, then order in layer.</summary>
    internal long SortKey => ((long)SortingLayer.GetLayerValueFromName(SortingLayerName) << 32) + SortingOrder + int.MaxValue / 2;

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);
}
