using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer whose triangles are built anew for each camera that draws it, facing that camera:
/// lines, trails and particles. Without a material of its own it draws with "Engine/Ribbon"
/// (blended, both sides), tinted by the vertex colours.
/// </summary>
public abstract class EffectRenderer : Renderer
{
    private static Material s_default;
    private const int KeptSizes = 16;

    private sealed class VertexArrays
    {
        public Vector3[] Positions;
        public Color[] Colors;
        public Vector2[] Uvs;
    }

    private readonly RibbonBuffer _buffer = new();
    private readonly Mesh _mesh;
    // The mesh takes exact-size arrays; those of the sizes seen lately are kept for reuse.
    private readonly Dictionary<int, VertexArrays> _vertexArrays = new();
    private readonly Dictionary<int, int[]> _indexArrays = new();

    private protected EffectRenderer(string meshName) => _mesh = new Mesh(meshName) { IsDynamic = true };

    /// <summary>The material effects draw with unless given one.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            // Shaders are loaded anew with each window: the material follows the one loaded now.
            var shader = Shader.Find("Engine/Ribbon");
            if (s_default is { IsDestroyed: false } && ReferenceEquals(s_default.Shader, shader)) return s_default;
            s_default = new Material(shader) { Name = "Default-Effect" };
            return s_default;
        }
    }

    /// <summary>Adds this frame's triangles as the viewer at that place, with those right and up axes, sees them.</summary>
    private protected abstract void Build(Vector3 viewer, Vector3 right, Vector3 up, RibbonBuffer into);

    /// <summary>The world box around the points the effect is built from.</summary>
    private protected abstract Bounds PointBounds();

    public override Bounds Bounds => PointBounds();

    protected override void OnWake()
    {
        if (SharedMaterial == null) SharedMaterial = DefaultMaterial;
    }

    internal override Mesh MeshToDraw(out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        var camera = Camera.Current ?? Camera.Main;
        var viewer = camera?.Transform.Position ?? Vector3.Zero;
        var rotation = camera?.Transform.Rotation ?? Quaternion.Identity;
        _buffer.Clear();
        Build(viewer, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), _buffer);
        if (_buffer.IndexCount == 0) return null;
        var v = VerticesOf(_buffer.VertexCount);
        _buffer.Positions.CopyTo(v.Positions);
        _buffer.Colors.CopyTo(v.Colors);
        _buffer.Uvs.CopyTo(v.Uvs);
        var indices = IndicesOf(_buffer.IndexCount);
        _buffer.Indices.CopyTo(indices);
        _mesh.SetGeometry(v.Positions, v.Colors, v.Uvs, indices, Bounds.FromPoints(_buffer.Positions));
        return _mesh;
    }

    private VertexArrays VerticesOf(int count)
    {
        if (_vertexArrays.TryGetValue(count, out var v)) return v;
        if (_vertexArrays.Count >= KeptSizes) _vertexArrays.Clear();
        v = new VertexArrays { Positions = new Vector3[count], Colors = new Color[count], Uvs = new Vector2[count] };
        _vertexArrays.Add(count, v);
        return v;
    }

    private int[] IndicesOf(int count)
    {
        if (_indexArrays.TryGetValue(count, out var a)) return a;
        if (_indexArrays.Count >= KeptSizes) _indexArrays.Clear();
        _indexArrays.Add(count, a = new int[count]);
        return a;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Destroy();
    }
}
