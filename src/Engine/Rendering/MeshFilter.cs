namespace Engine;

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh _instance;

    public Mesh SharedMesh { get; set; }

    /// <summary>The object's own copy of its mesh, made on first use; changes stay on this object.</summary>
    public Mesh Mesh
    {
        get
        {
            if (_instance is { IsDestroyed: false } && ReferenceEquals(_instance, SharedMesh)) return _instance;
            if (SharedMesh == null) return SharedMesh = _instance = new Mesh();
            var copy = new Mesh(SharedMesh.Name + " Instance") { Vertices = SharedMesh.Vertices };
            copy.Normals = SharedMesh.Normals;
            copy.Colors = SharedMesh.Colors;
            copy.Uv = SharedMesh.Uv;
            copy.Uv2 = SharedMesh.Uv2;
            copy.SubMeshCount = SharedMesh.SubMeshCount;
            for (int i = 0; i < SharedMesh.SubMeshCount; i++) copy.SetTriangles(SharedMesh.GetTriangles(i), i);
            copy.BoneWeights = SharedMesh.BoneWeights;
            copy.BindPoses = SharedMesh.BindPoses;
            return SharedMesh = _instance = copy;
        }
        set => SharedMesh = value;
    }
}
