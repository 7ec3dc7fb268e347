/*
 * Plays custom-animation clips on a director and reads which animator state each frame ends in.
 * Actor builds an animator with three named states, Run steps the loop and records "time: state"
 * strings, and the tests compare those strings or count logged errors. The loop and the log
 * capture are set up per test and released in Dispose. A clip moves the animator when its weight
 * rises and when it falls, not in the frames between, which is what most of the tests rely on.
 */
using Engine;
using Engine.Playables;
using mirt;
using TestSupport;

namespace Host.Tests.Cutscenes;

/// <summary>The custom-animation track driving an animator of idle, wave and run (one second each), and the faults it logs.</summary>
public sealed class CustomAnimTrackTests : IDisposable
{
    /// <summary>
    /// Multiples of 0.5 are exact in a double, so times can be compared with == and as strings
    /// without tolerance.
    /// </summary>
    private readonly GameLoop m_loop = GameLoop.CreateHeadless(step: 0.5);
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_loop.Dispose();
    }

    private static Animator Actor()
    {
        var actor = new SceneObject("Actor");
        var animator = actor.AddComponent<Animator>();
        // Each clip holds a constant height (idle 0, wave 1, run 2); the tests tell the states
        // apart by name.
        AnimationClip Clip(string name, float y) => new(name, 1, true, [new CurveBinding("", AnimatedProperty.PositionY, AnimationCurve.Constant(y))]);
        animator.Controller = AnimatorController.Build("actor",
            new AnimatorController.LayerSpec("Base Layer", [new("idle", Clip("idle", 0)), new("wave", Clip("wave", 1)), new("run", Clip("run", 2))]));
        return animator;
    }

    private static string State(Animator a) => a.GetCurrentStateInfo(0).FullPath;

    /// <summary>The state after each frame, by the director's time.</summary>
    private List<string> Run(CutsceneFixture f, Animator animator, int frames, Action<double> atTime = null)
    {
        // The first frame after Play evaluates time 0, so n frames end at (n - 1) * 0.5 s: 8
        // frames reach 3.5. The hook runs after the frame and before the state is read.
        var states = new List<string>();
        f.Director.Play();
        for (int i = 0; i < frames; i++)
        {
            m_loop.Frame();
            atTime?.Invoke(f.Director.Time);
            states.Add($"{f.Director.Time}: {State(animator)}");
        }
        return states;
    }

    [Fact]
    public void A_clip_fades_its_state_in_once_and_back_to_idle_once_when_its_weight_falls()
    {
        var animator = Actor();
        var f = new CutsceneFixture();
        var track = f.Track<CustomAnimTrack>("Anim");
        var clip = track.AddClip(new CustomAnimShot { animName = "wave" }, 1, 2);
        // Starts at 8 s, beyond the 3.5 s this run reaches, so it only serves to show the display
        // name a clip gets from an empty animName.
        var unnamed = track.AddClip(new CustomAnimShot { animName = "" }, 8, 1);
        // Binds the scene object here, while the next test binds the animator itself; the track
        // accepts either.
        f.Director.SetGenericBinding(track, animator.SceneObject);
        // The clip covers 1 s up to but not including 3 s, so the frame at 3 is already idle.
        Assert.Equal(["0: Base Layer.idle", "0.5: Base Layer.idle", "1: Base Layer.wave", "1.5: Base Layer.wave",
                      "2: Base Layer.wave", "2.5: Base Layer.wave", "3: Base Layer.idle", "3.5: Base Layer.idle"], Run(f, animator, 8));
        Assert.Equal(("wave", "CustomAnimClip"), (clip.DisplayName, unnamed.DisplayName));
    }

    [Fact]
    public void A_fall_leaves_the_animator_alone_when_something_else_moved_it_meanwhile()
    {
        var animator = Actor();
        var f = new CutsceneFixture();
        var track = f.Track<CustomAnimTrack>("Anim");
        track.AddClip(new CustomAnimShot { animName = "wave" }, 1, 2);
        f.Director.SetGenericBinding(track, animator);
        // At 2 s the wave clip is still active. Its end at 3 s finds "run" in place of its own
        // state and so does not send the animator to idle.
        var states = Run(f, animator, 8, t => { if (t == 2) animator.Play("run", 0); });
        Assert.Equal("3.5: Base Layer.run", states[^1]);
    }

    [Fact]
    public void Overlapping_clips_fade_in_input_order_within_one_frame()
    {
        var animator = Actor();
        var f = new CutsceneFixture();
        var track = f.Track<CustomAnimTrack>("Anim");
        track.AddClip(new CustomAnimShot { animName = "wave" }, 1, 2);
        // Starts together with wave but ends at 2 s, one second earlier, so the two falls can be
        // seen apart.
        track.AddClip(new CustomAnimShot { animName = "run" }, 1, 1);
        f.Director.SetGenericBinding(track, animator);
        var states = Run(f, animator, 8);
        // Run, the later input, wins at 1 s; its end returns to idle; wave's end finds idle and leaves it.
        Assert.Equal(["1: Base Layer.run", "2: Base Layer.idle", "3: Base Layer.idle"],
            states.Where(s => s.StartsWith("1:") || s.StartsWith("2:") || s.StartsWith("3:")));
    }

    [Fact]
    public void Each_fault_is_logged_once_over_120_frames_and_again_only_after_it_cleared()
    {
        var f = new CutsceneFixture();
        var unbound = f.Track<CustomAnimTrack>("Unbound");
        unbound.AddClip(new CustomAnimShot { animName = "wave" }, 0, 1);
        var wrong = f.Track<CustomAnimTrack>("Wrong");
        wrong.AddClip(new CustomAnimShot { animName = "wave" }, 0, 1);
        // A binding of the wrong kind gets the same error as a missing one, with the bound type
        // added at the end.
        f.Director.SetGenericBinding(wrong, new SceneObject("Eye").AddComponent<Camera>());
        var skip = f.Track<SkipTrack>("Skip");
        skip.AddClip(CutsceneFixture.Skip(SkipClipType.JumpToNode, jump: "Nowhere"), 0, 10);
        f.Play();
        m_loop.RunFrames(60);
        f.Director.Pause();
        // Moves the paused playhead by hand through 0 to 9 s six times, so the clips at the start
        // and the failing jump are passed again and again without another line.
        for (int i = 0; i < 60; i++)
        {
            f.Director.Time = i % 10;
            m_loop.Frame();
        }
        int Count(string part) => m_log.Errors.Count(l => l.Contains(part));
        Assert.Equal(1, Count(CustomAnimMixer.NoBindingError + ": a Camera is bound, not an animator"));
        // One for the unbound track and one for the wrong binding, whose message also contains
        // this text.
        Assert.Equal(2, Count(CustomAnimMixer.NoBindingError));
        Assert.Equal(1, Count("'Nowhere'"));
        // Both mixers were not playing in the paused frames: one line each.
        Assert.Equal(2, Count(CustomAnimMixer.NotPlayingError));
        // Two binding errors, one unknown node and two not-playing lines make 5, so nothing else
        // was logged.
        Assert.Equal(5, m_log.Errors.Count);

        // Cleared by a binding, then broken again: written once more.
        f.Director.SetGenericBinding(unbound, Actor().SceneObject);
        f.Director.Resume();
        // These frames let the mixer run with a good binding, which clears the fault; without them
        // the null below would count as the same fault going on.
        m_loop.RunFrames(3);
        f.Director.SetGenericBinding(unbound, null);
        m_loop.RunFrames(30);
        // The two from before plus one for the track that was bound and unbound again. The
        // camera's fault never cleared, so its count stays at 1.
        Assert.Equal(3, Count(CustomAnimMixer.NoBindingError));
        Assert.Equal(1, Count(": a Camera is bound"));
    }
}
