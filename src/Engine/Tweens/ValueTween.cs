namespace Engine.Tweens;

/// <summary>A tween between the value read at its start and an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    public ValueTween(object target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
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

    protected override void Apply(float eased) => _set(_lerp(From, To, eased));
}
