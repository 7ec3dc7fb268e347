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
        public double[] Start;
        public double[] End;
        // Mirrors each clip playable's play state, so that idle clips cost no look into their playable.
        public bool[] Playing;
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
    private int _calling;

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
                if (!run.Playing[i]) continue;
                run.Playing[i] = false;
                p.PlayState = PlayState.Paused;
                CallPause(p, new FrameData(run.Mixer.GetInputWeight(i), 0, false));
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
                Playing = new bool[clips.Length],
                Start = clips.Select(c => c.Start).ToArray(),
                End = clips.Select(c => c.End).ToArray(),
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

    private void EvaluateAt(float dt, bool playing)
    {
        var runs = _runs;
        _evaluating = true;
        try
        {
            for (int ri = 0; ri < runs.Length && _graph != null; ri++) EvaluateTrack(runs[ri], dt, playing);
        }
        finally
        {
            _evaluating = false;
            ApplyDeferred();
        }
    }

    // One pass over a track's clips (start or stop, then the clip's frame), then its mixer's frame.
    // A behaviour that throws is logged and the pass goes on with the next clip; the guard sits
    // around the loop, not in it, so the loop over idle clips stays tight.
    private void EvaluateTrack(TrackRun run, float dt, bool playing)
    {
        var mixer = run.Mixer;
        mixer.PlayState = playing ? PlayState.Playing : PlayState.Paused;
        int i = 0, n = run.Inputs.Length;
        while (i < n)
        {
            try { i = EvaluateClips(run, i, dt, playing); }
            catch (Exception e)
            {
                Log.Exception(e);
                i = _calling + 1;
            }
        }
        if (i > n || _graph == null || mixer.Behaviour == null) return;
        try { mixer.Behaviour.ProcessFrame(mixer, new FrameData(1, dt, playing), run.Binding); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The clips from <paramref name="from"/> on; answers their count, or one more when the graph went away.</summary>
    private int EvaluateClips(TrackRun run, int from, float dt, bool playing)
    {
        var graph = _graph;
        var inputs = run.Inputs;
        var start = run.Start;
        var end = run.End;
        var state = run.Playing;
        var weights = run.Mixer.Weights;
        double t = _time;
        for (int i = from; i < inputs.Length; i++)
        {
            bool active = t >= start[i] && t < end[i];
            bool was = state[i];
            if (!active && (!was || !playing))
            {
                weights[i] = 0;
                continue;
            }
            if (graph.IsDestroyed) return inputs.Length + 1;
            float w = !active ? 0 : run.BlendIn[i] > 0 || run.BlendOut[i] > 0 ? Weight(run, i, t) : 1;
            weights[i] = w;
            var p = inputs[i];
            var b = p.Behaviour;
            _calling = i;
            if (playing && active != was)
            {
                state[i] = active;
                p.PlayState = active ? PlayState.Playing : PlayState.Paused;
                if (active) b?.OnBehaviourPlay(p, new FrameData(w, dt, true));
                else b?.OnBehaviourPause(p, new FrameData(0, dt, true));
            }
            if (w > 0 && b != null && !graph.IsDestroyed) b.ProcessFrame(p, new FrameData(w, dt, playing), run.Binding);
        }
        return graph.IsDestroyed ? inputs.Length + 1 : inputs.Length;
    }

    private static float Weight(TrackRun run, int i, double t)
    {
        double w = 1, blendIn = run.BlendIn[i], blendOut = run.BlendOut[i];
        if (blendIn > 0 && t < run.Start[i] + blendIn) w = (t - run.Start[i]) / blendIn;
        if (blendOut > 0 && t > run.End[i] - blendOut) w = Math.Min(w, (run.End[i] - t) / blendOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    // The director's own pause, outside an evaluation: each clip's failure is its own.
    private static void CallPause(Playable p, FrameData info)
    {
        try { p.Behaviour?.OnBehaviourPause(p, info); }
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
