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

    /// <summary>
    /// The ray from a camera through a screen point: pixels from the top left of a viewport of the
    /// given size, through the view and projection matrices (row vectors, as System.Numerics builds them).
    /// </summary>
    public static Ray FromScreenPoint(Vector2 screen, float width, float height, in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (width <= 0 || height <= 0 || !Matrix4x4.Invert(view * projection, out var inverse)) return default;
        float x = screen.X / width * 2f - 1f;
        float y = 1f - screen.Y / height * 2f;
        var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        if (MathF.Abs(near.W) < 1e-12f || MathF.Abs(far.W) < 1e-12f) return default;
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
