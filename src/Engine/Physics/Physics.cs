using System.Numerics;

namespace Engine;

/// <summary>Queries of the physics world: rays and overlapping spheres, filtered by layer masks.</summary>
public static class Physics
{
    private static readonly List<Collider> s_found = new();

    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// The nearest collider a ray enters within the distance on the mask's layers. A ray that
    /// starts inside a box or ball does not hit it; a zero or non-finite ray hits nothing.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        hit = default;
        if (!ray.IsUsable)
        {
            if (!PhysicsMath.IsFinite(ray.Origin)) PhysicsWorld.Accept(ray.Origin, "ray origin");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float best = maxDistance;
        Collider bestCollider = null;
        Vector3 bestNormal = default;
        var colliders = PhysicsWorld.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger && !includeTriggers) continue;
            // The world holds only enabled colliders on active objects.
            if (!Layers.InMask(c.SceneObject.Layer, layerMask)) continue;
            c.Sync();
            if (!c.Usable) continue;
            if (!c.WorldBounds.IntersectRay(ray, out float enter) || enter > best) continue;
            if (c.RaycastWorld(ray, out float d, out var n) && d <= best && (bestCollider == null || d < best))
            {
                best = d;
                bestCollider = c;
                bestNormal = n;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit { Collider = bestCollider, Distance = best, Normal = bestNormal, Point = ray.GetPoint(best) };
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask)
    {
        if (!PhysicsMath.IsFinite(direction))
        {
            PhysicsWorld.Accept(direction, "ray direction");
            hit = default;
            return false;
        }
        return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    }

    /// <summary>Every collider on the mask's layers that touches or lies inside the ball.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        s_found.Clear();
        Collect(center, radius, layerMask, includeTriggers, s_found, int.MaxValue);
        var result = s_found.ToArray();
        s_found.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with up to its length of overlapping colliders and answers how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        if (results == null || results.Length == 0) return 0;
        s_found.Clear();
        Collect(center, radius, layerMask, includeTriggers, s_found, results.Length);
        int n = s_found.Count;
        s_found.CopyTo(results);
        s_found.Clear();
        return n;
    }

    private static void Collect(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> into, int limit)
    {
        if (!PhysicsWorld.Accept(center, "sphere centre") || !PhysicsWorld.Accept(radius, "sphere radius") || radius < 0) return;
        var probe = new Bounds { Center = center, Extents = new Vector3(radius) };
        foreach (var c in PhysicsWorld.Colliders)
        {
            if (into.Count >= limit) return;
            if (c.IsTrigger && !includeTriggers) continue;
            if (!Layers.InMask(c.SceneObject.Layer, layerMask)) continue;
            c.Sync();
            if (!c.Usable || !probe.Intersects(c.WorldBounds)) continue;
            if (PhysicsWorld.SphereOverlaps(c, center, radius)) into.Add(c);
        }
    }
}
