namespace Engine.Playables;

/// <summary>
/// A named track of clips. When the director builds its graph it asks the track for its mixer
/// (<see cref="CreateTrackMixer"/>, before any clip's playable exists) and then each clip's asset
/// for the clip's playable, which becomes the mixer's input of the same index.
/// </summary>
public abstract class TrackAsset : EngineObject
{
    private readonly List<TimelineClip> _clips = new();

    public IReadOnlyList<TimelineClip> Clips => _clips;

    public TimelineClip[] GetClips() => _clips.ToArray();

    public TimelineAsset Timeline { get; internal set; }

    /// <summary>The kind of object the track is bound to, or none when it takes no binding.</summary>
    public virtual Type BindingType => null;

    /// <summary>Whether a clip of this asset may sit on the track.</summary>
    public virtual bool Accepts(ClipAsset asset) => asset != null;

    /// <summary>Adds a clip; a clip the track does not accept, or a time that is not a finite number, is refused with an error.</summary>
    public TimelineClip AddClip(ClipAsset asset, double start, double duration, string displayName = null)
    {
        if (!Accepts(asset))
        {
            Log.Error($"Timeline track {Name} ({GetType().Name}) does not take a clip of type {asset?.GetType().Name ?? "none"}");
            return null;
        }
        if (!double.IsFinite(start) || !double.IsFinite(duration) || duration < 0)
        {
            Log.Error($"Timeline track {Name}: a clip needs a finite start and a duration of at least 0 (got {start}, {duration})");
            return null;
        }
        var clip = new TimelineClip(this, asset, start, duration, displayName ?? asset.Name);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>The track's mixer for <paramref name="inputCount"/> clips; the plain mixer unless a track makes its own.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount) => Playable.Create(graph, inputCount);

    /// <summary>Reads what a subclass keeps beside its clips from its JSON properties.</summary>
    protected internal virtual void ReadProperties(TemplateProperties properties) { }
}
