using System.Numerics;

namespace Engine.Tweens;

/// <summary>Starts tweens of plain values and finds or kills them by target.</summary>
public static class Tweening
{
    private static readonly Func<float> s_noRead = static () => 0f;

    public static ValueTween<float> To(Func<float> get, Action<float> set, float to, float duration, object target = null) =>
        Start(new ValueTween<float>(target, get, set, to, duration));

    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, object target = null) =>
        Start(new ValueTween<Vector2>(target, get, set, to, duration));

    public static ValueTween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object target = null) =>
        Start(new ValueTween<Vector3>(target, get, set, to, duration));

    public static ValueTween<Color> To(Func<Color> get, Action<Color> set, Color to, float duration, object target = null) =>
        Start(new ValueTween<Color>(target, get, set, to, duration, (a, b, t) => new Color(
            a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    /// <summary>Calls <paramref name="set"/> with values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> set, object target = null)
    {
        // The start is given, never read: no closure over it.
        var t = new ValueTween<float>(target, s_noRead, set, to, duration);
        t.SetFrom(from);
        return Start(t);
    }

    /// <summary>Calls the action after a delay (a tween of nothing, killable like any other).</summary>
    public static Tween DelayedCall(float seconds, Action action, object target = null)
    {
        var t = Value(0, 1, seconds, _ => { }, target);
        t.SetEase(Ease.Linear).OnComplete(action);
        return t;
    }

    public static PunchTween Punch(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, object target = null) =>
        Start(new PunchTween(target, get, set, punch, duration, vibrato, elasticity));

    public static T Start<T>(T tween) where T : Tween
    {
        TweenSystem.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> they first jump to their end. Answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // Counted first, so a target with nothing running (the common case) allocates nothing;
        // the kills then run over a copy, as a completion may start or kill tweens.
        int n = TweenSystem.CountActive(target);
        if (n == 0) return 0;
        var batch = new Tween[n];
        TweenSystem.CopyActive(target, batch);
        foreach (var t in batch) t.Kill(complete);
        return n;
    }

    public static bool IsTweening(object target) => TweenSystem.All.Any(t => Equals(t.Target, target));

    public static int RunningCount => TweenSystem.All.Count();
}
