/*
 * Keeps the scene's root objects and behaviours, and runs one phase of a frame per call: starts,
 * fixed updates, updates, late updates, repeats or queued destroys. The phases walk copies of the
 * lists, because the code they call may register or destroy things on the way. A destroy only
 * marks the behaviour lists dirty; TakeSnapshot drops the dead entries when it next runs. Destroys
 * can be queued with DestroyLater and run by FlushDestroys, or run at once through DestroyNow.
 */
namespace Engine;

/// <summary>Everything that lives in the running scene: roots, behaviours, routines, pending destroys.</summary>
internal sealed class World
{
    public static World Current { get; set; }

    public static World Require() =>
        Current ?? throw new InvalidOperationException("No game loop is running: create one first (GameLoop.CreateHeadless or GameLoop.Create).");

    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _kept = new();
    /// <summary>
    /// Kept in registration order. It can hold destroyed behaviours until the next TakeSnapshot, so
    /// code that walks it directly has to test IsDestroyed.
    /// </summary>
    private readonly List<Behaviour> _behaviours = new();
    // One snapshot list per nesting depth: a broadcast made from inside an update walks its own list
    // instead of clearing the one the update is walking.
    private readonly List<List<Behaviour>> _snapshots = new();
    /// <summary>
    /// Counts the snapshots in use, which is also the index of the next free list in _snapshots.
    /// </summary>
    private int _snapshotDepth;
    private readonly List<Behaviour> _fixedBehaviours = new();
    /// <summary>
    /// There is one list here, not one per depth, so RunFixedUpdates must not be called from inside
    /// a fixed update: the inner call would clear the list being walked.
    /// </summary>
    private readonly List<Behaviour> _fixedSnapshot = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<Repeat> _repeats = new();
    private readonly List<Repeat> _repeatSnapshot = new();
    private bool _behavioursDirty;

    public readonly RoutineScheduler Routines = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    private sealed class Repeat
    {
        public Behaviour Owner;
        public Action Action;
        public double Next;
        public double Interval;
    }

    public void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    public void RemoveRoot(SceneObject o) { _roots.Remove(o); _kept.Remove(o); }
    public int RootIndex(SceneObject o) => _roots.IndexOf(o);
    public bool IsKept(SceneObject root) => _kept.Contains(root);
    public void Keep(SceneObject root) => _kept.Add(root);

    /// <summary>
    /// Components that are not behaviours are not tracked here. HasFixedStep is read once, so a
    /// later change to it would not move the behaviour into or out of the fixed list.
    /// </summary>
    public void Register(Component c)
    {
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            if (b.HasFixedStep) _fixedBehaviours.Add(b);
            _behavioursDirty = true;
        }
    }

    public T FindFirst<T>() where T : Component
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && b.IsActiveAndEnabled) return t;
        // Reached when no tracked behaviour matches, which includes searches for components that
        // are not behaviours, such as a Transform.
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    private List<Behaviour> TakeSnapshot()
    {
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(b => b.IsDestroyed);
            _fixedBehaviours.RemoveAll(b => b.IsDestroyed);
            _behavioursDirty = false;
        }
        // Lists are made on first need and then reused. An update walk at depth 0 uses list 0, and
        // a Broadcast from inside it uses list 1.
        if (_snapshotDepth == _snapshots.Count) _snapshots.Add(new List<Behaviour>());
        var snapshot = _snapshots[_snapshotDepth++];
        snapshot.AddRange(_behaviours);
        return snapshot;
    }

    /// <summary>
    /// Must run in the reverse order of TakeSnapshot, hence the finally blocks: a skipped release
    /// would leave the depth too high and the list full for its next user.
    /// </summary>
    private void ReleaseSnapshot(List<Behaviour> snapshot)
    {
        snapshot.Clear();
        _snapshotDepth--;
    }

    public void RunStarts()
    {
        var snapshot = TakeSnapshot();
        try
        {
            foreach (var b in snapshot)
                if (!b.Started && b.IsActiveAndEnabled) b.RunStart();
        }
        finally { ReleaseSnapshot(snapshot); }
    }

    public void RunFixedUpdates()
    {
        _fixedSnapshot.Clear();
        _fixedSnapshot.AddRange(_fixedBehaviours);
        foreach (var b in _fixedSnapshot)
            if (b.Started && b.IsActiveAndEnabled) b.RunFixedUpdate();
    }

    public void RunUpdates()
    {
        var snapshot = TakeSnapshot();
        try
        {
            foreach (var b in snapshot)
            {
                // A behaviour without an update still passes until it has started, because the
                // start below may be its first.
                if (b.Started && !b.HasUpdate) continue;
                // A behaviour added during this frame's updates starts first, then updates next frame.
                if (!b.IsActiveAndEnabled) continue;
                if (!b.Started) { b.RunStart(); continue; }
                b.RunUpdate();
            }
        }
        finally { ReleaseSnapshot(snapshot); }
    }

    public void RunLateUpdates()
    {
        var snapshot = TakeSnapshot();
        try
        {
            foreach (var b in snapshot)
                if (b.HasLateUpdate && b.Started && b.IsActiveAndEnabled) b.RunLateUpdate();
        }
        finally { ReleaseSnapshot(snapshot); }
    }

    public void RunRepeats()
    {
        double now = Time.GameTimeExact;
        _repeatSnapshot.Clear();
        _repeatSnapshot.AddRange(_repeats);
        foreach (var r in _repeatSnapshot)
        {
            if (r.Owner.IsDestroyed) { _repeats.Remove(r); continue; }
            // The tiny tolerance lets a repeat run when rounding leaves the clock just short of
            // its time. While the owner is inactive Next stands still, so an overdue repeat runs
            // once on return.
            if (!r.Owner.IsActiveAndEnabled || now + 1e-9 < r.Next) continue;
            // Keeps the rhythm when slightly late and drops missed runs when very late. With Next
            // 1.0 and interval 0.5, a run at 1.2 gives 1.5; a run at 3.2 also gives 1.5, which is
            // past, so Next becomes 3.7.
            r.Next += r.Interval;
            if (r.Next <= now) r.Next = now + r.Interval;
            try { r.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void AddRepeat(Behaviour owner, Action action, double delay, double interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeat needs an interval above zero.");
        _repeats.Add(new Repeat { Owner = owner, Action = action, Next = Time.GameTimeExact + delay, Interval = interval });
    }

    public void CancelRepeats(Behaviour owner)
    {
        // By hand: a predicate closing over the owner would allocate on every destroy.
        int kept = 0;
        // Moves the survivors forward in order, then cuts the tail. Cancelling A in A, B, A, C
        // puts B at 0 and C at 1 and removes the last two. The cast to object compares by
        // reference.
        for (int i = 0; i < _repeats.Count; i++)
            if (_repeats[i].Owner != (object)owner) _repeats[kept++] = _repeats[i];
        if (kept < _repeats.Count) _repeats.RemoveRange(kept, _repeats.Count - kept);
    }

    /// <summary>
    /// Reaches woken behaviours even when they are disabled or inactive; a caller that wants only
    /// active ones filters in its callback, as NotifySceneLoaded does.
    /// </summary>
    public void Broadcast(Action<Behaviour> call)
    {
        var snapshot = TakeSnapshot();
        try
        {
            foreach (var b in snapshot)
                if (!b.IsDestroyed && b.Woken) call(b);
        }
        finally { ReleaseSnapshot(snapshot); }
    }

    /// <summary>Every live, enabled behaviour of type T on an active object, in registration order.</summary>
    public void CollectEnabled<T>(List<T> into) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && b.IsActiveAndEnabled) into.Add(t);
    }

    public void NotifySceneLoaded(string name) => Broadcast(b => { if (b.IsActiveAndEnabled) b.RunSceneLoaded(name); });

    public void DestroyLater(EngineObject o)
    {
        if (o is null || o.IsDestroyed) return;
        if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o);
    }

    /// <summary>Runs the deferred destroys of this frame, including those that destroys ask for.</summary>
    public void FlushDestroys()
    {
        // Objects queued while a batch runs land in the emptied list and form the next round. The
        // limit of 64 rounds stops destroys that keep queueing others; what is left waits for the
        // next call.
        for (int guard = 0; _pendingDestroy.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    public void DestroyNow(EngineObject o)
    {
        // Destroying a Transform takes its whole object, so it is matched before the general
        // Component case. An already destroyed component, or another kind such as an
        // ObjectTemplate, matches nothing and is left alone.
        switch (o)
        {
            case null: return;
            case SceneObject so: DestroyObject(so); break;
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c when !c.IsDestroyed:
                c.DestroyInternal();
                c.SceneObject?.RemoveComponent(c);
                _behavioursDirty = true;
                break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so == null || so.IsDestroyed) return;
        // Children go first, and from a copy, since each child removes itself from this list. The
        // transform is destroyed after the other components.
        foreach (var child in so.Transform.Children.ToArray()) DestroyObject(child.SceneObject);
        foreach (var c in so.Components.ToArray())
            if (c is not Transform) c.DestroyInternal();
        so.Transform.DestroyInternal();
        so.IsDestroyed = true;
        // Parent is read after the transform's own destroy, which must therefore leave it set;
        // otherwise a child would be handled as a root and stay in its parent's list.
        var parent = so.Transform.Parent;
        if (parent != null) parent.Children.Remove(so.Transform);
        else RemoveRoot(so);
        _behavioursDirty = true;
    }

    public void DestroyUnkept()
    {
        foreach (var root in _roots.ToArray())
            if (!_kept.Contains(root)) DestroyObject(root);
    }

    public void DestroyAll()
    {
        // A destroy hook may make new objects (a helper re-created on demand); they go too, so no
        // object of this world outlives it looking alive.
        for (int pass = 0; _roots.Count > 0 && pass < 64; pass++)
            foreach (var root in _roots.ToArray()) DestroyObject(root);
        // Cleared after the destroys, because their hooks can still queue destroys, repeats or
        // routines.
        _pendingDestroy.Clear();
        _repeats.Clear();
        Routines.Clear();
        _behaviours.Clear();
        _fixedBehaviours.Clear();
        _kept.Clear();
    }
}
