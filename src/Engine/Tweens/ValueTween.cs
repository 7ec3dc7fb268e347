using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>
/// A tween between the value read at its start and an end value. Floats and vectors blend
/// linearly without a blend function; other types need one.
/// </summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    public ValueTween(object target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp = null)
        : base(target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        if (lerp == null && typeof(T) != typeof(float) && typeof(T) != typeof(Vector2) && typeof(T) != typeof(Vector3))
            throw new ArgumentNullException(nameof(lerp), "a blend function is needed for " + typeof(T).Name);
        _lerp = lerp;
        To = to;
    }

    public T From { get; private set; }
    public T To { get; }

    /// <summary>Starts from this value rather than the one read at the start.</summary>
    public ValueTween<T> SetFrom(T from)
    {
        From = from;
        _hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!_hasFrom) From = _get();
    }

    protected override void Apply(float eased) => _set(_lerp != null ? _lerp(From, To, eased) : Linear(eased));

    // The type tests fold away when the method is compiled for T.
    private T Linear(float t)
    {
        T from = From, to = To;
        if (typeof(T) == typeof(float))
        {
            float a = Unsafe.As<T, float>(ref from), b = Unsafe.As<T, float>(ref to);
            float v = a + (b - a) * t;
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref from) + (Unsafe.As<T, Vector2>(ref to) - Unsafe.As<T, Vector2>(ref from)) * t;
            return Unsafe.As<Vector2, T>(ref v);
        }
        var w = Unsafe.As<T, Vector3>(ref from) + (Unsafe.As<T, Vector3>(ref to) - Unsafe.As<T, Vector3>(ref from)) * t;
        return Unsafe.As<Vector3, T>(ref w);
    }
}
