using System.Runtime.CompilerServices;

namespace Velko.Assets;

public sealed partial class AssetSystem
{
    private readonly ConditionalWeakTable<Player, SceneSource> _sceneSources = new();

    /// <summary>
    /// Starts loading a scene asset (replacing the loaded scenes unless <paramref name="additive"/>);
    /// the scene is built at the start of the next frame and <paramref name="completed"/> then runs
    /// with the handle. Throws for an empty path or one no manifest lists. Main thread.
    /// </summary>
    public SceneHandle LoadSceneAsync(string path, Action<SceneHandle>? completed = null, bool additive = false)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("a scene load needs a scene path", nameof(path));
        AssetHandle handle = LoadAsset<SceneTemplate>(path)
            ?? throw new FileNotFoundException($"no manifest lists the scene '{path}'", path);
        SceneTemplate template = handle.GetAsset<SceneTemplate>()
            ?? throw new InvalidDataException($"'{handle.Path}' is not a scene asset: {handle.Error}");
        Player player = Player.Current;
        player.CheckMainThread("load a scene");
        SceneSource source = _sceneSources.GetValue(player, p =>
        {
            var s = new SceneSource();
            SceneManager.AddSource(s);
            return s;
        });
        source.Scenes[template.Name] = template;

        LoadSceneMode mode = additive ? LoadSceneMode.Additive : LoadSceneMode.Single;
        var scene = new SceneHandle(handle.Path, template.Name, mode);
        scene.Start();
        AsyncOperation op = SceneManager.LoadSceneAsync(template.Name, mode);
        op.Completed += _ =>
        {
            scene.Complete(SceneManager.GetSceneByName(template.Name), null);
            completed?.Invoke(scene);
        };
        return scene;
    }

    /// <summary>Whether a scene of that name is loaded (a scene still loading is not).</summary>
    public bool GetSceneByLoad(string name) => SceneManager.GetSceneByName(name) is { IsLoaded: true };

    /// <summary>The active scene's name.</summary>
    public string GetActiveSceneName() => SceneManager.GetActiveScene().Name;

    private sealed class SceneSource : ISceneSource
    {
        public Dictionary<string, SceneTemplate> Scenes { get; } = new(StringComparer.Ordinal);

        public bool HasScene(string name) => Scenes.ContainsKey(name);

        public void Build(string name, Scene scene) => Scenes[name].Build();
    }
}
