/*
 * Bakes a small two-bone strip on the CPU side and compares vertex positions worked out by hand.
 * Strip builds the actor, its bones and the mesh, and the test then moves a bone or the whole
 * actor and bakes again into the same mesh.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();

    public void Dispose() => _loop.Dispose();

    /// <summary>A strip of four vertices: the lower two follow bone 0, the upper two bone 1.</summary>
    internal static (SkinnedMeshRenderer Renderer, Transform Lower, Transform Upper) Strip()
    {
        var root = new SceneObject("actor");
        var lower = new SceneObject("lower").Transform;
        lower.SetParent(root.Transform);
        var upper = new SceneObject("upper").Transform;
        upper.SetParent(lower);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("strip")
        {
            Vertices = new[] { new Vector3(-0.5f, 0, 0), new Vector3(-0.5f, 2, 0), new Vector3(0.5f, 2, 0), new Vector3(0.5f, 0, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        mesh.BoneWeights = new[] { new BoneWeight(0, 1), new BoneWeight(1, 1), new BoneWeight(1, 1), new BoneWeight(0, 1) };
        // Bind poses are the inverse world matrices of the bones at rest, so they must be taken
        // before a test moves any bone.
        Matrix4x4.Invert(lower.WorldMatrix, out var bindLower);
        Matrix4x4.Invert(upper.WorldMatrix, out var bindUpper);
        mesh.BindPoses = new[] { bindLower, bindUpper };
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = new[] { lower, upper };
        r.SharedMaterial = Material.Default;
        return (r, lower, upper);
    }

    [Fact]
    public void The_pose_bake_follows_each_vertex_bone()
    {
        var (r, lower, upper) = Strip();
        var baked = new Mesh();
        r.BakeMesh(baked);
        Assert.Equal(new Vector3(0.5f, 2, 0), baked.Vertices[2]);

        upper.LocalPosition = new Vector3(3, 1, 0);
        // Vertex 2 follows only the upper bone: its bind pose takes (0.5, 2, 0) to (0.5, 1, 0),
        // and the bone's new place (3, 1, 0) brings it to (3.5, 2, 0).
        r.BakeMesh(baked);
        Assert.Equal(new Vector3(3.5f, 2, 0), baked.Vertices[2]);
        Assert.Equal(new Vector3(0.5f, 0, 0), baked.Vertices[3]);

        // Baked relative to the renderer's own place.
        r.Transform.LocalPosition = new Vector3(10, 0, 0);
        r.BakeMesh(baked);
        Assert.Equal(new Vector3(3.5f, 2, 0), baked.Vertices[2]);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, baked.Triangles);
        // Bounds are in world space, so they include the actor's shift: 3.5 + 10. Depth is zeroed
        // because only the width and height are under test.
        Assert.Equal(new Vector3(13.5f, 2, 0), r.Bounds.Max with { Z = 0 });
    }
}
