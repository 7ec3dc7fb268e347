/*
 * Bends the shared mesh on the CPU into one private mesh whose vertices are already in world
 * space, so it is drawn with an identity model matrix. Bounds and MeshToDraw both check CanSkin
 * and then call Skin; the first call in a frame does the work and later ones reuse it. When bones
 * or weights do not fit the mesh, the shared mesh is used rigidly under the object's own world
 * matrix. BakeMesh forces a fresh pass and moves the result out of world space.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bones by its weights, through the
/// mesh's bind poses. The skinned shape is worked out once a frame on the CPU; <see cref="BakeMesh"/>
/// copies it into a plain mesh.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly Mesh _skinned = new("Skinned") { IsDynamic = true };
    /// <summary>
    /// One matrix per bind pose, refilled by Skin on each pass and read by Part.
    /// </summary>
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private int _skinnedFrame = -1;
    private int _sourceVersion = -1;
    private Mesh _source;

    public Mesh SharedMesh { get; set; }

    /// <summary>The bones, in the order of the mesh's bind poses.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public Transform RootBone { get; set; }

    /// <summary>
    /// The lengths must agree because Skin indexes Bones by bind pose and the weights by vertex
    /// with no further check.
    /// </summary>
    private bool CanSkin(Mesh mesh) =>
        Bones != null && Bones.Length > 0 && mesh.BindPoseSpan.Length == Bones.Length && mesh.BoneWeightSpan.Length == mesh.VertexCount;

    public override Bounds Bounds
    {
        get
        {
            var m = SharedMesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            if (!CanSkin(m)) return m.Bounds.Transformed(Transform.WorldMatrix);
            return Skin().Bounds;
        }
    }

    internal override Mesh MeshToDraw(out Matrix4x4 model)
    {
        var m = SharedMesh;
        if (m is null || m.IsDestroyed) { model = Matrix4x4.Identity; return null; }
        if (!CanSkin(m)) { model = Transform.WorldMatrix; return m; }
        model = Matrix4x4.Identity;
        return Skin();
    }

    /// <summary>The current shape into a plain mesh, relative to this object's position and rotation (its scale kept).</summary>
    public void BakeMesh(Mesh into)
    {
        if (into == null || SharedMesh == null) return;
        var src = SharedMesh;
        Vector3[] world;
        Vector3[] normals;
        if (CanSkin(src))
        {
            // The bones may have moved since this frame's draw.
            _skinnedFrame = -1;
            var s = Skin();
            world = s.VertexSpan.ToArray();
            normals = s.NormalSpan.ToArray();
        }
        else
        {
            var m = Transform.WorldMatrix;
            world = src.VertexSpan.ToArray();
            normals = src.NormalSpan.ToArray();
            for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(world[i], m);
            for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], m));
        }
        // Only rotation and position are undone, so scale stays in the vertices: a rigid vertex at
        // x = 1 under scale 2 bakes to x = 2.
        Matrix4x4.Decompose(Transform.WorldMatrix, out _, out var rot, out var pos);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var toLocal);
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(world[i], toLocal);
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.TransformNormal(normals[i], toLocal);
        into.Clear();
        into.Vertices = world;
        // A rigid source without normals yields an empty array, which is not assigned.
        if (normals.Length == world.Length) into.Normals = normals;
        into.Colors = src.Colors;
        into.Uv = src.Uv;
        into.Uv2 = src.Uv2;
        into.SubMeshCount = src.SubMeshCount;
        for (int i = 0; i < src.SubMeshCount; i++) into.SetTriangles(src.GetTriangles(i), i);
    }

    /// <summary>The skinned shape in world space, worked out at most once a frame.</summary>
    private Mesh Skin()
    {
        var src = SharedMesh;
        // A bone moved after this frame's pass does not show until the next frame, unless
        // _skinnedFrame is reset as BakeMesh does.
        if (_skinnedFrame == Time.FrameCount && ReferenceEquals(_source, src) && _sourceVersion == src.Version) return _skinned;
        // Moving bones change only positions and normals, so the topology is copied again only for
        // another mesh or version.
        if (!ReferenceEquals(_source, src) || _sourceVersion != src.Version)
        {
            _skinned.CopyTopologyFrom(src);
            _source = src;
            _sourceVersion = src.Version;
        }
        var binds = src.BindPoseSpan;
        if (_skin.Length != binds.Length) _skin = new Matrix4x4[binds.Length];
        // The bind pose applies first, then the bone: a vertex at x = 5, a bind pose shifting by
        // -4 and a bone now at x = 7 give 8. A null or destroyed bone leaves the bind pose alone.
        for (int b = 0; b < binds.Length; b++)
            _skin[b] = Bones[b] is { IsDestroyed: false } bone ? binds[b] * bone.WorldMatrix : binds[b];
        var verts = src.VertexSpan;
        var norms = src.NormalSpan;
        var weights = src.BoneWeightSpan;
        _skinned.EnsureWritable(verts.Length, out var outV, out var outN);
        // Starting at opposite extremes lets the first vertex set both corners.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var w = weights[i];
            var m = Weighted(w);
            var p = Vector3.Transform(verts[i], m);
            outV[i] = p;
            outN[i] = i < norms.Length ? Vector3.Normalize(Vector3.TransformNormal(norms[i], m)) : Vector3.UnitY;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Without vertices the corners still hold their starting extremes, which would make an
        // inverted box.
        _skinned.Bounds = verts.Length > 0 ? Bounds.FromMinMax(min, max) : default;
        _skinned.MarkChanged();
        _skinnedFrame = Time.FrameCount;
        return _skinned;
    }

    /// <summary>
    /// Blends the bone matrices by weight, skipping zero weights after the first. Nothing
    /// normalises the weights, so they must sum to 1; a sum of 0.5 would pull the vertex halfway to
    /// the world origin.
    /// </summary>
    private Matrix4x4 Weighted(in BoneWeight w)
    {
        var m = Part(w.BoneIndex0, w.Weight0);
        if (w.Weight1 != 0) m += Part(w.BoneIndex1, w.Weight1);
        if (w.Weight2 != 0) m += Part(w.BoneIndex2, w.Weight2);
        if (w.Weight3 != 0) m += Part(w.BoneIndex3, w.Weight3);
        return m;
    }

    /// <summary>
    /// The unsigned compare rejects negative indices too, as -1 becomes 4294967295. A bad index
    /// contributes the identity, keeping its share of the weight.
    /// </summary>
    private Matrix4x4 Part(int bone, float weight) =>
        (uint)bone < (uint)_skin.Length ? _skin[bone] * weight : Matrix4x4.Identity * weight;

    /// <summary>
    /// The skinned mesh belongs to this renderer and goes with it; SharedMesh is left alone.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _skinned.Destroy();
    }
}
