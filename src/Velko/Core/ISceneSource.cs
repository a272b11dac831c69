namespace Velko;

/// <summary>Builds named scenes on demand; the asset system registers one for the scenes in its bundles.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects. The scene is the active scene while this runs.</summary>
    void Build(string name, Scene scene);
}
