using System.Numerics;

namespace Engine;

/// <summary>
/// Plays the states of a controller on its object and the objects below it. Each layer plays one
/// state, or cross-fades from it to a next one; layers above the base blend over it by their
/// weight. Requests (play, cross-fade) take effect at the next evaluation: the frame's animation
/// step, or <see cref="Evaluate"/> with 0 to apply them at once.
/// </summary>
public sealed class Animator : Behaviour
{
    private enum Request : byte { None, Play, CrossFade }

    private struct LayerRun
    {
        public int Current;
        public float CurrentTime;
        public int Next;
        public float NextTime;
        public float FadeDuration;
        public float FadeElapsed;
        public float Weight;
        public Request Pending;
        public int PendingState;
        public float PendingTime;
        public float PendingDuration;
    }

    /// <summary>No explicit start time.</summary>
    private const float NoTime = float.NegativeInfinity;

    private AnimatorController _controller;
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private PoseChannels _pose;
    private float _speed = 1f;

    /// <summary>The states to play; setting it starts every layer in its default state.</summary>
    public AnimatorController Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            var layers = value?.Layers ?? Array.Empty<AnimatorLayer>();
            _layers = new LayerRun[layers.Count];
            for (int i = 0; i < layers.Count; i++)
                _layers[i] = new LayerRun { Current = layers[i].DefaultState, Next = -1, Weight = layers[i].DefaultWeight };
            _pose = null;
        }
    }

    /// <summary>Multiplies the speed of every state; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value)) _speed = value;
            else Log.Warning($"Animator on {Name}: refused a speed that is not a finite number: {value}");
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;

    public int LayerCount => _layers.Length;

    /// <summary>The hash of a state's name or full path, as states and state information carry it.</summary>
    public static int StringToHash(string name) => NameHash.Of(name);

    public string GetLayerName(int layer) => ValidLayer(layer) ? _controller.Layers[layer].Name : "";

    /// <summary>The index of the named layer, or -1.</summary>
    public int GetLayerIndex(string layerName) => _controller?.GetLayerIndex(layerName) ?? -1;

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0;

    /// <summary>The base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!CheckLayer(layer, "set the weight of") || layer == 0) return;
        if (!float.IsFinite(weight)) { Log.Warning($"Animator on {Name}: refused a layer weight that is not a finite number"); return; }
        _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    public void SetLayerWeight(string layerName, float weight)
    {
        int layer = GetLayerIndex(layerName);
        if (layer < 0) { Log.Warning($"Animator on {Name}: no layer named '{layerName}'"); return; }
        SetLayerWeight(layer, weight);
    }

    public bool HasState(int layer, int stateHash) => ValidLayer(layer) && _controller.Layers[layer].FindState(stateHash) >= 0;

    /// <summary>
    /// Switches to the state at once, ending any cross-fade. Layer -1 finds the first layer with
    /// the state. Without a time a state already playing goes on where it is and another starts
    /// at its beginning; with one it starts at that normalized time.
    /// </summary>
    public void Play(string stateName) => Play(stateName, -1);

    public void Play(string stateName, int layer) =>
        Request_(Request.Play, stateName, NameHash.Of(stateName), layer, NoTime, 0);

    public void Play(string stateName, int layer, float normalizedTime) =>
        Request_(Request.Play, stateName, NameHash.Of(stateName), layer, normalizedTime, 0);

    public void Play(int stateHash) => Play(stateHash, -1);

    public void Play(int stateHash, int layer) => Request_(Request.Play, null, stateHash, layer, NoTime, 0);

    public void Play(int stateHash, int layer, float normalizedTime) => Request_(Request.Play, null, stateHash, layer, normalizedTime, 0);

    /// <summary>
    /// Fades from the layer's state to the named one over a duration given in passes of the state
    /// it leaves; the target starts at the normalized offset, from its beginning without one (or
    /// with negative infinity). A fade requested while another runs replaces that fade's target.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration) => CrossFade(stateName, normalizedTransitionDuration, -1);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer) =>
        CrossFade(stateName, normalizedTransitionDuration, layer, NoTime);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset) =>
        Request_(Request.CrossFade, stateName, NameHash.Of(stateName), layer, normalizedTimeOffset, normalizedTransitionDuration);

    public void CrossFade(int stateHash, float normalizedTransitionDuration) => CrossFade(stateHash, normalizedTransitionDuration, -1);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer) =>
        CrossFade(stateHash, normalizedTransitionDuration, layer, NoTime);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer, float normalizedTimeOffset) =>
        Request_(Request.CrossFade, null, stateHash, layer, normalizedTimeOffset, normalizedTransitionDuration);

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        ref var run = ref _layers[layer];
        return Info(layer, run.Current, run.CurrentTime);
    }

    /// <summary>The state a running cross-fade goes to; an empty value (hash 0) when none runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        ref var run = ref _layers[layer];
        return run.Next < 0 ? default : Info(layer, run.Next, run.NextTime);
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].Next >= 0;

    public AnimatorTransitionInfo GetTransitionInfo(int layer)
    {
        if (!IsInTransition(layer)) return default;
        ref var run = ref _layers[layer];
        return new AnimatorTransitionInfo(run.FadeDuration > 0 ? run.FadeElapsed / run.FadeDuration : 1, run.FadeDuration);
    }

    /// <summary>Binds the clips' paths again, after objects below were added or renamed.</summary>
    public void Rebind() => _pose = null;

    /// <summary>
    /// Applies pending requests, moves every layer on by the time step (times the speeds), and
    /// writes the blended pose. A step of 0 applies requests and the pose at once.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller == null || IsDestroyed) return;
        if (!float.IsFinite(deltaTime))
        {
            Log.Warning($"Animator on {Name}: refused a time step that is not a finite number");
            return;
        }
        var layers = _controller.Layers;
        float step = deltaTime * _speed;
        for (int li = 0; li < _layers.Length; li++)
        {
            ref var run = ref _layers[li];
            ApplyRequest(ref run, layers[li]);
            Advance(ref run, layers[li], step);
        }
        _pose ??= new PoseChannels(Transform, _controller.Clips);
        if (_pose.Count == 0) return;
        _pose.ReadBase();
        for (int li = 0; li < _layers.Length; li++)
        {
            ref var run = ref _layers[li];
            if (run.Current < 0 || (li > 0 && run.Weight <= 0)) continue;
            BlendLayer(ref run, layers[li]);
        }
        _pose.Write();
    }

    private void Request_(Request kind, string name, int hash, int layer, float normalizedTime, float duration)
    {
        string what = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_controller == null) { Log.Warning($"Animator on {Name}: no controller to play '{what}'"); return; }
        if (float.IsNaN(normalizedTime) || float.IsPositiveInfinity(normalizedTime) || !float.IsFinite(duration))
        {
            Log.Warning($"Animator on {Name}: refused a time that is not a finite number for '{what}'");
            return;
        }
        int state = -1;
        if (layer == -1)
        {
            for (int i = 0; i < _layers.Length && state < 0; i++)
                if ((state = _controller.Layers[i].FindState(hash)) >= 0) layer = i;
        }
        else if (!CheckLayer(layer, "play")) return;
        else state = _controller.Layers[layer].FindState(hash);
        if (state < 0 || hash == 0)
        {
            Log.Warning($"Animator on {Name}: no state '{what}'" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        ref var run = ref _layers[layer];
        run.Pending = kind;
        run.PendingState = state;
        run.PendingTime = normalizedTime;
        run.PendingDuration = Math.Max(duration, 0);
    }

    private static void ApplyRequest(ref LayerRun run, AnimatorLayer layer)
    {
        var kind = run.Pending;
        if (kind == Request.None) return;
        run.Pending = Request.None;
        int target = run.PendingState;
        bool timed = !float.IsNegativeInfinity(run.PendingTime);
        float targetTime = timed ? run.PendingTime * layer.States[target].Length : 0;
        float fade = run.Current >= 0 ? run.PendingDuration * layer.States[run.Current].Length : 0;
        if (kind == Request.CrossFade && fade > 0)
        {
            // Asking again for the state already faded to, or already playing alone, changes nothing.
            if (!timed && (target == run.Next || (target == run.Current && run.Next < 0))) return;
            run.Next = target;
            run.NextTime = targetTime;
            run.FadeDuration = fade;
            run.FadeElapsed = 0;
            return;
        }
        if (!timed && target == run.Current && run.Next < 0) return;
        if (!timed && target == run.Next) targetTime = run.NextTime;
        run.Current = target;
        run.CurrentTime = targetTime;
        run.Next = -1;
        run.FadeElapsed = run.FadeDuration = 0;
    }

    private static void Advance(ref LayerRun run, AnimatorLayer layer, float step)
    {
        if (step == 0 || run.Current < 0) return;
        run.CurrentTime = Move(run.CurrentTime, step * layer.States[run.Current].Speed);
        if (run.Next < 0) return;
        run.NextTime = Move(run.NextTime, step * layer.States[run.Next].Speed);
        run.FadeElapsed = Move(run.FadeElapsed, MathF.Abs(step));
        if (run.FadeElapsed < run.FadeDuration) return;
        run.Current = run.Next;
        run.CurrentTime = run.NextTime;
        run.Next = -1;
        run.FadeElapsed = run.FadeDuration = 0;
    }

    /// <summary>A time moved on, unless that would leave the finite numbers (a wild speed or step).</summary>
    private static float Move(float time, float by)
    {
        float moved = time + by;
        return float.IsFinite(moved) ? moved : time;
    }

    private void BlendLayer(ref LayerRun run, AnimatorLayer layer)
    {
        var pose = _pose;
        var below = pose.Value;
        var result = pose.LayerValue;
        Array.Copy(below, result, below.Length);
        float fade = run.Next >= 0 && run.FadeDuration > 0 ? Math.Clamp(run.FadeElapsed / run.FadeDuration, 0, 1) : 0;
        AddState(layer.States[run.Current], run.CurrentTime, 1 - fade);
        if (run.Next >= 0) AddState(layer.States[run.Next], run.NextTime, fade);
        float w = run.Weight;
        for (int c = 0; c < below.Length; c++) below[c] += (result[c] - below[c]) * w;
    }

    /// <summary>Adds one state's sampled pose, by its weight, over the pose below the layer.</summary>
    private void AddState(AnimatorState state, float time, float weight)
    {
        if (weight <= 0) return;
        var bound = _pose.Find(state.Clip);
        if (bound == null) return;
        var below = _pose.Value;
        var sample = _pose.Sample;
        var result = _pose.LayerValue;
        var touched = bound.Touched;
        for (int i = 0; i < touched.Length; i++) sample[touched[i]] = below[touched[i]];
        float local = bound.Clip.LocalTime(time);
        var curves = bound.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            ref var v = ref sample[bound.Channel[i]];
            float value = curves[i].Evaluate(local);
            switch (bound.Component[i])
            {
                case 0: v.X = value; break;
                case 1: v.Y = value; break;
                case 2: v.Z = value; break;
                default: v.W = value; break;
            }
        }
        var kinds = _pose.Kinds;
        for (int i = 0; i < touched.Length; i++)
        {
            int c = touched[i];
            var s = sample[c];
            // Of a quaternion and its negation, blend the one on the side of the pose below.
            if (kinds[c] == PoseChannels.Kind.Rotation && Vector4.Dot(s, below[c]) < 0) s = -s;
            result[c] += (s - below[c]) * weight;
        }
    }

    private AnimatorStateInfo Info(int layer, int state, float time) =>
        state < 0 ? default : new AnimatorStateInfo(_controller.Layers[layer].States[state], time, _speed * _controller.Layers[layer].States[state].Speed);

    private bool ValidLayer(int layer) => (uint)layer < (uint)_layers.Length;

    private bool CheckLayer(int layer, string what)
    {
        if (ValidLayer(layer)) return true;
        Log.Warning($"Animator on {Name}: cannot {what} layer {layer}; it has {_layers.Length}");
        return false;
    }

    protected override void OnEnable() => AnimationSystem.Add(this);
    protected override void OnDisable() => AnimationSystem.Remove(this);
    protected override void OnDestroy() => AnimationSystem.Remove(this);
}
