using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a scene object with its children and components: the settings a component shows as
/// public fields and read/write properties are carried over. The copy is built inactive, so its
/// components wake and enable only once it stands in its place with its settings.
/// </summary>
public static class ObjectCopy
{
    // Getters that would give the original a material or mesh of its own: the shared ones are copied instead.
    private static readonly HashSet<string> s_instancing = new() { "Material", "Materials", "Mesh" };

    public static SceneObject Instantiate(SceneObject original, Transform parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = CopyTree(original, original.Name + "(Clone)");
        copy.Transform.SetParent(parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, string name)
    {
        var copy = new SceneObject(name) { Layer = original.Layer, Tag = original.Tag };
        copy.SetActive(false);
        var t = original.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        foreach (var c in original.GetComponents<Component>())
        {
            if (c is Transform || c.IsDestroyed) continue;
            var added = copy.AddComponent(c.GetType());
            CopySettings(c, added);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var childCopy = CopyTree(child, child.Name);
            childCopy.Transform.SetParent(copy.Transform);
            childCopy.SetActive(child.ActiveSelf);
        }
        return copy;
    }

    private static void CopySettings(Component from, Component to)
    {
        for (var type = from.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(own))
                if (!f.IsInitOnly) f.SetValue(to, f.GetValue(from));
            foreach (var p in type.GetProperties(own))
            {
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || s_instancing.Contains(p.Name)) continue;
                if (p.GetSetMethod() == null || p.GetGetMethod() == null) continue;
                try { p.SetValue(to, p.GetValue(from)); }
                catch (TargetInvocationException e) { Log.Warning($"Copy of {from.Name}: {p.Name} not copied ({e.InnerException?.Message})"); }
            }
        }
    }
}
