namespace Velko.Assets;

/// <summary>The handle of a scene load: the scene once it is built.</summary>
public sealed class SceneHandle : AssetOperation
{
    internal SceneHandle(string path, string sceneName, LoadSceneMode mode)
    {
        Path = path;
        SceneName = sceneName;
        Mode = mode;
    }

    /// <summary>The scene asset's full path.</summary>
    public string Path { get; }

    /// <summary>The scene's name (file name without ".scene.json").</summary>
    public string SceneName { get; }

    /// <summary>Single or additive.</summary>
    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene; null until done or when the load failed.</summary>
    public Scene? Scene { get; private set; }

    internal void Complete(Scene? scene, string? error)
    {
        Scene = scene;
        Finish(scene is null ? error ?? $"scene '{SceneName}' was not built" : null);
    }
}
