namespace Velko;

/// <summary>A bundle that cannot be opened: damaged, cut short, wrongly keyed or unsafe.</summary>
public sealed class AssetBundleLoadException : Exception
{
    /// <summary>Creates the error for the named bundle.</summary>
    public AssetBundleLoadException(string bundleName, string reason, Exception? inner = null)
        : base($"asset bundle '{bundleName}': {reason}", inner)
    {
        BundleName = bundleName;
    }

    /// <summary>The bundle that failed.</summary>
    public string BundleName { get; }
}
