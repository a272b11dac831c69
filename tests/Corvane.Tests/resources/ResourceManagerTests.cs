/*
 * Tests ResourceManager, which loads framework bundles from a StreamingAssets folder and resolves
 * dependencies and variants through a manifest bundle. The constructor points the static
 * application data path into a temporary workspace before the component is added. A test then
 * fills the folder, either with a real build or with a hand-written manifest, and calls
 * Initialize, which reads the manifest; files written later would not be in it. Loads are checked
 * through the bundle cache, the log and what a Lua callback receives.
 */
using Corvane.Tests.Support;
using Tether;
using Velko;
using Velko.Assets.Building;
using Velko.Assets.Tests.Support;

namespace Corvane.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LogCapture _log = new();
    private readonly BundleWorkspace _ws = new();
    private readonly string _streaming;
    private readonly ResourceManager _res;

    public ResourceManagerTests()
    {
        string data = Path.Combine(_ws.Root, "Data");
        Application.SetDataPaths(dataPath: data);
        _streaming = Path.Combine(data, "StreamingAssets");
        Directory.CreateDirectory(_streaming);
        // The text in the panel's "note" field is what ties ui to common: the builder turns that
        // path into the dependency asserted below.
        _ws.Write("common/shared.txt", "shared")
           .Write("ui/panel.prefab.json", """{ "name": "Panel", "components": [], "note": "common/shared.txt" }""")
           .Write("ui/button.prefab.json", """{ "name": "Button" }""");
        _res = new GameObject("GameManager").AddComponent<ResourceManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        _ws.Dispose();
    }

    private void BuildFramework()
    {
        // The key is read from the same folder the builder was given. It has to be set before a
        // load, or the encrypted bundles could not be opened.
        BundleBuilder.BuildFramework(_ws.Source, _streaming, _ws.Keys, encrypt: true);
        AssetBundleDecryption.SetKey(DeveloperKeys.LoadOrCreate(_ws.Keys).BundleKey);
    }

    [Fact]
    public void Without_a_manifest_bundle_initialise_succeeds_and_each_load_reports_the_missing_manifest()
    {
        BundleBuilder.BuildFramework(_ws.Source, _streaming, _ws.Keys, encrypt: false);
        // The manifest bundle is named after its folder, so this removes the manifest and leaves
        // the content bundles in place.
        File.Delete(Path.Combine(_streaming, "StreamingAssets"));

        _res.Initialize();
        Assert.Null(_res.manifest);

        // Without a manifest the dependencies are unknown, but the requested bundle itself still
        // loads; the gap shows as an error in the log.
        AssetBundle ui = _res.LoadAssetBundle("ui");
        Assert.True(ui.Contains("ui/panel.prefab.json"));
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains("call Initialize first"));
        Assert.Contains("LoadFile::>> " + Util.DataPath + "ui.velko3d", _log.Of(LogType.Warning));
    }

    [Fact]
    public void A_name_with_and_without_the_extension_is_one_bundle_read_once_after_its_dependencies()
    {
        BuildFramework();
        _res.Initialize();
        Assert.Equal(["common.velko3d"], _res.manifest!.GetAllDependencies("ui.velko3d"));

        AssetBundle first = _res.LoadAssetBundle("ui");
        Assert.Equal(["common.velko3d", "ui.velko3d"], _res.bundles.Keys.Order(StringComparer.Ordinal));
        // With the file gone, the second request can only succeed from the cache, which also
        // proves that "ui" and "ui.velko3d" share one key.
        File.Delete(Path.Combine(_streaming, "ui.velko3d"));
        Assert.Same(first, _res.LoadAssetBundle("ui.velko3d"));
        // A file read logs one warning that ends in its path, so a single match means one read.
        Assert.Single(_log.Of(LogType.Warning), l => l.EndsWith("ui.velko3d"));
    }

    [Fact]
    public void A_missing_bundle_file_is_an_error_to_the_caller()
    {
        BuildFramework();
        _res.Initialize();
        Assert.Throws<FileNotFoundException>(() => _res.LoadAssetBundle("nothing"));
        // A name that climbs out of the bundle folder is refused as a bad argument, not reported
        // as a missing file.
        Assert.Throws<ArgumentException>(() => _res.LoadAssetBundle("../outside"));
    }

    [Fact]
    public void LoadPrefab_from_a_script_hands_the_found_templates_in_order_to_its_function()
    {
        BuildFramework();
        _res.Initialize();
        using var lua = new LuaState();
        CorvaneBindings.Register(lua);
        lua.Start();
        lua.SetGlobal("res", _res);

        // Bundle and asset names match without regard to case: "UI" finds ui and "button" finds
        // Button. "Missing" is left out without a gap, so the list has 2 entries and got[3] is
        // nil. The callback has run by the time LoadPrefab returns, since got is read straight
        // after.
        object?[] r = lua.DoString("""
            local got
            res:LoadPrefab("UI", { "Panel", "Missing", "button" }, function(list) got = list end)
            return #got, got[1].Name, got[2].Name, got[3]
            """);

        Assert.Equal([2d, "Panel", "Button", null], r);
    }

    [Fact]
    public void Mutually_dependent_bundles_load_without_endless_recursion()
    {
        // Each bundle names the other as its dependency, so loading a leads to b and back to a.
        // The load must notice the bundle already under way, and both end up in the cache.
        WriteManifest(new BundleDependencyManifest
        {
            Bundles =
            [
                new() { Name = "a.velko3d", Dependencies = ["b.velko3d"] },
                new() { Name = "b.velko3d", Dependencies = ["a.velko3d"] },
            ],
        });
        File.WriteAllBytes(Path.Combine(_streaming, "a.velko3d"), BundleBuilder.Pack([new("a.txt", [1])]));
        File.WriteAllBytes(Path.Combine(_streaming, "b.velko3d"), BundleBuilder.Pack([new("b.txt", [2])]));
        _res.Initialize();

        _res.LoadAssetBundle("a");

        Assert.Equal(["a.velko3d", "b.velko3d"], _res.bundles.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The position in the array is the preference: with "sd" before "hd", skin.hd becomes skin.sd.
    /// With no variants, an unknown one such as "xx", or a bundle without variants, the name comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "skin.sd", "skin.sd")]
    [InlineData(new[] { "hd" }, "skin.sd", "skin.hd")]
    [InlineData(new[] { "sd", "hd" }, "skin.hd", "skin.sd")]
    [InlineData(new[] { "xx" }, "skin.hd", "skin.hd")]
    [InlineData(new[] { "hd" }, "plain.velko3d", "plain.velko3d")]
    public void Variant_names_remap_to_the_most_preferred_variant(string[] variants, string name, string expected)
    {
        WriteManifest(new BundleDependencyManifest
        {
            Bundles =
            [
                new() { Name = "skin.sd", Variant = "sd" },
                new() { Name = "skin.hd", Variant = "hd" },
                new() { Name = "plain.velko3d" },
            ],
        });
        _res.Initialize();
        _res.m_Variants = variants;

        Assert.Equal(expected, _res.RemapVariantName(name));
    }

    [Fact]
    public void Destroying_the_manager_drops_the_manifest_and_says_so()
    {
        BuildFramework();
        _res.Initialize();
        // DestroyImmediate runs the destroy hook before it returns, so the manifest and the log
        // can be checked without running a frame.
        EngineObject.DestroyImmediate(_res);
        Assert.Null(_res.manifest);
        Assert.Contains("~ResourceManager was destroy!", _log.Of(LogType.Log));
    }

    /// <summary>
    /// Packs the manifest as the sole entry, under the asset name the reader looks for. Call it
    /// before Initialize.
    /// </summary>
    private void WriteManifest(BundleDependencyManifest manifest) =>
        File.WriteAllBytes(Path.Combine(_streaming, "StreamingAssets"),
            BundleBuilder.Pack([new(BundleDependencyManifest.AssetName, manifest.ToBytes())]));
}
