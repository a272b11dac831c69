namespace Velko;

/// <summary>The renderer of a particle system: keeps its material, sorting layer and order; particles are not drawn.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}
