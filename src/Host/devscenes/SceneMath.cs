using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>Transform arithmetic the test scenes share: directions, point and direction transforms, turns.</summary>
public static class SceneMath
{
    /// <summary>The object's forward (+z) in world space.</summary>
    public static Vector3 Forward(Transform t) => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, t.Rotation));

    public static Vector3 TransformPoint(Transform t, Vector3 local) => Vector3.Transform(local, t.WorldMatrix);

    /// <summary>Rotation only: the scale does not lengthen a direction.</summary>
    public static Vector3 TransformDirection(Transform t, Vector3 local) => Vector3.Transform(local, t.Rotation);

    /// <summary>Row i of the matrix in column-vector form, so that row · (p, 1) is component i of the moved point.</summary>
    public static Vector4 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector4(m.M11, m.M21, m.M31, m.M41),
        1 => new Vector4(m.M12, m.M22, m.M32, m.M42),
        2 => new Vector4(m.M13, m.M23, m.M33, m.M43),
        _ => new Vector4(m.M14, m.M24, m.M34, m.M44),
    };

    /// <summary>Turns the object about its own local axis.</summary>
    public static void RotateLocal(Transform t, Vector3 axis, float degrees) =>
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180));

    /// <summary>Turns the object about a world point and a world axis, position and rotation both.</summary>
    public static void RotateAround(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);
        t.Position = point + Vector3.Transform(t.Position - point, q);
        t.Rotation = Quaternion.Normalize(q * t.Rotation);
    }
}
