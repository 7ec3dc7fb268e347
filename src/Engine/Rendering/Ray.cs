using System.Numerics;

namespace Engine;

/// <summary>A half line: an origin and a unit direction (zero when it was given none).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>True when origin and direction are finite numbers and the direction has a length.</summary>
    public bool IsUsable => PhysicsMath.IsFinite(Origin) && Direction != Vector3.Zero;

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
