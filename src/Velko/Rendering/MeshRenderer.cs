namespace Velko;

/// <summary>A renderer of 3D meshes. Meshes are not drawn by the backends; material, layer and sorting are kept for code that reads them.</summary>
public class MeshRenderer : Renderer
{
}
