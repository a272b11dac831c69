namespace Velko;

/// <summary>A named set of drawing values. The shader is a stored name: the backends draw every material the same way, tinted by its colour.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string shaderName = "Sprites/Default")
    {
        ShaderName = shaderName;
        Name = shaderName;
    }

    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string ShaderName { get; set; }

    /// <summary>The main colour ("_Color"), which tints what the material draws.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? MainTexture { get; set; }

    public int RenderQueue { get; set; } = 3000;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || name == "_Color";

    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    internal override void DestroyNow() => MarkDestroyed();
}
