namespace Velko.Assets;

/// <summary>
/// The handle of one asset load: the loaded object (null when the load failed or the asset is
/// not of the wanted type) and, for a load with sub-assets, every sub-asset of that type.
/// </summary>
public sealed class AssetHandle : AssetOperation
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(string path, Type type)
    {
        Path = path;
        AssetType = type;
    }

    /// <summary>The full asset path.</summary>
    public string Path { get; }

    /// <summary>The wanted type.</summary>
    public Type AssetType { get; }

    /// <summary>The loaded object, or null.</summary>
    public object? Asset { get; private set; }

    /// <summary>The sub-assets of the wanted type, in the asset's order (empty unless loaded with sub-assets).</summary>
    public object[] AllAssets { get; private set; } = [];

    /// <summary>The loaded object as <typeparamref name="T"/>, or null.</summary>
    public T? GetAsset<T>() where T : class => Asset as T;

    /// <summary>Runs once on the main thread when the load has finished (at once if it has).</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(ImportedAsset? imported, bool withSubAssets, string? error)
    {
        if (imported is not null)
        {
            Asset = Select(imported, AssetType);
            if (withSubAssets)
                AllAssets = [.. imported.SubAssets.Where(AssetType.IsInstanceOfType)];
        }
        Finish(error);
        Action<AssetHandle>? completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }

    // A texture file yields its texture as the main object and its sprites as sub-assets, so a
    // sprite load of the same path takes the first sprite.
    internal static object? Select(ImportedAsset imported, Type type)
    {
        if (type.IsInstanceOfType(imported.Main))
            return imported.Main;
        foreach (object sub in imported.SubAssets)
        {
            if (type.IsInstanceOfType(sub))
                return sub;
        }
        return null;
    }
}
