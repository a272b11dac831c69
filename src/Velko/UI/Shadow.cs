namespace Velko.UI;

/// <summary>Draws the graphic once more behind itself, moved by <see cref="EffectDistance"/> and in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _color = new(0f, 0f, 0f, 0.5f);
    private Vector2 _distance = new(1f, -1f);

    public Color EffectColor
    {
        get => _color;
        set
        {
            _color = value;
            Refresh();
        }
    }

    public Vector2 EffectDistance
    {
        get => _distance;
        set
        {
            _distance = value;
            Refresh();
        }
    }

    /// <summary>Multiply the effect colour's alpha with the graphic's own vertex alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled)
            return;
        AddCopies(vertices, stackalloc Vector2[] { _distance });
    }

    /// <summary>Puts one tinted copy of the original vertices per offset in front of the list, so the original draws last (on top).</summary>
    protected void AddCopies(VertexHelper vertices, ReadOnlySpan<Vector2> offsets)
    {
        List<UIVertex> list = vertices.Vertices;
        int count = list.Count;
        var original = list.ToArray();
        list.Clear();
        foreach (Vector2 offset in offsets)
        {
            for (int i = 0; i < count; i++)
            {
                UIVertex v = original[i];
                v.Position = new Vector3(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Position.Z);
                Color32 c = _color;
                if (UseGraphicAlpha)
                    c.A = (byte)(c.A * original[i].Color.A / 255);
                v.Color = c;
                list.Add(v);
            }
        }
        list.AddRange(original);
    }
}
