namespace Velko.UI;

/// <summary>
/// A component that rewrites the vertex list of the graphic on its object after each rebuild (outline,
/// gradient, shadow effects). Runs on the main thread, in component order; call
/// <see cref="Graphic.SetVerticesDirty"/> when its own settings change.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertices);
}
