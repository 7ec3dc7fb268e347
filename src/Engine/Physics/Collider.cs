using System.Numerics;

namespace Engine;

/// <summary>
/// A shape in the physics world. Enabled colliders on active objects are found by rays and
/// overlap queries on their object's layer; a trigger collider reports colliders that enter and
/// leave it (<see cref="ITriggerHandler"/>). World shapes are refreshed lazily after any transform moved.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    internal Bounds WorldBounds;
    internal bool Usable;
    internal int SyncedVersion = -1;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; PhysicsWorld.ShapesChanged(); }
    }

    /// <summary>The rigid body on this object or the nearest ancestor, or null.</summary>
    public RigidBody AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<RigidBody>();
                if (body != null) return body;
            }
            return null;
        }
    }

    /// <summary>The world box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            Sync();
            return WorldBounds;
        }
    }

    /// <summary>The collider's point nearest to a world point (the point itself when it lies inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Sync();
        return Usable ? ClosestPointWorld(point) : Transform.Position;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, out hit, float.PositiveInfinity);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!ray.IsUsable || float.IsNaN(maxDistance)) return false;
        Sync();
        if (!Usable || !RaycastWorld(ray, out float d, out var n) || d > maxDistance) return false;
        hit = new RaycastHit { Collider = this, Distance = d, Normal = n, Point = ray.GetPoint(d) };
        return true;
    }

    internal void Sync()
    {
        if (SyncedVersion == Transform.PoseVersion && !SourceChanged()) return;
        SyncedVersion = Transform.PoseVersion;
        var world = Transform.WorldMatrix;
        Usable = Refresh(world);
    }

    internal void MarkDirty() => SyncedVersion = -1;

    /// <summary>True (once) when what the shape is made from changed since it was last built.</summary>
    private protected virtual bool SourceChanged() => false;

    /// <summary>The mesh the object draws, for shapes that take theirs from it.</summary>
    private protected Mesh ObjectMesh() =>
        GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<SkinnedMeshRenderer>()?.SharedMesh;

    /// <summary>Rebuilds the world shape and <see cref="WorldBounds"/>; false when it has no extent to hit.</summary>
    private protected abstract bool Refresh(in Matrix4x4 world);

    /// <summary>The entering hit with a ray that starts outside the shape.</summary>
    internal abstract bool RaycastWorld(in Ray ray, out float distance, out Vector3 normal);

    internal abstract Vector3 ClosestPointWorld(Vector3 point);

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Remove(this);

    private protected void Changed()
    {
        MarkDirty();
        PhysicsWorld.ShapesChanged();
    }
}
