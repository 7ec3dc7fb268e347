/*
 * Moves render targets between a free and a taken list through Take and Give. The first Take
 * registers the single instance as a frame system, whose BeforeDraw destroys free targets that
 * have waited too long and whose Reset destroys both lists. The lists are static, so all callers
 * share one pool.
 */
namespace Engine;

/// <summary>
/// The pool behind <see cref="RenderTexture.GetTemporary"/>: released targets wait to be taken again
/// by size, depth and format, and are destroyed after a few frames unused.
/// </summary>
internal sealed class TemporaryTargets : IFrameSystem
{
    /// <summary>
    /// A target released in frame 100 is kept through frame 130 and destroyed by a BeforeDraw from
    /// frame 131 on.
    /// </summary>
    private const int KeepFrames = 30;
    private static readonly TemporaryTargets s_instance = new();
    private static readonly List<RenderTexture> s_free = new();
    private static readonly List<RenderTexture> s_taken = new();
    private static bool s_registered;

    /// <summary>Number of temporaries handed out and not yet released.</summary>
    public static int TakenCount => s_taken.Count;

    public static int FreeCount => s_free.Count;

    public static RenderTexture Take(int width, int height, int depth, RenderTextureFormat format)
    {
        if (!s_registered) { FrameSystems.Register(s_instance); s_registered = true; }
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        // Rounding the depth before the search lets near requests share targets: 1 to 16 become
        // 16, and 17 or 32 become 24.
        int bits = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        if (format == RenderTextureFormat.Default) format = RenderTextureFormat.ARGB32;
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var rt = s_free[i];
            if (rt.Width != width || rt.Height != height || rt.Depth != bits || rt.Format != format) continue;
            s_free.RemoveAt(i);
            rt.InPool = false;
            // The last holder may have changed the sampling, so it is put back; the pixels are not
            // cleared here.
            rt.FilterMode = FilterMode.Bilinear;
            rt.WrapMode = WrapMode.Clamp;
            s_taken.Add(rt);
            return rt;
        }
        var made = new RenderTexture(width, height, bits, format) { Name = "TempBuffer", IsTemporary = true };
        // Callers must be ready for null, and a refused target is not tracked.
        if (made.Refused) return null;
        s_taken.Add(made);
        return made;
    }

    public static void Give(RenderTexture rt)
    {
        // Ignoring a second release keeps a target from entering the free list twice and reaching
        // two takers.
        if (rt is null || !rt.IsTemporary || rt.InPool || rt.IsDestroyed) return;
        s_taken.Remove(rt);
        rt.InPool = true;
        rt.LastReleasedFrame = Time.FrameCount;
        s_free.Add(rt);
    }

    public void BeforeDraw()
    {
        // Going backwards keeps RemoveAt from skipping an entry.
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var rt = s_free[i];
            if (Time.FrameCount - rt.LastReleasedFrame <= KeepFrames) continue;
            s_free.RemoveAt(i);
            rt.Destroy();
        }
    }

    public void Reset()
    {
        foreach (var rt in s_free) rt.Destroy();
        foreach (var rt in s_taken) rt.Destroy();
        s_free.Clear();
        s_taken.Clear();
    }
}
