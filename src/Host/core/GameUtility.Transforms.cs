using System.Numerics;
using Engine;
using Engine.UI;

namespace nkorvu;

// Positions, turns, activity and layers of scene objects, and lookups of children by name.
public partial class GameUtility
{
    private const float ZeroVectorSquared = 1e-10f;

    public static void SetPosition(Transform t, float x, float y, float z)
    {
        if (EngineObject.IsAlive(t)) t.Position = new Vector3(x, y, z);
    }

    public static void SetLocalPosition(Transform t, float x, float y, float z)
    {
        if (EngineObject.IsAlive(t)) t.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLocalScale(Transform t, float x, float y, float z)
    {
        if (EngineObject.IsAlive(t)) t.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Turns the object to face the direction; a zero direction changes nothing.</summary>
    public static void SetForward(Transform t, float x, float y, float z)
    {
        if (!EngineObject.IsAlive(t)) return;
        var forward = new Vector3(x, y, z);
        if (!IsUsableDirection(forward)) return;
        t.Rotation = LookRotation(forward);
    }

    /// <summary>Turns the object to look at the world point; a point at its own position changes nothing.</summary>
    public static void LookAt(Transform t, float x, float y, float z)
    {
        if (!EngineObject.IsAlive(t)) return;
        var forward = new Vector3(x, y, z) - t.Position;
        if (!IsUsableDirection(forward)) return;
        t.Rotation = LookRotation(forward);
    }

    /// <summary>Turns the object further by the Euler angles (degrees), in its own axes.</summary>
    public static void RotateByEuler(Transform t, float x, float y, float z)
    {
        if (!EngineObject.IsAlive(t)) return;
        t.Rotation = Quaternion.Normalize(t.Rotation * EulerAngles.ToQuaternion(new Vector3(x, y, z)));
    }

    /// <summary>The local rotation becomes the shortest turn from one direction to the other (none for a zero direction).</summary>
    public static void SetLocalFromRotation(Transform t, Vector3 from, Vector3 to)
    {
        if (EngineObject.IsAlive(t)) t.LocalRotation = FromToRotation(from, to);
    }

    /// <summary>The direction turned about the world y axis by the angle in degrees.</summary>
    public static Vector3 RotateAroundY(Vector3 direction, float angle)
    {
        float a = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector3(cos * direction.X - sin * direction.Z, direction.Y, sin * direction.X + cos * direction.Z);
    }

    public static void ActiveTransform(Transform t, bool active)
    {
        if (EngineObject.IsAlive(t)) t.SceneObject.SetActive(active);
    }

    /// <summary>Activates or deactivates the child at the child path below the active object at the object path.</summary>
    public static void SetSceneGOActive(string objectPath, string childPath, bool active)
    {
        if (string.IsNullOrEmpty(objectPath) || string.IsNullOrEmpty(childPath)) return;
        var go = SceneObject.Find(objectPath);
        if (!EngineObject.IsAlive(go)) return;
        var child = go.Transform.Find(childPath);
        if (EngineObject.IsAlive(child)) child.SceneObject.SetActive(active);
    }

    /// <summary>The layer of the object and of everything below it, children before their parent.</summary>
    public static void RecursiveSetLayer(SceneObject go, int layer)
    {
        if (!EngineObject.IsAlive(go) || !CheckLayer("RecursiveSetLayer", layer)) return;
        SetLayerDeep(go.Transform, layer);
    }

    private static void SetLayerDeep(Transform t, int layer)
    {
        foreach (var child in Children(t)) SetLayerDeep(child, layer);
        t.SceneObject.Layer = layer;
    }

    /// <summary>The layer of every object in the tree that carries a renderer, inactive ones included.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        if (!EngineObject.IsAlive(go) || !CheckLayer("SetLayer", layer)) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.SceneObject.Layer = layer;
    }

    /// <summary>Deactivates every direct child now and destroys it at the end of the frame.</summary>
    public static void DestroyChild(SceneObject go)
    {
        if (!EngineObject.IsAlive(go)) return;
        // Deactivating runs handlers, which may add or move children: work from a snapshot.
        foreach (var child in Children(go.Transform))
        {
            if (!EngineObject.IsAlive(child)) continue;
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
    }

    public static Transform[] GetChildTransforms(Transform parent, string[] names) => FindChildren(parent, names, t => t);

    public static Text[] GetChildTexts(Transform parent, string[] names) => FindChildren(parent, names, t => t.SceneObject.GetComponent<Text>());

    public static Image[] GetChildImages(Transform parent, string[] names) => FindChildren(parent, names, t => t.SceneObject.GetComponent<Image>());

    public static RectTransform[] GetChildRectTrans(Transform parent, string[] names) =>
        FindChildren(parent, names, t => t.SceneObject.GetComponent<RectTransform>());

    /// <summary>One entry per name, in order; a name that finds nothing logs "Cannot find " and leaves its entry empty.</summary>
    private static T[] FindChildren<T>(Transform parent, string[] names, Func<Transform, T> pick) where T : class
    {
        if (names == null) return Array.Empty<T>();
        var found = new T[names.Length];
        bool alive = EngineObject.IsAlive(parent);
        for (int i = 0; i < names.Length; i++)
        {
            var child = alive && !string.IsNullOrEmpty(names[i]) ? parent.Find(names[i]) : null;
            if (!EngineObject.IsAlive(child))
            {
                Logger.LogError("Cannot find " + names[i]);
                continue;
            }
            var c = pick(child);
            found[i] = c is EngineObject o && !EngineObject.IsAlive(o) ? null : c;
        }
        return found;
    }

    /// <summary>The direct children as they are now; handlers run later do not change the list.</summary>
    private static Transform[] Children(Transform t)
    {
        var children = new Transform[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i);
        return children;
    }

    private static bool IsUsableDirection(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() > ZeroVectorSquared;

    /// <summary>The rotation that turns +z to the direction with +y as near up as it can be; identity for a zero direction.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        if (!IsUsableDirection(forward)) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(z, Vector3.UnitY)) > 0.9999f ? -Vector3.UnitZ * MathF.Sign(z.Y) : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation from one direction to the other; identity when either is zero or not finite.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (!IsUsableDirection(from) || !IsUsableDirection(to)) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis at right angles to them.
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, b)), MathF.Acos(dot));
    }
}
