/*
 * Reduces a scaled, turned box to a centre, unit axes and half sizes, so that the nearest-point,
 * ray and overlap tests become separate sums along three axes. From builds the value from a
 * collider's local box and world matrix, and the other methods only read it. PhysicsWorld calls
 * Overlap when both colliders are boxes.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box in world space: a centre, three unit axes and half sizes along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    public Vector3 X, Y, Z;
    public Vector3 Half;

    /// <summary>The box of local centre and size moved by a world matrix (row vectors).</summary>
    public static OrientedBox From(Vector3 center, Vector3 size, in Matrix4x4 m)
    {
        // With row vectors the matrix rows are the images of the local axes, so their lengths are
        // the scale: size 2 under scale 3 gives half size 3. An axis scaled to zero gets a unit
        // axis and half size 0, which avoids dividing by zero.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        var box = new OrientedBox
        {
            Center = Vector3.Transform(center, m),
            X = lx > 0 ? ax / lx : Vector3.UnitX,
            Y = ly > 0 ? ay / ly : Vector3.UnitY,
            Z = lz > 0 ? az / lz : Vector3.UnitZ,
            Half = Vector3.Abs(size) * 0.5f * new Vector3(lx, ly, lz),
        };
        return box;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

    public readonly Bounds Bounds
    {
        get
        {
            // Each world extent sums what the three axes reach in that direction: half sizes of 1
            // turned 45 degrees about Z give about 1.41 in X and Y, and 1 in Z.
            var e = new Vector3(
                MathF.Abs(X.X) * Half.X + MathF.Abs(Y.X) * Half.Y + MathF.Abs(Z.X) * Half.Z,
                MathF.Abs(X.Y) * Half.X + MathF.Abs(Y.Y) * Half.Y + MathF.Abs(Z.Y) * Half.Z,
                MathF.Abs(X.Z) * Half.X + MathF.Abs(Y.Z) * Half.Y + MathF.Abs(Z.Z) * Half.Z);
            return new Bounds { Center = Center, Extents = e };
        }
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        // A point inside comes back unchanged up to rounding, since no clamp bites. Half sizes
        // must not be negative, or Math.Clamp throws; From takes Abs for that.
        return Center
            + X * Math.Clamp(Vector3.Dot(d, X), -Half.X, Half.X)
            + Y * Math.Clamp(Vector3.Dot(d, Y), -Half.Y, Half.Y)
            + Z * Math.Clamp(Vector3.Dot(d, Z), -Half.Z, Half.Z);
    }

    /// <summary>Where a ray from outside enters the box, and the face's outward normal.</summary>
    public readonly bool Raycast(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // Narrows the span of the ray inside all three slabs. From x = -5 along +X at a half size
        // of 1, t1 is 4 and t2 is 6, so it enters at 4 with normal -X.
        float tMin = 0, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        var rel = ray.Origin - Center;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float h = Half[i];
            float e = Vector3.Dot(axis, rel), f = Vector3.Dot(axis, ray.Direction);
            // A ray parallel to this slab never crosses its faces, so only its offset decides, and
            // the division is avoided.
            if (MathF.Abs(f) < 1e-12f)
            {
                if (e < -h || e > h) return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // No entering face: the ray starts inside.
        if (enterAxis < 0) return false;
        distance = tMin;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Separating-axis test of two boxes.</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b)
    {
        // Nearly parallel edges give a cross axis close to zero, where rounding could fake a gap;
        // the padding tips such cases towards overlap.
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a.X), Vector3.Dot(d, a.Y), Vector3.Dot(d, a.Z) };
        var ha = a.Half;
        var hb = b.Half;
        for (int i = 0; i < 3; i++)
        {
            float ra = ha[i], rb = hb.X * ar[i * 3] + hb.Y * ar[i * 3 + 1] + hb.Z * ar[i * 3 + 2];
            // The comparison is strict, so boxes that just touch count as overlapping.
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha.X * ar[j] + ha.Y * ar[3 + j] + ha.Z * ar[6 + j], rb = hb[j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The axis here is a's axis i crossed with b's axis j. It is left unnormalised because
            // distance and radii scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * ar[i2 * 3 + j] + ha[i2] * ar[i1 * 3 + j];
                float rb = hb[j1] * ar[i * 3 + j2] + hb[j2] * ar[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }
}
