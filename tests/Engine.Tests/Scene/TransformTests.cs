/*
 * Checks with a parent and child that world rotation and world matrix describe the same turn,
 * first when reading the rotation and then when setting it.
 */
using System.Numerics;

namespace Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    [Fact]
    public void World_rotation_turns_by_the_child_first_and_agrees_with_the_world_matrix()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // The child's turn takes Z to (0, -1, 0) and the parent's turn about Y leaves that alone.
        // In the opposite order the result would be (1, 0, 0), so a swapped multiplication is
        // caught.
        var byMatrix = Vector3.TransformNormal(Vector3.UnitZ, child.Transform.WorldMatrix);
        var byRotation = Vector3.Transform(Vector3.UnitZ, child.Transform.Rotation);
        Assert.Equal(0, Vector3.Distance(new Vector3(0, -1, 0), byMatrix), 4);
        Assert.Equal(0, Vector3.Distance(byMatrix, byRotation), 4);

        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // The parent is still turned, so the setter must take its rotation out of the local one.
        child.Transform.Rotation = wanted;
        Assert.Equal(0, Vector3.Distance(Vector3.Transform(Vector3.UnitX, wanted), Vector3.TransformNormal(Vector3.UnitX, child.Transform.WorldMatrix)), 4);
    }
}
