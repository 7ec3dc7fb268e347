/*
 * Answers tests on a box: containment, overlap, nearest point and ray entry. Corners are worked
 * out on demand from Center and Extents; the growing methods widen those corners and rebuild the
 * centre form through FromMinMax. The constructor and Size take absolute values, so a negative
 * size turns positive, while a direct write to Extents has to be non-negative itself for the tests
 * to hold. Touching faces count as inside.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world or local units: a centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The smallest box around the points; an empty box at the origin when there are none.</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return FromMinMax(min, max);
    }

    /// <summary>
    /// A default box counts as the point at the origin, so growing it by (4, 0, 0) gives centre (2,
    /// 0, 0) and half sizes (2, 0, 0).
    /// </summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        // On one axis, half sizes 1 and 2 with centres 3 apart give 3 <= 3, so boxes that just
        // touch intersect.
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>The box around this one after a transform (its eight corners moved).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        // Translation moves the centre alone; a quarter turn about z takes half sizes (2, 1, 0) to
        // (1, 2, 0).
        var c = Vector3.Transform(Center, m);
        // Each world half size is the sum of the absolute axis images.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    /// <summary>Distance along the ray to where it enters the box (0 when it starts inside); false when it misses.</summary>
    public readonly bool IntersectRay(in Ray ray, out float distance)
    {
        distance = 0;
        // Starting at 0 drops a box behind the origin: its exit is negative, so tMin exceeds tMax.
        float tMin = 0, tMax = float.PositiveInfinity;
        var min = Min;
        var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis];
            // A ray parallel to these two faces gives no usable 1 / d, so its origin alone
            // decides.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (min[axis] - o) * inv, t2 = (max[axis] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Counted in lengths of the direction: from (-5, 0, 0) along (1, 0, 0), a box from -1 to 1
        // is entered at 4.
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
