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

    private readonly RibbonBuffer _buffer = new();
    private readonly Mesh _mesh;
    // The mesh uses the front of these: they grow by doubling, so an effect whose size changes
    // every frame (particles being born) makes new ones only now and then.
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();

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
        int vertices = _buffer.VertexCount, indices = _buffer.IndexCount;
        if (_positions.Length < vertices)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(vertices, 16));
            _positions = new Vector3[size];
            _colors = new Color[size];
            _uvs = new Vector2[size];
        }
        if (_indices.Length < indices) _indices = new int[BitOperations.RoundUpToPowerOf2((uint)Math.Max(indices, 16))];
        _buffer.Positions.CopyTo(_positions);
        _buffer.Colors.CopyTo(_colors);
        _buffer.Uvs.CopyTo(_uvs);
        _buffer.Indices.CopyTo(_indices);
        _mesh.SetGeometry(_positions, _colors, _uvs, vertices, _indices, indices, Bounds.FromPoints(_buffer.Positions));
        return _mesh;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Destroy();
    }
}
