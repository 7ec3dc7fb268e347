/*
 * Carries a ray query's result; in a default hit Collider is null, so Transform and RigidBody are
 * too.
 */
using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider?.Transform;
    public readonly RigidBody RigidBody => Collider?.AttachedBody;
}
