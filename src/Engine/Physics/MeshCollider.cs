using System.Numerics;

namespace Engine;

/// <summary>
/// A surface of triangles in its object's space (three indices per triangle), given or taken
/// from a mesh. Rays hit it from
/// either side; overlaps with other boxes and meshes are judged by their world boxes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private Vector3[] _world = Array.Empty<Vector3>();
    private Mesh _mesh;
    private int _meshVersion;

    /// <summary>The mesh whose triangles make the surface, followed when it changes; on an object with a mesh, that one.</summary>
    public Mesh SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _meshVersion = value?.Version ?? 0;
            if (value is { IsDestroyed: false }) SetTriangles(value.Vertices, value.Triangles);
            else SetTriangles(null, null);
        }
    }

    protected override void OnWake()
    {
        if (_mesh == null && ObjectMesh() is { IsDestroyed: false } mesh) SharedMesh = mesh;
    }

    private protected override bool SourceChanged()
    {
        if (_mesh is null || _mesh.IsDestroyed || _mesh.Version == _meshVersion) return false;
        SharedMesh = _mesh;
        return true;
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>The triangles; indices out of range or a count not a multiple of three are refused with a warning.</summary>
    public bool SetTriangles(Vector3[] vertices, int[] indices)
    {
        vertices ??= Array.Empty<Vector3>();
        indices ??= Array.Empty<int>();
        if (indices.Length % 3 != 0 || indices.Any(i => (uint)i >= (uint)vertices.Length) || !vertices.All(PhysicsMath.IsFinite))
        {
            Log.Warning($"Mesh collider on {Name}: the triangles are refused (bad indices or positions)");
            return false;
        }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _world = new Vector3[_vertices.Length];
        Changed();
        return true;
    }

    /// <summary>The local box around the vertices.</summary>
    public Bounds LocalBounds => Bounds.FromPoints(_vertices);

    private protected override bool Refresh(in Matrix4x4 world)
    {
        for (int i = 0; i < _vertices.Length; i++) _world[i] = Vector3.Transform(_vertices[i], world);
        WorldBounds = _world.Length > 0 ? Bounds.FromPoints(_world) : new Bounds { Center = world.Translation };
        return _indices.Length > 0 && PhysicsMath.IsFinite(WorldBounds.Center) && PhysicsMath.IsFinite(WorldBounds.Extents);
    }

    internal override bool RaycastWorld(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (!WorldBounds.IntersectRay(ray, out _)) return false;
        bool found = false;
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var a = _world[_indices[i]];
            var b = _world[_indices[i + 1]];
            var c = _world[_indices[i + 2]];
            if (PhysicsMath.RayTriangle(ray, a, b, c, out float t) && t < distance)
            {
                distance = t;
                var n = Vector3.Cross(b - a, c - a);
                // The normal faces the ray, whichever side was hit.
                normal = Vector3.Dot(n, ray.Direction) > 0 ? -n : n;
                found = true;
            }
        }
        if (found) normal = Vector3.Normalize(normal);
        else distance = 0;
        return found;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point)
    {
        var best = WorldBounds.Center;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var q = PhysicsMath.ClosestPointOnTriangle(point, _world[_indices[i]], _world[_indices[i + 1]], _world[_indices[i + 2]]);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestDist) { bestDist = d; best = q; }
        }
        return best;
    }
}
