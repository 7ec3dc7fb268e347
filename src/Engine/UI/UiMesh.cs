namespace Engine.UI;

/// <summary>The corners and triangles a graphic fills for drawing; kept between frames until the graphic changes.</summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    /// <summary>Three indices per triangle.</summary>
    public int IndexCount => _indices.Count;

    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(in UiVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners in order around the quad, drawn as two triangles.</summary>
    public void AddQuad(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        int start = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }
}
