using System.Numerics;

namespace nkorvu;

/// <summary>
/// One cubic curve through the control points p0, p0 + p1, p3 + p2 and p3. The polynomial
/// coefficients are worked out again only when a point changed since the last evaluation.
/// </summary>
public sealed class Bezier
{
    public Vector3 p0;
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;

    private Vector3 b0, b1, b2, b3;
    private float Ax, Ay, Az, Bx, By, Bz, Cx, Cy, Cz;

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    /// <summary>The point at parameter t; t is not clamped.</summary>
    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(
            Ax * t3 + Bx * t2 + Cx * t + p0.X,
            Ay * t3 + By * t2 + Cy * t + p0.Y,
            Az * t3 + Bz * t2 + Cz * t + p0.Z);
    }

    private void CheckConstant()
    {
        if (p0 == b0 && p1 == b1 && p2 == b2 && p3 == b3) return;
        (Ax, Bx, Cx) = Coefficients(p0.X, p1.X, p2.X, p3.X);
        (Ay, By, Cy) = Coefficients(p0.Y, p1.Y, p2.Y, p3.Y);
        (Az, Bz, Cz) = Coefficients(p0.Z, p1.Z, p2.Z, p3.Z);
        b0 = p0;
        b1 = p1;
        b2 = p2;
        b3 = p3;
    }

    private static (float A, float B, float C) Coefficients(float start, float startHandle, float endHandle, float end)
    {
        float c = 3 * ((start + startHandle) - start);
        float b = 3 * ((end + endHandle) - (start + startHandle)) - c;
        float a = end - start - c - b;
        return (a, b, c);
    }
}
