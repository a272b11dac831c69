namespace Velko.Assets;

/// <summary>
/// An asset loader component of the start scene that replaces where bundles are read from;
/// the launch initialises it (when its scene object carries one) before the asset system starts.
/// </summary>
public interface ICustomLoader
{
    /// <summary>Prepares the loader; called once on the main thread.</summary>
    void Initialize();
}
