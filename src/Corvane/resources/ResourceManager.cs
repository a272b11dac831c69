using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The framework's own bundle loader: bundle files under <see cref="Util.DataPath"/> with the
/// extension ".velko3d", dependencies from the manifest bundle "StreamingAssets". Bundles stay
/// loaded for the life of the process. Main thread.
/// </summary>
public class ResourceManager : Manager
{
    /// <summary>Active variants, most preferred first.</summary>
    public string[] m_Variants = [];

    /// <summary>The dependency manifest; null until <see cref="Initialize"/> finds the manifest bundle.</summary>
    public BundleDependencyManifest? manifest;

    /// <summary>The manifest bundle itself.</summary>
    public AssetBundle? assetbundle;

    /// <summary>Bundles loaded so far, by file name.</summary>
    public Dictionary<string, AssetBundle> bundles = new(StringComparer.Ordinal);

    // Bundles whose load is under way: a dependency cycle stops here instead of recursing forever.
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    /// <summary>Starts <see cref="bundles"/> afresh and reads the manifest bundle when it exists.</summary>
    public void Initialize()
    {
        bundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        string uri = Util.DataPath + "StreamingAssets";
        if (!File.Exists(uri))
            return;
        byte[] stream = File.ReadAllBytes(uri);
        assetbundle = AssetBundle.LoadFromMemory(stream, "StreamingAssets");
        manifest = assetbundle.LoadAsset<BundleDependencyManifest>(BundleDependencyManifest.AssetName)
            ?? throw new InvalidDataException($"the manifest bundle {uri} holds no {BundleDependencyManifest.AssetName}");
    }

    /// <summary>Loads each named template of a bundle and hands the ones found to <paramref name="func"/>.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func)
    {
        abName = abName.ToLowerInvariant();
        var result = new List<GameObject>();
        foreach (string name in assetNames)
        {
            if (LoadAsset<GameObject>(abName, name) is { } go)
                result.Add(go);
        }
        if (func is { IsAlive: true })
            func.Call(result.ToArray());
    }

    /// <summary>A bundle by name (".velko3d" added when missing), loaded with its dependencies on first use.</summary>
    public AssetBundle LoadAssetBundle(string abname)
    {
        if (!abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            abname += AppConst.ExtName;
        if (bundles.TryGetValue(abname, out AssetBundle? bundle))
            return bundle;
        if (!AssetBundle.IsSafeEntryName(abname))
            throw new ArgumentException($"bundle name '{abname}' leaves the framework data directory", nameof(abname));
        string uri = Util.DataPath + abname;
        EngineLog.Warning("LoadFile::>> " + uri);
        _loading.Add(abname);
        try
        {
            LoadDependencies(abname);
            byte[] stream = File.ReadAllBytes(uri);
            bundle = AssetBundle.LoadFromMemory(stream, abname);
            bundles[abname] = bundle;
            return bundle;
        }
        finally
        {
            _loading.Remove(abname);
        }
    }

    /// <summary>An asset of a bundle (bundle name lower-cased), or null.</summary>
    public T? LoadAsset<T>(string abname, string assetname) where T : class
    {
        abname = abname.ToLowerInvariant();
        AssetBundle bundle = LoadAssetBundle(abname);
        return bundle.LoadAsset<T>(assetname);
    }

    /// <summary>Loads every dependency of a bundle, direct and indirect, in manifest order.</summary>
    public void LoadDependencies(string name)
    {
        if (manifest is null)
        {
            EngineLog.Error("ResourceManager: the bundle manifest is not loaded; call Initialize first");
            return;
        }
        string[] dependencies = manifest.GetAllDependencies(name);
        for (int i = 0; i < dependencies.Length; i++)
            dependencies[i] = RemapVariantName(dependencies[i]);
        foreach (string dependency in dependencies)
        {
            string full = dependency.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? dependency : dependency + AppConst.ExtName;
            if (!_loading.Contains(full))
                LoadAssetBundle(dependency);
        }
    }

    /// <summary>The preferred variant of a bundle name among <see cref="m_Variants"/>, or the name itself.</summary>
    public string RemapVariantName(string assetBundleName)
    {
        if (manifest is null)
            return assetBundleName;
        string[] bundlesWithVariant = manifest.GetAllAssetBundlesWithVariant();
        if (Array.IndexOf(bundlesWithVariant, assetBundleName) < 0)
            return assetBundleName;
        string baseName = assetBundleName.Split('.')[0];
        int bestFit = int.MaxValue;
        int bestFitIndex = -1;
        for (int i = 0; i < bundlesWithVariant.Length; i++)
        {
            string candidate = bundlesWithVariant[i];
            int dot = candidate.IndexOf('.');
            if (dot < 0 || candidate[..dot] != baseName)
                continue;
            int found = Array.IndexOf(m_Variants, candidate[(dot + 1)..]);
            if (found != -1 && found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }
        return bestFitIndex != -1 ? bundlesWithVariant[bestFitIndex] : assetBundleName;
    }

    /// <summary>Drops the manifest; no bundle is unloaded.</summary>
    protected override void OnDestroy()
    {
        manifest = null;
        EngineLog.Info("~ResourceManager was destroy!");
    }
}
