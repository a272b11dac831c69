namespace Velko.UI;

/// <summary>
/// Base of effects that rewrite the vertex list of the graphic on their object (gradients, outlines,
/// shadows). Enabling, disabling or destroying the effect rebuilds the graphic; call
/// <see cref="Refresh"/> after changing the effect's own settings.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertices);

    /// <summary>Asks the graphic to rebuild with the effect's current settings.</summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();
}
