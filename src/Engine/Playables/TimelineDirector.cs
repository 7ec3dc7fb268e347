namespace Engine.Playables;

/// <summary>
/// Plays a timeline on its object. Playing builds the playable graph if there is none (each track's
/// mixer, then its clips' playables), then every frame moves the time on by the scaled time step
/// and evaluates: clips that become active start playing, clips that end stop, and every behaviour
/// processes the frame with its track's binding. At the end the time holds at the duration.
/// Requests made while the graph evaluates (from a behaviour's callback) take effect after it.
/// </summary>
public sealed class TimelineDirector : Behaviour, IExposedReferenceTable
{
    private enum RequestKind : byte { Play, Pause, Resume, Stop, SetTime }

    private readonly record struct Request(RequestKind Kind, double Time);

    private sealed class TrackRun
    {
        public TrackAsset Track;
        public Playable Mixer;
        public TimelineClip[] Clips;
        public Playable[] Inputs;
        public double[] BlendIn;
        public double[] BlendOut;
        public EngineObject Binding;
    }

    private readonly Dictionary<TrackAsset, EngineObject> _bindings = new();
    private readonly Dictionary<string, EngineObject> _references = new(StringComparer.Ordinal);
    private readonly List<Request> _deferred = new();
    private TimelineAsset _asset;
    private PlayableGraph _graph;
    private TrackRun[] _runs = Array.Empty<TrackRun>();
    private double _time;
    private bool _playing;
    private bool _timeDirty;
    private bool _advance;
    private bool _evaluating;

    /// <summary>The timeline to play; a new one drops the graph of the old.</summary>
    public TimelineAsset Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            DestroyGraph();
            _asset = value;
        }
    }

    public double Duration => _asset?.Duration ?? 0;

    /// <summary>Seconds into the timeline. A value that is not a finite number is refused with a warning.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value))
            {
                Log.Warning($"Director on {Name}: refused a time that is not a finite number: {value}");
                return;
            }
            if (_evaluating) { _deferred.Add(new Request(RequestKind.SetTime, value)); return; }
            _time = value;
            _timeDirty = true;
            _advance = false;
        }
    }

    public PlayState State => _playing ? PlayState.Playing : PlayState.Paused;

    /// <summary>The graph built by the last play, until it is stopped or destroyed; none before.</summary>
    public PlayableGraph Graph => _graph;

    /// <summary>How many graphs this director has built.</summary>
    public int GraphBuilds { get; private set; }

    /// <summary>True while the graph evaluates: the behaviours' callbacks run inside.</summary>
    public bool IsEvaluating => _evaluating;

    public void Play()
    {
        if (_evaluating) { _deferred.Add(new Request(RequestKind.Play, 0)); return; }
        if (_asset == null) { Log.Warning($"Director on {Name}: no timeline to play"); return; }
        if (_graph == null) BuildGraph();
        _playing = true;
    }

    /// <summary>Holds the time; clips playing are told they pause.</summary>
    public void Pause()
    {
        if (_evaluating) { _deferred.Add(new Request(RequestKind.Pause, 0)); return; }
        if (!_playing) return;
        _playing = false;
        foreach (var run in _runs)
        {
            run.Mixer.PlayState = PlayState.Paused;
            for (int i = 0; i < run.Inputs.Length; i++)
            {
                var p = run.Inputs[i];
                if (p.PlayState != PlayState.Playing) continue;
                p.PlayState = PlayState.Paused;
                Call(p, p.Behaviour, 2, new FrameData(run.Mixer.GetInputWeight(i), 0, false), null);
            }
        }
    }

    /// <summary>Plays on from the held time; active clips are told they play at the next evaluation.</summary>
    public void Resume()
    {
        if (_evaluating) { _deferred.Add(new Request(RequestKind.Resume, 0)); return; }
        if (_graph == null || _playing) return;
        _playing = true;
        _advance = false;
    }

    /// <summary>Destroys the graph and goes back to the beginning.</summary>
    public void Stop()
    {
        if (_evaluating) { _deferred.Add(new Request(RequestKind.Stop, 0)); return; }
        DestroyGraph();
        _time = 0;
    }

    /// <summary>Evaluates the graph at the current time at once, without moving it on.</summary>
    public void Evaluate()
    {
        if (_graph == null || _evaluating) return;
        EvaluateAt(0, _playing);
        _timeDirty = false;
    }

    public void SetGenericBinding(EngineObject key, EngineObject value)
    {
        if (key is not TrackAsset track) return;
        _bindings[track] = value;
        foreach (var run in _runs)
            if (ReferenceEquals(run.Track, track)) run.Binding = value;
    }

    public EngineObject GetGenericBinding(EngineObject key) =>
        key is TrackAsset track && _bindings.TryGetValue(track, out var value) ? value : null;

    public EngineObject GetReferenceValue(string name, out bool found)
    {
        found = name != null && _references.TryGetValue(name, out var value) && value;
        return found ? _references[name] : null;
    }

    public void SetReferenceValue(string name, EngineObject value)
    {
        if (!string.IsNullOrEmpty(name)) _references[name] = value;
    }

    public void ClearReferenceValue(string name)
    {
        if (name != null) _references.Remove(name);
    }

    protected override void OnUpdate()
    {
        if (_graph == null) return;
        if (_playing)
        {
            float dt = Engine.Time.DeltaTime;
            if (_advance) _time += dt;
            _advance = true;
            double duration = Duration;
            if (_time >= duration) _time = duration;
            EvaluateAt(dt, true);
        }
        else if (_timeDirty)
        {
            EvaluateAt(0, false);
        }
        _timeDirty = false;
    }

    protected override void OnDestroy() => DestroyGraph();

    private void BuildGraph()
    {
        _graph = new PlayableGraph(this);
        GraphBuilds++;
        var tracks = _asset.Tracks;
        var runs = new TrackRun[tracks.Count];
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            var track = tracks[ti];
            var clips = track.GetClips();
            Playable mixer = null;
            try { mixer = track.CreateTrackMixer(_graph, SceneObject, clips.Length); }
            catch (Exception e) { Log.Exception(e); }
            mixer ??= Playable.Create(_graph, clips.Length);
            if (mixer.InputCount < clips.Length) mixer.InputCount = clips.Length;
            var run = new TrackRun
            {
                Track = track,
                Mixer = mixer,
                Clips = clips,
                Inputs = new Playable[clips.Length],
                BlendIn = new double[clips.Length],
                BlendOut = new double[clips.Length],
                Binding = _bindings.TryGetValue(track, out var bound) ? bound : null,
            };
            for (int i = 0; i < clips.Length; i++)
            {
                Playable p = null;
                try { p = clips[i].Asset.CreatePlayable(_graph, SceneObject); }
                catch (Exception e) { Log.Exception(e); }
                p ??= Playable.Create(_graph);
                mixer.ConnectInput(i, p);
                run.Inputs[i] = p;
                // Overlapping clips blend: the later one fades in over the overlap while the earlier fades out.
                if (i > 0 && clips[i - 1].End > clips[i].Start && clips[i].Asset.CanBlend && clips[i - 1].Asset.CanBlend)
                {
                    double overlap = Math.Min(clips[i - 1].End, clips[i].End) - clips[i].Start;
                    run.BlendIn[i] = overlap;
                    run.BlendOut[i - 1] = overlap;
                }
            }
            runs[ti] = run;
        }
        _runs = runs;
        _advance = false;
    }

    private void DestroyGraph()
    {
        _playing = false;
        if (_graph == null) return;
        var graph = _graph;
        _graph = null;
        _runs = Array.Empty<TrackRun>();
        graph.Destroy();
    }

    private static float Weight(TimelineClip clip, double blendIn, double blendOut, double t)
    {
        double w = 1;
        if (blendIn > 0 && t < clip.Start + blendIn) w = (t - clip.Start) / blendIn;
        if (blendOut > 0 && t > clip.End - blendOut) w = Math.Min(w, (clip.End - t) / blendOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    private void EvaluateAt(float dt, bool playing)
    {
        var graph = _graph;
        var runs = _runs;
        double t = _time;
        _evaluating = true;
        try
        {
            for (int ri = 0; ri < runs.Length; ri++)
            {
                var run = runs[ri];
                var mixer = run.Mixer;
                mixer.PlayState = playing ? PlayState.Playing : PlayState.Paused;
                var binding = run.Binding;
                for (int i = 0; i < run.Inputs.Length; i++)
                {
                    if (graph.IsDestroyed) return;
                    var clip = run.Clips[i];
                    var p = run.Inputs[i];
                    bool active = t >= clip.Start && t < clip.End;
                    float w = active ? Weight(clip, run.BlendIn[i], run.BlendOut[i], t) : 0;
                    mixer.SetInputWeight(i, w);
                    if (!playing) continue;
                    if (active && p.PlayState != PlayState.Playing)
                    {
                        p.PlayState = PlayState.Playing;
                        Call(p, p.Behaviour, 1, new FrameData(w, dt, true), null);
                    }
                    else if (!active && p.PlayState == PlayState.Playing)
                    {
                        p.PlayState = PlayState.Paused;
                        Call(p, p.Behaviour, 2, new FrameData(0, dt, true), null);
                    }
                }
                for (int i = 0; i < run.Inputs.Length; i++)
                {
                    if (graph.IsDestroyed) return;
                    var p = run.Inputs[i];
                    if (p.Behaviour != null && mixer.GetInputWeight(i) > 0)
                        Call(p, p.Behaviour, 3, new FrameData(mixer.GetInputWeight(i), dt, playing), binding);
                }
                if (graph.IsDestroyed) return;
                if (mixer.Behaviour != null) Call(mixer, mixer.Behaviour, 3, new FrameData(1, dt, playing), binding);
            }
        }
        finally
        {
            _evaluating = false;
            ApplyDeferred();
        }
    }

    // One guard per callback, without a delegate per call: a failing behaviour does not stop the others.
    private static void Call(Playable p, PlayableBehaviour b, int which, FrameData info, EngineObject playerData)
    {
        if (b == null) return;
        try
        {
            switch (which)
            {
                case 1: b.OnBehaviourPlay(p, info); break;
                case 2: b.OnBehaviourPause(p, info); break;
                default: b.ProcessFrame(p, info, playerData); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    private void ApplyDeferred()
    {
        if (_deferred.Count == 0) return;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var r = _deferred[i];
            if (IsDestroyed) break;
            switch (r.Kind)
            {
                case RequestKind.Play: Play(); break;
                case RequestKind.Pause: Pause(); break;
                case RequestKind.Resume: Resume(); break;
                case RequestKind.Stop: Stop(); break;
                case RequestKind.SetTime: Time = r.Time; break;
            }
        }
        _deferred.Clear();
    }
}
