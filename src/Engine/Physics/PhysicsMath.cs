/*
 * Holds the finite-number check that guards physics input and the triangle geometry behind
 * MeshCollider's ray and nearest-point queries, all without state.
 */
using System.Numerics;

namespace Engine;

internal static class PhysicsMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The signs of these dot products tell which corner, edge or face region holds p; corners
        // and edges return early.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // With a at the origin, b = (4,0,0), c = (0,4,0) and p = (1,-1,0), d1 is 4 and d3 is -12,
        // so the fraction is 4/16 and the result (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face region is left, so the areas become weights that sum to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Distance along the ray to triangle abc from either side; false when it misses.</summary>
    public static bool RayTriangle(in Ray ray, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, pv);
        // A determinant near zero means a ray parallel to the plane or a triangle without area.
        // Its sign is ignored, so both sides can be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = ray.Origin - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(ray.Direction, qv) * inv;
        if (v < 0 || u + v > 1) return false;
        float t = Vector3.Dot(e2, qv) * inv;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}
