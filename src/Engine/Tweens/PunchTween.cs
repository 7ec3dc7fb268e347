using System.Numerics;

namespace Engine.Tweens;

/// <summary>Shakes a vector away from its start value and back: a decaying swing that ends where it began.</summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private Vector3 _start;

    public PunchTween(object target, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(target, duration)
    {
        _get = get;
        _set = set;
        Punch = punch;
        Vibrato = Math.Max(1, vibrato);
        Elasticity = Math.Clamp(elasticity, 0f, 1f);
        SetEase(Ease.Linear);
    }

    public Vector3 Punch { get; }
    public int Vibrato { get; }
    public float Elasticity { get; }

    protected override void Begin() => _start = _get();

    protected override void Apply(float t)
    {
        if (t >= 1f) { _set(_start); return; }
        // Vibrato swings over the duration; elasticity keeps the back swings, decay brings it home.
        float swing = MathF.Sin(t * Vibrato * MathF.PI);
        if (swing < 0) swing *= Elasticity;
        _set(_start + Punch * swing * (1f - t));
    }
}
