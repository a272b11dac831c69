namespace Velko;

/// <summary>A renderer of skinned (animated) meshes: a stand-in that keeps material, layer and sorting; not drawn.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
}
