namespace Engine.Playables;

/// <summary>The playables a director built from its timeline, and the resolver of their exposed references.</summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _playables = new();

    public PlayableGraph(IExposedReferenceTable resolver = null) => Resolver = resolver;

    /// <summary>The director that built the graph, or whatever else resolves its references; may be none.</summary>
    public IExposedReferenceTable Resolver { get; }

    public IExposedReferenceTable GetResolver() => Resolver;

    public bool IsDestroyed { get; private set; }

    public int PlayableCount => _playables.Count;

    internal Playable Add(Playable p)
    {
        if (IsDestroyed) throw new InvalidOperationException("The playable graph has been destroyed.");
        _playables.Add(p);
        p.Behaviour?.OnPlayableCreate(p);
        return p;
    }

    /// <summary>Tells every behaviour, in creation order, that its playable is gone; each failure is logged on its own.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var p in _playables)
        {
            try { p.Behaviour?.OnPlayableDestroy(p); }
            catch (Exception e) { Log.Exception(e); }
        }
        _playables.Clear();
    }
}
