using System.Numerics;
using Engine;
using Engine.Tweens;
using Scripting;

namespace nkorvu;

/// <summary>
/// Carries an object along a cubic curve in a given time. The component owns its flight: a new
/// flight replaces the running one, and the flight ends with the object.
/// </summary>
[LuaType]
public sealed class FlyCurve : Behaviour
{
    private Transform mTran;
    private Bezier bezier;
    private Tween flight;
    // Made once: a bolt that flies again and again re-arms its flight without new objects.
    private Action<float> moveTo;
    private Action land;

    /// <summary>
    /// Puts <paramref name="go"/> at <paramref name="startPosition"/> and flies it to
    /// <paramref name="targetPosition"/> in <paramref name="duration"/> seconds; <paramref name="point"/>
    /// is an offset from the start that pulls the flight out of the straight line. The component
    /// goes away when the flight ends. None without an object.
    /// </summary>
    public static FlyCurve Begin(SceneObject go, Vector3 startPosition, Vector3 point, Vector3 targetPosition, float duration)
    {
        if (go == null) return null;
        Tweening.Kill(go.Transform, true);
        go.Transform.Position = startPosition;
        var fly = go.GetComponent<FlyCurve>() ?? go.AddComponent<FlyCurve>();
        fly.SetCurve(startPosition, point, targetPosition);
        if (!(duration > 0))
        {
            fly.flight?.Kill();
            fly.flight = null;
            // No time to fly: the object lands at once.
            go.Transform.Position = fly.bezier.GetPointAtTime(1);
            SceneObject.DestroyImmediate(fly);
            return fly;
        }
        if (fly.flight is { IsActive: true } running && running.Duration == duration)
        {
            // The running flight starts again on the new curve, as a new one would.
            running.SetEase(Tween.DefaultEase).Restart();
            return fly;
        }
        fly.flight?.Kill();
        fly.moveTo ??= fly.MoveTo;
        fly.land ??= fly.Land;
        fly.flight = Tweening.Value(0, 1, duration, fly.moveTo, fly).OnComplete(fly.land);
        return fly;
    }

    private void SetCurve(Vector3 start, Vector3 point, Vector3 target)
    {
        if (bezier == null)
        {
            bezier = new Bezier(start, point, Vector3.Zero, target);
            return;
        }
        // The curve works its coefficients out again when its points change.
        bezier.p0 = start;
        bezier.p1 = point;
        bezier.p2 = Vector3.Zero;
        bezier.p3 = target;
    }

    protected override void OnStart() => mTran = Transform;

    protected override void OnDestroy()
    {
        flight?.Kill();
        flight = null;
    }

    private void MoveTo(float t)
    {
        if (mTran == null || bezier == null) return;
        mTran.Position = bezier.GetPointAtTime(t);
    }

    private void Land()
    {
        flight = null;
        SceneObject.DestroyImmediate(this);
    }
}
