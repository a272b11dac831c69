namespace Velko.UI;

/// <summary>Draws the graphic four more times behind itself, moved diagonally by <see cref="Shadow.EffectDistance"/>, as an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled)
            return;
        Vector2 d = EffectDistance;
        AddCopies(vertices, stackalloc Vector2[]
        {
            new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y),
        });
    }
}
