namespace Engine.Tweens;

/// <summary>
/// A change of one value over time, stepped by the frame loop: an optional delay, then passes of
/// <see cref="Duration"/> seconds shaped by an ease, repeated by loops. Killed tweens do nothing
/// more; a tween whose target object is destroyed is killed without its callbacks.
/// </summary>
public abstract class Tween
{
    private Action _onComplete, _onStepComplete, _onUpdate, _onKill, _onStart;
    private bool _started;
    private float _delayLeft;
    private float _elapsed;

    // Started, past its delay, not paused, not ended: the frame step may take the short road.
    private bool _inPass;

    private readonly EngineObject _targetObject;

    protected Tween(object target, float duration)
    {
        Target = target;
        _targetObject = target as EngineObject;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>What the tween changes; tweens can be killed by target.</summary>
    public object Target { get; }

    public float Duration { get; }

    /// <summary>The ease new tweens take until they are given another.</summary>
    public static Ease DefaultEase { get; set; } = StandardEase;

    internal const Ease StandardEase = Ease.OutQuad;

    public Ease Ease { get; private set; } = DefaultEase;
    public float Delay { get; private set; }

    /// <summary>Number of passes; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>When true the tween runs on unscaled time (it goes on while the game is paused).</summary>
    public bool IsUnscaled { get; private set; }

    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>True until the tween completed or was killed.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = _delayLeft = MathF.Max(0f, seconds);
        _inPass = false;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    /// <summary>Called at the end of each pass, before the next begins (and before completion for the last).</summary>
    public Tween OnStepComplete(Action action) { _onStepComplete += action; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    public void Pause()
    {
        IsPaused = true;
        _inPass = false;
    }

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        TweenSystem.NoteEnded();
        _inPass = false;
        if (complete) { Complete(); return; }
        IsKilled = true;
        Call(_onKill);
    }

    /// <summary>Jumps to the end value of the last pass and completes (a tween without end stops at the end of a forward pass).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        TweenSystem.NoteEnded();
        _inPass = false;
        if (!EnsureStarted()) return;
        int last = Loops < 0 ? 0 : Loops - 1;
        Apply(Shaped(1f, last));
        IsComplete = true;
        Call(_onComplete);
        Call(_onKill);
    }

    /// <summary>Starts again from the beginning, with the delay.</summary>
    public void Restart()
    {
        if (IsKilled) return;
        if (_started) Apply(Shaped(0f, 0));
        IsComplete = false;
        _inPass = false;
        CompletedLoops = 0;
        _elapsed = 0;
        _delayLeft = Delay;
        IsPaused = false;
        // Like a new tween, it counts time from the next frame.
        AddedFrame = Time.FrameCount;
        if (!TweenSystem.Contains(this)) TweenSystem.Add(this);
    }

    /// <summary>Reads the start value; a tween whose target is gone cannot start.</summary>
    protected abstract void Begin();

    /// <summary>
    /// Sets the value at eased progress <paramref name="eased"/> of a forward pass; incremental loops
    /// hand the pass number on top (1.25 is a quarter into the second pass), which a linear blend
    /// carries on past the end value.
    /// </summary>
    protected abstract void Apply(float eased);

    internal int AddedFrame;

    internal bool TargetGone => _targetObject is { IsDestroyed: true };

    private bool EnsureStarted()
    {
        if (_started) return true;
        if (TargetGone) { IsKilled = true; return false; }
        _started = true;
        Begin();
        Call(_onStart);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private float Shaped(float t, int loop)
    {
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        float eased = Easing.Evaluate(Ease, backwards ? 1f - t : t);
        return LoopType == LoopType.Incremental ? loop + eased : eased;
    }

    /// <summary>Advances by the frame's time; false once the tween is done and can be dropped.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        // Most frames of a running tween stay inside one pass.
        if (_inPass && _targetObject is not { IsDestroyed: true })
        {
            float e = _elapsed + (IsUnscaled ? unscaledDelta : scaledDelta);
            if (e < Duration)
            {
                _elapsed = e;
                Apply(Shaped(e / Duration, CompletedLoops));
                if (_onUpdate != null) Call(_onUpdate);
                return _inPass || IsActive;
            }
        }
        bool keep = StepPasses(scaledDelta, unscaledDelta);
        _inPass = keep && _started && _delayLeft <= 0f && !IsPaused && IsActive;
        return keep;
    }

    private bool StepPasses(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsKilled = true; return false; }
        if (IsPaused) return true;
        float dt = IsUnscaled ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return true; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        if (!EnsureStarted()) return false;
        _elapsed += dt;
        while (Duration <= 0f || _elapsed >= Duration)
        {
            Apply(Shaped(1f, CompletedLoops));
            CompletedLoops++;
            Call(_onUpdate);
            Call(_onStepComplete);
            if (!IsActive) return false; // killed by a callback
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                IsComplete = true;
                Call(_onComplete);
                Call(_onKill);
                return false;
            }
            _elapsed = Duration <= 0f ? 0f : _elapsed - Duration;
            if (LoopType == LoopType.Restart) Apply(Shaped(0f, CompletedLoops));
            if (Duration <= 0f) return true; // a zero-length endless tween takes one pass a frame
        }
        Apply(Shaped(_elapsed / Duration, CompletedLoops));
        Call(_onUpdate);
        return IsActive;
    }

    private void Call(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
