namespace Velko;

/// <summary>Names of the 32 object layers (see <see cref="GameObject.Layer"/>) and masks over them.</summary>
public static class LayerMask
{
    private static readonly string[] Names = CreateNames();

    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>Names a free layer slot (8 to 31).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 8 || layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers 0 to 7 are built in; name layers 8 to 31.");
        Names[layer] = name;
    }

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }
}
