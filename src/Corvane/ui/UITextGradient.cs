using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>Colours each glyph quad from <see cref="topColor"/> at its top to <see cref="bottomColor"/> at its bottom.</summary>
public class UITextGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    public int m_verticalCount = 4;

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled || m_verticalCount <= 0)
            return;
        for (int i = 0; i < vertices.CurrentVertCount; i++)
        {
            int r = i % m_verticalCount;
            if (r > 3)
                continue;
            UIVertex v = vertices.GetVertex(i);
            v.Color = r < 2 ? topColor : bottomColor;
            vertices.SetVertex(i, v);
        }
    }
}
