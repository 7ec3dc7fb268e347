using System.Collections;

namespace Engine;

/// <summary>
/// A scripted component: wake, enable, start, per-frame, late and fixed steps, disable and destroy,
/// and routines that the frame loop steps.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly List<Routine> Routines = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject == null || !SceneObject.ActiveInHierarchy || !Woken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    /// <summary>True when the behaviour is enabled and its object active.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject != null && SceneObject.ActiveInHierarchy;

    protected virtual void OnWake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }

    // Most behaviours have no fixed step; the fixed-step loop, which may run many times in one
    // frame, visits only those that do. Most UI parts have no update or late step either.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool, bool)> s_steps = new();

    internal readonly bool HasFixedStep;
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;

    protected Behaviour() =>
        (HasFixedStep, HasUpdate, HasLateUpdate) = s_steps.GetOrAdd(GetType(), static t =>
            (Overrides(t, nameof(OnFixedUpdate)), Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));

    private static bool Overrides(Type t, string step) =>
        t.GetMethod(step, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Behaviour);
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnSceneLoaded(string sceneName) { }

    internal override void WakeInternal()
    {
        base.WakeInternal();
        try { OnWake(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal override void ActiveChanged(bool active)
    {
        if (!_enabled) return;
        if (active) CallEnable(); else CallDisable();
    }

    private void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        StopAllRoutines();
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal override void DestroyInternal()
    {
        if (IsDestroyed) return;
        if (EnabledCalled) CallDisable();
        StopAllRoutines();
        CancelRepeats();
        if (Woken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Log.Exception(e); }
        }
        base.DestroyInternal();
    }

    // Every step and hook catches in place: a delegate per call would allocate every frame, and at
    // every wake, enable, disable and destroy of objects made or shown again and again.
    internal void RunStart()
    {
        Started = true;
        try { OnStart(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunLateUpdate()
    {
        try { OnLateUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunFixedUpdate()
    {
        try { OnFixedUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }
    internal void RunPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void RunQuit() => Guard(OnApplicationQuit);
    internal void RunSceneLoaded(string name) => Guard(() => OnSceneLoaded(name));

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Starts a routine; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled && !(SceneObject?.ActiveInHierarchy ?? false))
        {
            Log.Warning($"Routine cannot start: '{Name}' is inactive.");
            return Routine.Finished;
        }
        var r = new Routine(routine, this);
        Routines.Add(r);
        World.Require().Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine == null) return;
        routine.Stop();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    /// <summary>Calls the action after a delay and then at every interval, in game time.</summary>
    public void Repeat(Action action, float delaySeconds, float intervalSeconds) =>
        World.Require().AddRepeat(this, action, delaySeconds, intervalSeconds);

    public void CancelRepeats() => World.Current?.CancelRepeats(this);
}
