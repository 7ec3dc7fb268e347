using System.Numerics;

namespace Engine;

/// <summary>A box of a local centre and size, turned and scaled with its object; added to an object with a mesh, it starts around the mesh's bounds.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    internal OrientedBox World;

    public Vector3 Center
    {
        get => _center;
        set { if (PhysicsWorld.Accept(value, "box collider centre")) { _center = value; Changed(); } }
    }

    public Vector3 Size
    {
        get => _size;
        set { if (PhysicsWorld.Accept(value, "box collider size")) { _size = Vector3.Abs(value); Changed(); } }
    }

    protected override void OnWake()
    {
        var mesh = ObjectMesh();
        if (mesh is { IsDestroyed: false, VertexCount: > 0 }) FitTo(mesh.Bounds);
    }

    /// <summary>Makes the box cover local bounds (a mesh's, for instance).</summary>
    public void FitTo(Bounds localBounds)
    {
        Center = localBounds.Center;
        Size = localBounds.Size;
    }

    private protected override bool Refresh(in Matrix4x4 world)
    {
        World = OrientedBox.From(_center, _size, world);
        WorldBounds = World.Bounds;
        return PhysicsMath.IsFinite(World.Center) && PhysicsMath.IsFinite(World.Half);
    }

    internal override bool RaycastWorld(in Ray ray, out float distance, out Vector3 normal) =>
        World.Raycast(ray, out distance, out normal);

    internal override Vector3 ClosestPointWorld(Vector3 point) => World.ClosestPoint(point);
}
