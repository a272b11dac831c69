namespace Velko.UI;

/// <summary>
/// The vertex list a graphic builds. Vertices come in quads of four, top corners first: top-left,
/// top-right, bottom-right, bottom-left; effects that add vertices keep whole quads.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices;

    internal VertexHelper(List<UIVertex> vertices)
    {
        _vertices = vertices;
    }

    public int CurrentVertCount => _vertices.Count;

    public int CurrentQuadCount => _vertices.Count / 4;

    /// <summary>The vertices themselves, for effects that rewrite them in place.</summary>
    public List<UIVertex> Vertices => _vertices;

    public void Clear() => _vertices.Clear();

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    /// <summary>Adds a quad in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        _vertices.Add(bottomLeft);
    }

    /// <summary>Adds an axis-aligned quad over <paramref name="rect"/> with texture coordinates over <paramref name="uv"/>.</summary>
    public void AddRect(Rect rect, Rect uv, Color32 color)
    {
        AddQuad(
            new UIVertex(new Vector3(rect.XMin, rect.YMax), color, new Vector2(uv.XMin, uv.YMax)),
            new UIVertex(new Vector3(rect.XMax, rect.YMax), color, new Vector2(uv.XMax, uv.YMax)),
            new UIVertex(new Vector3(rect.XMax, rect.YMin), color, new Vector2(uv.XMax, uv.YMin)),
            new UIVertex(new Vector3(rect.XMin, rect.YMin), color, new Vector2(uv.XMin, uv.YMin)));
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex v) => _vertices[index] = v;
}
