using Tether;
using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane;

/// <summary>
/// The one gateway from client code and scripts to the asset system: templates (instantiated),
/// materials, fonts, sprites, textures, audio clips, sprite sheets, text and raw bytes, scenes.
/// Paths pass through unchanged. It never releases what it loads. Lives on a scene object of the
/// start scene; main thread.
/// </summary>
public partial class ResMgr : Behaviour
{
    /// <summary>The singleton; set on the component's first frame, never cleared.</summary>
    public static ResMgr? Instance;

    /// <summary>Textures read from files or downloaded, by file path (the network image cache).</summary>
    public Dictionary<string, Texture2D> textureCache = null!;

    private static IAssetSystem Assets => AssetSystem.Default;

    /// <summary>The singleton, or null before the component's first frame.</summary>
    public static ResMgr? GetInstance() => Instance;

    /// <summary>Publishes the singleton, creates the texture cache and the head-image directory. Main thread.</summary>
    protected override void Start()
    {
        Instance = this;
        textureCache = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        string head = Application.TemporaryCachePath + "/SP_Head/";
        if (!Directory.Exists(head))
            Directory.CreateDirectory(head);
    }

    /// <summary>
    /// A new instance of a template: named <paramref name="nodeName"/> unless empty, on layer
    /// <paramref name="layerIndex"/> unless 0, and under <paramref name="parent"/> with unit scale,
    /// zero position and (for a layout rectangle) zero offsets. A path in no manifest, or not a
    /// template, is an error.
    /// </summary>
    public Transform LoadPrefab(string path, Transform? parent = null, string nodeName = "", int layerIndex = 0)
    {
        GameObject instance = InstantiateTemplate(path);
        if (nodeName != "")
            instance.Name = nodeName;
        if (layerIndex != 0)
            instance.Layer = layerIndex;
        if (parent is not null)
        {
            instance.Transform.SetParent(parent);
            instance.Transform.LocalScale = Vector3.One;
            instance.Transform.LocalPosition = Vector3.Zero;
            if (instance.Transform is RectTransform rect)
            {
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
            }
        }
        return instance.Transform;
    }

    /// <summary>A new instance under <paramref name="parent"/> with unit scale and zero position.</summary>
    public GameObject LoadPrefabToParent(string path, GameObject parent)
    {
        GameObject instance = InstantiateTemplate(path);
        instance.Transform.SetParent(parent.Transform);
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        return instance;
    }

    /// <summary>A new unparented instance.</summary>
    public Transform LoadAssets(string path) => InstantiateTemplate(path).Transform;

    /// <summary>
    /// Loads a template in the background, then instantiates it, names it <paramref name="nodeName"/>
    /// and calls <paramref name="callback"/> with its node. A path in no manifest calls nothing.
    /// </summary>
    public void LoadPrefabAsync(string path, [LuaStubType("fun(node: Velko.Transform)")] LuaFunction? callback = null, string? nodeName = null)
    {
        Assets.LoadAssetAsync(path, typeof(GameObject), handle =>
        {
            GameObject template = handle.Asset as GameObject
                ?? throw new InvalidOperationException($"LoadPrefabAsync: '{path}' did not load as an object template{Because(handle)}");
            GameObject instance = Instantiator.Instantiate(template);
            instance.Name = nodeName ?? "";
            if (callback is { IsAlive: true })
                callback.Call(instance.Transform);
        });
    }

    /// <summary>
    /// Loads an asset of any kind in the background without making anything of it (a template is not
    /// instantiated; its textures are uploaded as it loads), so that a later load of the same path
    /// finds it ready: what a screen will need, read while another idles. Calls <paramref name="callback"/>
    /// with whether it loaded; a path in no manifest calls it with false at once.
    /// </summary>
    public void PreloadAsync(string path, [LuaStubType("fun(loaded: boolean)")] LuaFunction? callback = null)
    {
        AssetHandle? handle = Assets.LoadAssetAsync(path, typeof(object), h => Answer(h.Asset is not null));
        if (handle is null)
            Answer(false);

        // Called once, then let go.
        void Answer(bool loaded)
        {
            if (callback is not { IsAlive: true })
                return;
            using (callback)
                callback.Call(loaded);
        }
    }

    /// <summary>A material; a path in no manifest is an error, another kind gives null.</summary>
    public Material? LoadMaterial(string path) => Required(path, typeof(Material), "LoadMaterial").Asset as Material;

    /// <summary>A font; a path in no manifest is an error, another kind gives null.</summary>
    public Font? LoadFont(string path) => Required(path, typeof(Font), "LoadFont").Asset as Font;

    /// <summary>A sprite, or null (also for an empty path, without asking the asset system).</summary>
    public Sprite? LoadSprite(string path)
    {
        if (path == "")
            return null;
        return Assets.LoadAsset(path, typeof(Sprite))?.Asset as Sprite;
    }

    /// <summary>A texture, or null (also for an empty path, without asking the asset system).</summary>
    public Texture2D? LoadAssetTexture(string path)
    {
        if (path == "")
            return null;
        return Assets.LoadAsset(path, typeof(Texture2D))?.Asset as Texture2D;
    }

    /// <summary>An audio clip, or null.</summary>
    public AudioClip? LoadAudioClip(string Path) => Assets.LoadAsset(Path, typeof(AudioClip))?.Asset as AudioClip;

    /// <summary>The first sprite named <paramref name="name"/> among the sprites of <paramref name="path"/>, or null; a path in no manifest is an error.</summary>
    public Sprite? LoadSubAssets(string path, string name)
    {
        AssetHandle handle = Assets.LoadAssetWithSubAssets(path, typeof(Sprite))
            ?? throw new FileNotFoundException($"LoadSubAssets: no manifest lists '{path}'", path);
        foreach (object sub in handle.AllAssets)
        {
            if (sub is EngineObject o && string.Equals(o.Name, name, StringComparison.Ordinal))
                return sub as Sprite;
        }
        return null;
    }

    /// <summary>The text of a text asset; a path in no manifest or another kind is an error.</summary>
    public string LoadJson(string path)
    {
        AssetHandle handle = Required(path, typeof(TextAsset), "LoadJson");
        return handle.GetAsset<TextAsset>()?.Text
            ?? throw new InvalidDataException($"LoadJson: '{path}' is not a text asset{Because(handle)}");
    }

    /// <summary>The text of a text asset, or null.</summary>
    public string? LoadText(string path) => Assets.LoadAsset(path, typeof(TextAsset))?.GetAsset<TextAsset>()?.Text;

    /// <summary>The raw bytes of a text asset (protocol-buffer data for the scripts), or null; logs the size.</summary>
    [return: LuaByteString]
    public byte[]? LoadPb(string fileName)
    {
        AssetHandle? handle = Assets.LoadAsset(fileName, typeof(TextAsset));
        if (handle is null)
            return null;
        if (handle.GetAsset<TextAsset>() is not { } asset)
            return null;
        byte[] bytes = asset.Bytes;
        EngineLog.Info("load pb:" + fileName + " size:" + bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Starts a scene load (replacing the loaded scenes unless <paramref name="additive"/>) and calls
    /// <paramref name="callback"/> with the scene handle when it is loaded. A scene that cannot be
    /// started is a warning: "&lt;path&gt; 场景不存在".
    /// </summary>
    public void LoadScene(string path, [LuaStubType("fun(scene: userdata)")] LuaFunction? callback = null, bool additive = false)
    {
        try
        {
            Assets.LoadSceneAsync(path, handle =>
            {
                if (callback is { IsAlive: true })
                    callback.Call(handle);
            }, additive);
        }
        catch (Exception)
        {
            EngineLog.Warning(path + " 场景不存在");
        }
    }

    /// <summary>Whether a scene of that name is loaded.</summary>
    public bool GetSceneByLoad(string name) => Assets.GetSceneByLoad(name);

    /// <summary>The active scene's name.</summary>
    public string GetCurSceneName() => Assets.GetActiveSceneName();

    /// <summary>A new empty texture of the given size.</summary>
    public Texture2D CreateTexture2D(int width, int height) => new(width, height);

    private GameObject InstantiateTemplate(string path)
    {
        AssetHandle handle = Assets.LoadAsset(path, typeof(GameObject))
            ?? throw new FileNotFoundException($"LoadPrefab: no manifest lists '{path}'", path);
        GameObject template = handle.Asset as GameObject
            ?? throw new InvalidDataException($"LoadPrefab: '{path}' is not an object template{Because(handle)}");
        // A template loaded before may have had its uploads let go since (screen changes unload unused textures).
        TextureUse.Prepare(template);
        return Instantiator.Instantiate(template);
    }

    private AssetHandle Required(string path, Type type, string operation) =>
        Assets.LoadAsset(path, type) ?? throw new FileNotFoundException($"{operation}: no manifest lists '{path}'", path);

    private static string Because(AssetHandle handle) => handle.Error is null ? "" : " (" + handle.Error + ")";
}
