/*
 * Keeps the shared lists of colliders and bodies and runs the fixed step over them. FixedStep
 * moves the bodies first, then ReportTriggers compares the pairs touching now with those of the
 * last step and tells the handlers on both objects about the differences. The Physics queries read
 * the same collider list and share SphereOverlaps. Colliders must be synced before their world
 * shapes are compared.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The colliders and bodies in play. The fixed step moves the bodies, then reports triggers that
/// began or stopped overlapping a collider since the last step.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem
{
    private static readonly PhysicsWorld s_instance = new();
    internal static readonly List<Collider> Colliders = new();
    private static readonly List<RigidBody> s_bodies = new();
    private static readonly List<RigidBody> s_bodySnapshot = new();
    /// <summary>
    /// Pairs found by the last step, keyed by Key; the two dictionaries swap roles each time pairs
    /// are compared, so neither is rebuilt.
    /// </summary>
    private static Dictionary<long, (Collider Trigger, Collider Other)> s_touching = new();
    private static Dictionary<long, (Collider Trigger, Collider Other)> s_touchingNext = new();
    private static readonly List<(Collider Trigger, Collider Other, bool Enter)> s_events = new();
    /// <summary>
    /// Number of triggers in Colliders, or -1 when it must be counted again.
    /// </summary>
    private static int s_triggerCount;

    /// <summary>
    /// Adding twice keeps one entry, so the collider is not tested or counted double, but it is
    /// still marked dirty.
    /// </summary>
    public static void Add(Collider c)
    {
        FrameSystems.Register(s_instance);
        if (!Colliders.Contains(c)) Colliders.Add(c);
        c.MarkDirty();
        ShapesChanged();
    }

    public static void Remove(Collider c)
    {
        Colliders.Remove(c);
        ShapesChanged();
    }

    public static void Add(RigidBody b)
    {
        FrameSystems.Register(s_instance);
        if (!s_bodies.Contains(b)) s_bodies.Add(b);
    }

    public static void Remove(RigidBody b) => s_bodies.Remove(b);

    /// <summary>
    /// Only marks the count as stale; the next ReportTriggers recounts.
    /// </summary>
    public static void ShapesChanged() => s_triggerCount = -1;

    /// <summary>Refuses numbers that are not finite, with a warning, so they never reach the world.</summary>
    public static bool Accept(Vector3 v, string what)
    {
        if (PhysicsMath.IsFinite(v)) return true;
        Log.Warning($"Physics: refused a {what} that is not a finite number: {v}");
        return false;
    }

    public static bool Accept(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"Physics: refused a {what} that is not a finite number: {v}");
        return false;
    }

    public void FixedStep()
    {
        float dt = Time.DeltaTime;
        var gravity = Physics.Gravity;
        // Walks a copy, because changing a list during foreach throws; the active check then skips
        // a body that was switched off meanwhile.
        s_bodySnapshot.Clear();
        s_bodySnapshot.AddRange(s_bodies);
        foreach (var b in s_bodySnapshot)
            if (b.IsActiveAndEnabled) b.Step(dt, gravity);
        ReportTriggers();
    }

    private static void ReportTriggers()
    {
        if (s_triggerCount < 0)
        {
            s_triggerCount = 0;
            foreach (var c in Colliders) if (c.IsTrigger) s_triggerCount++;
        }
        // With no triggers left, remembered pairs still need a pass so that they can end.
        if (s_triggerCount == 0 && s_touching.Count == 0) return;

        s_touchingNext.Clear();
        foreach (var trigger in Colliders)
        {
            if (!trigger.IsTrigger || !trigger.IsActiveAndEnabled) continue;
            trigger.Sync();
            if (!trigger.Usable) continue;
            foreach (var other in Colliders)
            {
                // Triggers do not report each other, nor colliders on their own object.
                if (other.IsTrigger || other.SceneObject == trigger.SceneObject || !other.IsActiveAndEnabled) continue;
                other.Sync();
                // The cheap test of world boxes comes before the exact one.
                if (!other.Usable || !trigger.WorldBounds.Intersects(other.WorldBounds) || !Overlap(trigger, other)) continue;
                s_touchingNext[Key(trigger, other)] = (trigger, other);
            }
        }

        // Events are gathered first and told after the swap, so handlers that add or remove
        // colliders do not disturb the loops above.
        s_events.Clear();
        foreach (var (key, pair) in s_touching)
        {
            // A pair whose collider went away ends quietly.
            if (s_touchingNext.ContainsKey(key) || !pair.Trigger.IsActiveAndEnabled || !pair.Other.IsActiveAndEnabled) continue;
            s_events.Add((pair.Trigger, pair.Other, false));
        }
        foreach (var (key, pair) in s_touchingNext)
            if (!s_touching.ContainsKey(key)) s_events.Add((pair.Trigger, pair.Other, true));
        (s_touching, s_touchingNext) = (s_touchingNext, s_touching);

        foreach (var (trigger, other, enter) in s_events)
        {
            Tell(trigger.SceneObject, other, enter);
            Tell(other.SceneObject, trigger, enter);
        }
        s_events.Clear();
    }

    /// <summary>
    /// The trigger's id fills the upper 32 bits and the other's the lower: ids 1 and 2 give
    /// 4294967298. The uint cast keeps a negative id from spilling into the upper half.
    /// </summary>
    private static long Key(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;

    private static void Tell(SceneObject target, Collider about, bool enter)
    {
        // An earlier handler in the same round may have destroyed the target.
        if (target == null || target.IsDestroyed) return;
        foreach (var h in target.GetComponents<ITriggerHandler>())
        {
            if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
            // An exception is logged here, so one failing handler does not keep the rest from
            // hearing.
            try
            {
                if (enter) h.OnTriggerEnter(about);
                else h.OnTriggerExit(about);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Whether two synced colliders overlap: exact for balls and boxes, by world boxes for meshes.</summary>
    internal static bool Overlap(Collider a, Collider b)
    {
        // A ball on either side reduces the test to the other collider's nearest point, so balls
        // are handled before the box pair.
        if (a is SphereCollider sa) return SphereOverlaps(b, sa.WorldCenter, sa.WorldRadius);
        if (b is SphereCollider sb) return SphereOverlaps(a, sb.WorldCenter, sb.WorldRadius);
        if (a is BoxCollider ba && b is BoxCollider bb) return OrientedBox.Overlap(ba.World, bb.World);
        return a.WorldBounds.Intersects(b.WorldBounds);
    }

    /// <summary>
    /// Squares spare a root, and touching counts: distance 2 at radius 2 gives 4 &lt;= 4. A
    /// negative radius would pass as positive, so Collect refuses it beforehand.
    /// </summary>
    internal static bool SphereOverlaps(Collider c, Vector3 center, float radius) =>
        Vector3.DistanceSquared(c.ClosestPointWorld(center), center) <= radius * radius;

    public void Reset()
    {
        Colliders.Clear();
        s_bodies.Clear();
        s_bodySnapshot.Clear();
        s_touching.Clear();
        s_touchingNext.Clear();
        s_events.Clear();
        // Zero is already right for the emptied list, so no recount is needed.
        s_triggerCount = 0;
    }
}
