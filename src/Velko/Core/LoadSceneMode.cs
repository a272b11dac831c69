namespace Velko;

/// <summary>Whether a scene load replaces the loaded scenes or is added to them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
