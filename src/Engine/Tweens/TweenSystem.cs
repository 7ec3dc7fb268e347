namespace Engine.Tweens;

/// <summary>Steps every running tween once a frame, after components and routines updated.</summary>
internal sealed class TweenSystem : IFrameSystem
{
    private static readonly TweenSystem s_instance = new();
    private static readonly List<Tween> s_running = new();
    private static readonly List<Tween> s_added = new();
    private static bool s_stepping;

    public static void Add(Tween t)
    {
        FrameSystems.Register(s_instance);
        t.AddedFrame = Time.FrameCount;
        (s_stepping ? s_added : s_running).Add(t);
    }

    public static bool Contains(Tween t) => s_running.Contains(t) || s_added.Contains(t);

    public static IEnumerable<Tween> All => s_running.Concat(s_added).Where(t => t.IsActive);

    public void AfterUpdate()
    {
        s_stepping = true;
        try
        {
            float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
            for (int i = 0; i < s_running.Count; i++)
            {
                var t = s_running[i];
                // A tween counts time from the frame after the one that made it.
                if (t.AddedFrame == Time.FrameCount && t.IsActive) continue;
                bool keep;
                try { keep = t.Step(dt, udt); }
                catch (Exception e) { Log.Exception(e); t.Kill(); keep = false; }
                if (!keep) s_running[i] = null;
            }
            s_running.RemoveAll(t => t == null || !t.IsActive);
        }
        finally { s_stepping = false; }
        s_running.AddRange(s_added);
        s_added.Clear();
    }

    public void Reset()
    {
        s_running.Clear();
        s_added.Clear();
        Tween.DefaultEase = Tween.StandardEase;
    }
}
