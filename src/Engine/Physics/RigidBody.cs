using System.Numerics;

namespace Engine;

/// <summary>
/// A body the fixed step moves: velocity, gravity, drag and pushes. A kinematic body is moved
/// only by its owner. Bodies do not collide with one another; colliders on them still answer
/// queries and triggers.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _force;
    private Vector3 _impulse;

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    /// <summary>Slows the velocity by this fraction per second.</summary>
    public float Drag { get; set; }

    /// <summary>Slows the angular velocity by this fraction per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public float Mass
    {
        get => _mass;
        set { if (PhysicsWorld.Accept(value, "mass") && value > 0) _mass = value; }
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set { if (PhysicsWorld.Accept(value, "velocity")) _velocity = value; }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { if (PhysicsWorld.Accept(value, "angular velocity")) _angularVelocity = value; }
    }

    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Accept(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force / _mass; break;
            case ForceMode.Acceleration: _force += force; break;
            case ForceMode.Impulse: _impulse += force / _mass; break;
            case ForceMode.VelocityChange: _impulse += force; break;
        }
    }

    /// <summary>
    /// A blast at a world point: the push points from the point (moved down by the upward
    /// modifier, which lifts what it throws) to the body's nearest collider point, and falls off
    /// linearly from full at the point to nothing at the radius (a radius of 0 has no falloff).
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Accept(force, "explosion force") || !PhysicsWorld.Accept(position, "explosion position") ||
            !PhysicsWorld.Accept(radius, "explosion radius") || !PhysicsWorld.Accept(upwardsModifier, "explosion lift"))
            return;
        var target = NearestPoint(position);
        float distance = Vector3.Distance(target, position);
        if (radius > 0 && distance > radius) return;
        float falloff = radius > 0 ? 1f - distance / radius : 1f;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var dir = target - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    private Vector3 NearestPoint(Vector3 point)
    {
        var best = Transform.Position;
        float bestDist = float.PositiveInfinity;
        foreach (var c in SceneObject.GetComponents<Collider>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var q = c.ClosestPoint(point);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestDist) { bestDist = d; best = q; }
        }
        return best;
    }

    internal void Step(float dt, Vector3 gravity)
    {
        if (IsKinematic)
        {
            _force = _impulse = Vector3.Zero;
            return;
        }
        var v = _velocity + _impulse + _force * dt;
        if (UseGravity) v += gravity * dt;
        v *= Math.Clamp(1f - Drag * dt, 0f, 1f);
        _force = _impulse = Vector3.Zero;
        if (!PhysicsMath.IsFinite(v)) v = Vector3.Zero;
        _velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;

        var w = _angularVelocity * Math.Clamp(1f - AngularDrag * dt, 0f, 1f);
        _angularVelocity = w;
        float angle = w.Length() * dt;
        if (angle > 0 && float.IsFinite(angle))
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * Transform.Rotation);
    }

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Remove(this);
}
