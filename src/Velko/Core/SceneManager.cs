namespace Velko;

/// <summary>Scene loading and queries for the current player.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene has been built, with the mode it was loaded in.</summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Player.Current.Scenes.SceneLoaded += value;
        remove => Player.Current.Scenes.SceneLoaded -= value;
    }

    public static int SceneCount => Player.Current.Scenes.Loaded.Count;

    public static Scene GetActiveScene() => Player.Current.Scenes.ActiveSceneInternal;

    public static void SetActiveScene(Scene scene) => Player.Current.Scenes.SetActive(scene);

    public static Scene GetSceneAt(int index) => Player.Current.Scenes.Loaded[index];

    public static Scene? GetSceneByName(string name)
    {
        foreach (Scene s in Player.Current.Scenes.Loaded)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    public static Scene CreateScene(string name) => Player.Current.Scenes.CreateScene(name);

    /// <summary>Registers a provider of scenes by name (the asset system registers its bundles' scenes).</summary>
    public static void AddSource(ISceneSource source) => Player.Current.Scenes.AddSource(source);

    /// <summary>Registers one scene built by code.</summary>
    public static void Register(string name, Action<Scene> build) => Player.Current.Scenes.Register(name, build);

    public static bool HasScene(string name) => Player.Current.Scenes.HasScene(name);

    /// <summary>Loads now; with Single, the objects of the other scenes are destroyed at the end of the frame.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Player.Current.Scenes.Load(name, mode);

    /// <summary>Loads at the start of the next frame; the operation completes then.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Player.Current.Scenes.LoadAsync(name, mode);

    public static void UnloadScene(Scene scene) => Player.Current.Scenes.Unload(scene);
}
