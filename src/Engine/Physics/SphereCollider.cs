/*
 * Keeps a ball's local centre and radius, and has Refresh derive the world-space centre, radius
 * and bounds from them. Setters store only what PhysicsWorld.Accept passes, then call Changed. Ray
 * and closest-point queries read just the world values, so they are as current as the last
 * Refresh.
 */
using System.Numerics;

namespace Engine;

/// <summary>A ball of a local centre and radius; its object's largest scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 Center
    {
        get => _center;
        set { if (PhysicsWorld.Accept(value, "sphere collider centre")) { _center = value; Changed(); } }
    }

    public float Radius
    {
        get => _radius;
        set { if (PhysicsWorld.Accept(value, "sphere collider radius")) { _radius = MathF.Abs(value); Changed(); } }
    }

    private protected override bool Refresh(in Matrix4x4 world)
    {
        WorldCenter = Vector3.Transform(_center, world);
        // The matrix's first three rows are the transformed axes, so their lengths are the scales:
        // 1, 2 and 3 turn radius 0.5 into 1.5.
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        WorldRadius = _radius * MathF.Max(sx, MathF.Max(sy, sz));
        WorldBounds = new Bounds { Center = WorldCenter, Extents = new Vector3(WorldRadius) };
        return PhysicsMath.IsFinite(WorldCenter) && float.IsFinite(WorldRadius);
    }

    internal override bool RaycastWorld(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = ray.Origin - WorldCenter;
        float c = Vector3.Dot(m, m) - WorldRadius * WorldRadius;
        // Starting inside (or on) the ball is no entering hit.
        if (c <= 0) return false;
        float b = Vector3.Dot(m, ray.Direction);
        if (b > 0) return false;
        // Solves t² + 2bt + c = 0, which needs a unit direction: from 5 away towards radius 1, b =
        // -5, c = 24, disc = 1, distance 4.
        float disc = b * b - c;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        if (distance < 0) distance = 0;
        var p = ray.GetPoint(distance);
        normal = WorldRadius > 0 ? Vector3.Normalize(p - WorldCenter) : -ray.Direction;
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point)
    {
        var d = point - WorldCenter;
        float len = d.Length();
        // Dividing is safe from zero, since len exceeds a non-negative radius here.
        return len <= WorldRadius ? point : WorldCenter + d * (WorldRadius / len);
    }
}
