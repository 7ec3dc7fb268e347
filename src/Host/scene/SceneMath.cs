using System.Numerics;
using Engine;

/// <summary>Turns and headings the scene behaviours share; forward is +Z, up is +Y.</summary>
internal static class SceneMath
{
    /// <summary>The rotation whose forward points along <paramref name="direction"/> with world up as up; <paramref name="fallback"/> when no such rotation exists (no direction, or straight up or down).</summary>
    public static Quaternion LookRotation(Vector3 direction, Quaternion fallback)
    {
        float length = direction.Length();
        if (!float.IsFinite(length) || length < 1e-6f) return fallback;
        var z = direction / length;
        var side = Vector3.Cross(Vector3.UnitY, z);
        float sideLength = side.Length();
        if (sideLength < 1e-6f) return fallback;
        var x = side / sideLength;
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public static void Rotate(Transform t, Vector3 degrees, bool local)
    {
        var delta = EulerAngles.ToQuaternion(degrees);
        if (local) t.LocalRotation = Quaternion.Normalize(t.LocalRotation * delta);
        else t.Rotation = Quaternion.Normalize(delta * t.Rotation);
    }

    public static Vector3 LocalEuler(Transform t) => EulerAngles.FromQuaternion(t.LocalRotation);

    public static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);
}
