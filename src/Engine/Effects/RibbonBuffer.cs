using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles built anew each time they are drawn (lines, trails, particles): world positions,
/// colours and texture coordinates per vertex, three indices per triangle. Its arrays grow and
/// are kept, so a steady scene builds without allocating.
/// </summary>
public sealed class RibbonBuffer
{
    private Vector3[] _positions = new Vector3[16];
    private Color[] _colors = new Color[16];
    private Vector2[] _uvs = new Vector2[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear() => VertexCount = IndexCount = 0;

    public int AddVertex(Vector3 position, Color color, Vector2 uv)
    {
        if (VertexCount == _positions.Length)
        {
            int n = _positions.Length * 2;
            Array.Resize(ref _positions, n);
            Array.Resize(ref _colors, n);
            Array.Resize(ref _uvs, n);
        }
        _positions[VertexCount] = position;
        _colors[VertexCount] = color;
        _uvs[VertexCount] = uv;
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Two triangles over the corners a, b, c, d in order round the quad.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }
}
