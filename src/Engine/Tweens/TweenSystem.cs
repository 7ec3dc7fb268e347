using System.Runtime.InteropServices;

namespace Engine.Tweens;

/// <summary>Steps every running tween once a frame, after components and routines updated.</summary>
internal sealed class TweenSystem : IFrameSystem
{
    private static readonly TweenSystem s_instance = new();
    private static readonly List<Tween> s_running = new();
    private static readonly List<Tween> s_added = new();
    private static readonly Predicate<Tween> s_isDone = t => t == null || !t.IsActive;
    private static bool s_stepping;
    private static bool s_killedOutside;

    /// <summary>A tween ended outside the step: the next step drops it.</summary>
    internal static void NoteEnded() => s_killedOutside = true;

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
            int frame = Time.FrameCount;
            bool done = false;
            // Only this loop changes the list while it runs (added tweens wait in s_added).
            var running = CollectionsMarshal.AsSpan(s_running);
            int i = 0;
            while (i < running.Length)
            {
                try
                {
                    for (; i < running.Length; i++)
                    {
                        var t = running[i];
                        // A tween counts time from the frame after the one that made it.
                        if (t.AddedFrame == frame && t.IsActive) continue;
                        if (!t.Step(dt, udt)) { running[i] = null; done = true; }
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    running[i].Kill();
                    running[i] = null;
                    done = true;
                    i++;
                }
            }
            // Tweens killed from outside the step are dropped here too.
            if (done || s_killedOutside) s_running.RemoveAll(s_isDone);
            s_killedOutside = false;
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
