namespace Engine;

/// <summary>What materials sample: an image in memory or a render texture.</summary>
public abstract class TextureBase : EngineObject
{
    // Every texture made, weakly, so development screens can list them without keeping any alive.
    private static readonly List<WeakReference<TextureBase>> s_made = new();
    private static int s_pruneAt = 256;

    protected TextureBase()
    {
        lock (s_made)
        {
            if (s_made.Count >= s_pruneAt)
            {
                s_made.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDestroyed);
                s_pruneAt = Math.Max(256, s_made.Count * 2);
            }
            s_made.Add(new WeakReference<TextureBase>(this));
        }
    }

    /// <summary>Every texture still loaded, whether or not anything draws or holds it.</summary>
    public static List<TextureBase> FindAllLoaded()
    {
        var all = new List<TextureBase>();
        lock (s_made)
            foreach (var w in s_made)
                if (w.TryGetTarget(out var t) && !t.IsDestroyed) all.Add(t);
        return all;
    }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
}
