/*
 * Stores a pose relative to the parent and the links of the hierarchy. World values are not
 * cached: each read climbs the parents, and writing a world position or rotation converts it to a
 * local one first. Every local write and every parent change moves the shared PoseVersion on.
 * SetParent keeps the child lists and the world's root list in step, then passes on any change of
 * active state.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private Transform _parent;
    private readonly List<Transform> _children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Moves on whenever any transform's pose or parent changes, so caches of world poses know when to refresh.</summary>
    internal static int PoseVersion;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; PoseVersion++; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; PoseVersion++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; PoseVersion++; } }

    public Transform Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the factors apply left to right: with scale 2 and
    /// position (1,0,0), the point (1,0,0) becomes (2,0,0), then (3,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            // Brings the world point into the parent's space: under an unturned, unscaled parent
            // at (10,0,0), setting (12,0,0) stores (2,0,0).
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // The local turn applies first, then the parent's (the Hamilton product reads right to left).
        get => _parent == null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// A plain product per axis that ignores rotation, so it is only approximate when a turned
    /// child sits under an uneven scale.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    /// <summary>Moves this object under a new parent (null makes it a root).</summary>
    public void SetParent(Transform parent, bool worldPositionStays = false)
    {
        if (parent == this._parent) return;
        // Climbs from the new parent before anything is changed; a loop in the links would keep
        // Root and WorldMatrix from ever ending.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        // State and world pose must be read before relinking, since all three depend on the old
        // parent.
        bool wasActive = SceneObject.ActiveInHierarchy;
        var pos = Position;
        var rot = Rotation;
        if (_parent != null) _parent._children.Remove(this);
        else World.Current?.RemoveRoot(SceneObject);
        _parent = parent;
        PoseVersion++;
        if (parent != null) parent._children.Add(this);
        else World.Current?.AddRoot(SceneObject);
        // By default the local values stay and the object moves with its new parent. The world
        // scale is not restored in either case.
        if (worldPositionStays) { Position = pos; Rotation = rot; }
        bool nowActive = SceneObject.ActiveInHierarchy;
        // Runs last, so hooks see the finished hierarchy.
        if (wasActive != nowActive) SceneObject.PropagateActive(nowActive);
    }

    public int GetSiblingIndex() => _parent == null ? World.Current?.RootIndex(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Clamped after the removal: with three children two remain, so int.MaxValue becomes 2,
        // the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "A//B" equals "A/B".
            if (part.Length == 0) continue;
            Transform next = null;
            // Takes the first live child of that name and does not go back to try a namesake if a
            // later part is missing.
            foreach (var c in t._children)
                if (!c.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
