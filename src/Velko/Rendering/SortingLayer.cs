namespace Velko;

/// <summary>Named sorting layers: renderers on a later layer draw over earlier ones, whatever their order in layer.</summary>
public static class SortingLayer
{
    private static readonly List<string> Names = new() { "Default" };

    /// <summary>The layer names in draw order.</summary>
    public static IReadOnlyList<string> Layers => Names;

    /// <summary>Adds a layer drawn above the existing ones (no-op when it exists).</summary>
    public static void Add(string name)
    {
        if (!Names.Contains(name))
            Names.Add(name);
    }

    /// <summary>Draw position of a layer; unknown names draw with Default.</summary>
    public static int GetLayerValueFromName(string name)
    {
        int i = Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}
