/*
 * Holds one scene object's components and active flag, and runs the wake and active-change hooks
 * of its subtree. AddComponent goes through Attach, which registers the component with the world
 * and wakes it at once if the object is active in the hierarchy. Otherwise waking waits for
 * PropagateActive, which SetActive and Transform.SetParent call when the effective state flips.
 * Lookups walk the component list in attachment order and pass over destroyed entries. Creating an
 * object or adding a component goes through World.Require, while the static finders and destroy
 * calls return null, nothing or an empty array when no world is current.
 */
using System.Buffers;

namespace Engine;

/// <summary>An object in the scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "Object")
    {
        _name = name ?? "Object";
        var world = World.Require();
        // The transform bypasses Attach: it is not registered with the world, and is marked woken
        // here so PropagateActive never calls its WakeInternal. It goes in first, so it heads
        // every component walk.
        Transform = new Transform();
        Transform.AttachTo(this);
        Transform.Woken = true;
        _components.Add(Transform);
        world.AddRoot(this);
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public Transform Transform { get; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Climbs from this object to the root on each read, and one switched-off flag on the way gives
    /// false. Only this object's own IsDestroyed is tested, not its ancestors'.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>True when the object's root survives scene loads.</summary>
    public bool IsKept => World.Current?.IsKept(Transform.Root.SceneObject) ?? false;

    /// <summary>
    /// The live list, not a copy; a destroyed component stays visible in it until RemoveComponent
    /// takes it out.
    /// </summary>
    internal IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (value == _activeSelf || IsDestroyed) return;
        // The effective state is compared before and after the flag changes. Under an inactive
        // parent both are false, so only the flag is stored and no hook runs; the hooks follow
        // when the parent is switched on.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    /// <summary>
    /// Tells this object's components first, then each child's subtree. Switching on stops at a
    /// child whose own flag is off, but switching off does not, so ActiveChanged(false) can reach
    /// components that were already inactive.
    /// </summary>
    internal void PropagateActive(bool active)
    {
        // Children whose own flag is off stay inactive either way.
        if (active && !_activeSelf) return;
        // Over rented copies, as the hooks may add or remove components and children: an object
        // shown and hidden again and again allocates nothing.
        int count = _components.Count;
        // A rented array may be longer than asked for, so the loops run to count and not to its
        // length.
        var components = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(components);
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                // Tested at each turn, as an earlier hook may have destroyed this one. Components
                // added by a hook are missing from the copy, but Attach wakes them itself if the
                // object is active.
                if (c.IsDestroyed) continue;
                // A component built on an inactive object is woken here on first activation,
                // before it hears of the change; Woken keeps later activations from waking it
                // again.
                if (active && !c.Woken) c.WakeInternal();
                c.ActiveChanged(active);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        // Counted only now, so children that the component hooks added or removed are taken into
        // account.
        count = Transform.Children.Count;
        if (count == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            Transform.Children.CopyTo(children);
            for (int i = 0; i < count; i++)
                if (!children[i].IsDestroyed) children[i].SceneObject.PropagateActive(active);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Transform itself is refused because the constructor already made one; a null type also
        // ends up in this exception.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type} is not a component type that can be added.");
        return Attach((Component)Activator.CreateInstance(type));
    }

    /// <summary>
    /// The owner and list entry are set before waking, so a wake hook can already reach its
    /// SceneObject and find itself through GetComponent. On an inactive object neither hook runs
    /// yet, which lets ObjectCopy fill in settings first.
    /// </summary>
    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.AttachTo(this);
        _components.Add(c);
        World.Require().Register(c);
        if (ActiveInHierarchy)
        {
            c.WakeInternal();
            c.ActiveChanged(true);
        }
        return c;
    }

    /// <summary>
    /// The first live match in attachment order, or null. T may be an interface, since the match is
    /// a type test.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponents{T}()"/>, into a list the caller keeps (cleared first): per-frame walks allocate nothing.</summary>
    internal void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
    }

    /// <summary>
    /// Searches depth first, the object's own components before its children. Without
    /// includeInactive, an inactive object ends the search of its whole branch.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Tests only each child's own flag, because the caller has already checked this object and the
    /// walk comes down from the roots. Parents are added before children, an order the draw sort
    /// keeps for equal DrawOrder. A drawable that is not a Behaviour has no Enabled flag to check.
    /// </summary>
    internal void CollectDrawables(List<IDrawable> into)
    {
        foreach (var c in _components)
            if (c is IDrawable d && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) into.Add(d);
        foreach (var child in Transform.Children)
            if (!child.IsDestroyed && child.SceneObject.ActiveSelf) child.SceneObject.CollectDrawables(into);
    }

    /// <summary>Finds an object by a path of names from a root ("UIRoot/LuanchLayer/UILoading"), or by a root name.</summary>
    public static SceneObject Find(string path)
    {
        var world = World.Current;
        if (world == null || string.IsNullOrEmpty(path)) return null;
        path = path.TrimStart('/');
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        // For "A/B/C" the root name is "A" and "B/C" goes to Transform.Find. Roots may share a
        // name, so a root lacking the rest of the path does not end the search.
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The first active component of type T in the scene, or null.</summary>
    public static T FindFirstOfType<T>() where T : Component => World.Current?.FindFirst<T>();

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject o) => World.Current?.DestroyLater(o);

    /// <summary>Destroys an object or a component at once.</summary>
    public static void DestroyImmediate(EngineObject o) => World.Current?.DestroyNow(o);

    /// <summary>Marks the object's root to survive scene loads.</summary>
    public static void Keep(SceneObject o)
    {
        if (IsAlive(o)) World.Require().Keep(o.Transform.Root.SceneObject);
    }

    /// <summary>
    /// A snapshot, so the caller may create or destroy roots while walking it.
    /// </summary>
    public static SceneObject[] Roots() => World.Current?.Roots.Where(r => !r.IsDestroyed).ToArray() ?? Array.Empty<SceneObject>();
}
