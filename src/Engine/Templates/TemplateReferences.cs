using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// References from a template component to another object of the same tree, by path. A factory
/// runs before the objects after its own exist, so the path is kept and resolved when the
/// component first needs it (at the latest when it wakes).
/// </summary>
public static class TemplateReferences
{
    private sealed class Pending
    {
        public readonly List<(string Path, Action<SceneObject> Assign)> Items = new();
    }

    private static readonly ConditionalWeakTable<Component, Pending> s_pending = new();

    public static void Add(Component owner, string path, Action<SceneObject> assign)
    {
        if (string.IsNullOrEmpty(path)) return;
        s_pending.GetOrCreateValue(owner).Items.Add((path, assign));
    }

    /// <summary>
    /// Resolves the owner's pending references whose objects exist. On the final pass (when the
    /// owner wakes, after its whole tree was built) a path that still finds nothing is logged and dropped.
    /// </summary>
    public static void Resolve(Component owner, bool final = false)
    {
        if (!s_pending.TryGetValue(owner, out var p)) return;
        var items = p.Items.ToArray();
        p.Items.Clear();
        foreach (var (path, assign) in items)
        {
            var target = Find(owner, path);
            if (target == null)
            {
                if (final) Log.Warning($"Object template: {owner.GetType().Name} on {owner.Name} finds no object at '{path}'");
                else p.Items.Add((path, assign));
                continue;
            }
            try { assign(target); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (p.Items.Count == 0) s_pending.Remove(owner);
    }

    /// <summary>"." is the owner's own object, "/A/B" a path from a root, anything else a path below the owner.</summary>
    public static SceneObject Find(Component owner, string path)
    {
        if (path == "." ) return owner.SceneObject;
        if (path.StartsWith('/')) return SceneObject.Find(path);
        return owner.Transform?.Find(path)?.SceneObject;
    }
}
