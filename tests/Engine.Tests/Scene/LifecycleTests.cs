/*
 * Pins down when the loop calls the hooks of behaviours and resumes their routines. Small probe
 * behaviours write to a list or count their calls, and the tests step the headless loop frame by
 * frame and compare the exact order or number. The first class covers waking, destroying, scene
 * loading, routines and errors; the other two cover fixed steps and inherited overrides. Each test
 * instance creates its own loop and disposes it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    /// <summary>
    /// Static so that the nested behaviours, which the engine creates, can reach it. xUnit runs the
    /// tests of one class one after another, and the constructor empties the list before each.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _loop.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Waking and enabling happen inside AddComponent, before a caller can set the tag, so
        /// those two are recorded under "p" even for a probe renamed afterwards.
        /// </summary>
        public string Tag = "p";
        protected override void OnWake() => Calls.Add(Tag + ".wake");
        protected override void OnEnable() => Calls.Add(Tag + ".enable");
        protected override void OnStart() => Calls.Add(Tag + ".start");
        protected override void OnUpdate() => Calls.Add(Tag + ".update");
        protected override void OnLateUpdate() => Calls.Add(Tag + ".late");
        protected override void OnDisable() => Calls.Add(Tag + ".disable");
        protected override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    // Pauses the whole world from its own update and late step, as a script's pause button would.
    private sealed class Pauser : Behaviour
    {
        protected override void OnUpdate() { Calls.Add("pauser.update"); GameLoop.Current.Pause(true); }
        protected override void OnLateUpdate() { Calls.Add("pauser.late"); GameLoop.Current.Pause(false); }
        protected override void OnApplicationPause(bool paused) => Calls.Add("pauser.pause " + paused);
    }

    [Fact]
    public void A_broadcast_from_inside_the_steps_leaves_the_rest_of_the_step_to_run()
    {
        var errors = new List<string>();
        void OnLine(string line, string stack, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(line); }
        // The event is static and outlives the test, hence the removal in the finally block.
        Log.MessageLogged += OnLine;
        try
        {
            new SceneObject("a").AddComponent<Pauser>();
            new SceneObject("b").AddComponent<Probe>().Tag = "b";
            _loop.Frame();
            // The first frame also holds the start calls; clearing here leaves only an ordinary
            // frame to compare.
            Calls.Clear();
            _loop.Frame();
            // "b.update" and "b.late" come after the pause messages, so sending a broadcast in the
            // middle of a step must not cut off the behaviours still waiting for their turn.
            Assert.Equal(new[] { "pauser.update", "pauser.pause True", "b.update", "pauser.late", "pauser.pause False", "b.late" }, Calls);
            Assert.Empty(errors);
        }
        finally { Log.MessageLogged -= OnLine; }
    }

    [Fact]
    public void Wake_and_enable_run_inside_add_then_start_update_late_in_order()
    {
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "p.wake", "p.enable" }, Calls);
        _loop.Frame();
        _loop.Frame();
        Assert.Equal(new[] { "p.wake", "p.enable", "p.start", "p.update", "p.late", "p.update", "p.late" }, Calls);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_disables_on_deactivation()
    {
        var o = new SceneObject("a");
        // Has to come before AddComponent, otherwise the probe would wake at once.
        o.SetActive(false);
        o.AddComponent<Probe>();
        Assert.Empty(Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "p.wake", "p.enable" }, Calls);
        o.SetActive(false);
        Assert.Equal("p.disable", Calls[^1]);
    }

    [Fact]
    public void Destroy_is_deferred_to_frame_end_and_destroyed_object_compares_equal_to_null()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        SceneObject.Destroy(o);
        // The engine overloads == so that a destroyed object equals null although the C# reference
        // is still set. Until the frame ends the object counts as alive.
        Assert.False(o == null);
        _loop.Frame();
        Assert.True(o == null);
        Assert.True(p == null);
        Assert.Null(SceneObject.Find("a"));
        // Only the last two calls are compared, since others were recorded earlier.
        Assert.Equal(new[] { "p.disable", "p.destroy" }, Calls.Skip(Calls.Count - 2));
    }

    [Fact]
    public void Scene_load_keeps_only_kept_roots()
    {
        var kept = new SceneObject("Boot");
        SceneObject.Keep(kept);
        var child = new SceneObject("child");
        child.Transform.SetParent(kept.Transform);
        var gone = new SceneObject("level");
        string loaded = null;
        Scenes.SceneLoaded += n => loaded = n;
        // No frame is run afterwards, so loading, the event and the destruction of the old roots
        // must be finished when this call returns.
        Scenes.Load("Next");
        Assert.Equal("Next", loaded);
        Assert.True(gone == null);
        Assert.False(kept == null);
        // The child was not kept itself; it survives because its root was.
        Assert.Same(child, SceneObject.Find("Boot/child"));
    }

    private sealed class Runner : Behaviour
    {
        public IEnumerator Body;
        /// <summary>
        /// Null until the first frame runs OnStart, so read it only after that. Body, in turn, must
        /// be set before that frame.
        /// </summary>
        public Routine Handle;
        protected override void OnStart() => Handle = StartRoutine(Body);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested.start");
        yield return null;
        log.Add("nested.end");
    }

    private static IEnumerator Waits(List<string> log)
    {
        log.Add("f" + Time.FrameCount);
        yield return new WaitSeconds(0.5f);
        log.Add("seconds@" + Time.FrameCount);
        // Yielding an enumerator runs it to its end before this routine goes on, and the two
        // continue in the same frame: "nested.end" and "after-nested" both belong to frame 32.
        yield return Nested(log);
        log.Add("after-nested@" + Time.FrameCount);
        yield return WaitEndOfFrame.Instance;
        log.Add("eof@" + Time.FrameCount);
        bool flag = false;
        // Returns false on the first check and true on the second, so the wait takes two frames
        // after the end of frame 32 and resumes in frame 34.
        yield return new WaitUntil(() => { bool r = flag; flag = true; return r; });
        log.Add("until@" + Time.FrameCount);
    }

    [Fact]
    public void Routine_waits_resume_on_the_expected_frames()
    {
        var log = new List<string>();
        var o = new SceneObject("r");
        var r = o.AddComponent<Runner>();
        r.Body = Waits(log);
        _loop.Frame(); // frame 1: start, first step
        Assert.Equal("f1", log[0]);
        // The limit of 200 frames keeps a routine that never finishes from hanging the test.
        _loop.RunUntil(() => r.Handle.IsDone, 200);
        // 0.5 s at 60 fps: 30 frames after frame 1.
        Assert.Equal(new[] { "f1", "seconds@31", "nested.start", "nested.end", "after-nested@32", "eof@32", "until@34" }, log);
    }

    [Fact]
    public void Time_scale_slows_scaled_waits_but_not_real_waits()
    {
        // At 60 frames a second, 0.25 s of real time is 15 frames, so the wait begun in frame 1
        // ends in frame 16. Scaled time runs at half speed and needs 30 frames, ending in frame
        // 31.
        Time.TimeScale = 0.5f;
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitRealSeconds(0.25f);
            log.Add("real@" + Time.FrameCount);
        }
        IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.25f);
            log.Add("scaled@" + Time.FrameCount);
        }
        var o = new SceneObject("r");
        o.AddComponent<Runner>().Body = Body();
        o.AddComponent<Runner>().Body = Scaled();
        _loop.RunFrames(40);
        Assert.Equal(new[] { "real@16", "scaled@31" }, log);
    }

    [Fact]
    public void Exception_in_update_is_logged_and_the_loop_goes_on()
    {
        var o = new SceneObject("x");
        // Added before the probe, so the probe's update comes after the exception and shows that
        // the rest of the step still ran.
        o.AddComponent<Thrower>();
        var p = o.AddComponent<Probe>();
        // The count runs on across tests, so only its growth is meaningful.
        int before = Log.ErrorCount;
        _loop.RunFrames(2);
        Assert.True(Log.ErrorCount > before);
        Assert.Contains("p.update", Calls);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class Recreator : Behaviour
    {
        /// <summary>
        /// Static because the behaviour that sets it is being destroyed at that moment.
        /// </summary>
        public static SceneObject Made;
        protected override void OnDestroy() => Made = new SceneObject("made while dying");
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_while_the_world_ends_do_not_outlive_it()
    {
        new SceneObject("a").AddComponent<Recreator>();
        // Dispose is called again when the test ends, so the loop has to accept a second call.
        _loop.Dispose();
        Assert.True(Recreator.Made == null, "an object made during teardown still looks alive");
    }
}

public class FixedStepTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    private class Stepper : Behaviour
    {
        public int Steps;
        protected override void OnFixedUpdate() => Steps++;
    }

    // Inherits its fixed step without declaring one: it must still be stepped.
    private sealed class DerivedStepper : Stepper { }

    private sealed class Plain : Behaviour { }

    [Fact]
    public void Fixed_steps_catch_up_with_a_long_frame_for_every_stepping_behaviour_and_skip_disabled_ones()
    {
        var own = new SceneObject("own").AddComponent<Stepper>();
        var inherited = new SceneObject("inherited").AddComponent<DerivedStepper>();
        var off = new SceneObject("off").AddComponent<Stepper>();
        new SceneObject("plain").AddComponent<Plain>();
        _loop.Frame(); // starts
        off.Enabled = false;
        // The first frame may already have stepped, so the counts are compared as differences.
        int ownBefore = own.Steps, inheritedBefore = inherited.Steps, offBefore = off.Steps;

        // The long frame must not be shortened: its whole second is worked off in fixed steps
        // within this one call.
        _loop.Frame(1.0); // 50 steps of 0.02 s

        Assert.Equal(50, own.Steps - ownBefore);
        Assert.Equal(50, inherited.Steps - inheritedBefore);
        Assert.Equal(0, off.Steps - offBefore);
    }
}

public class StepKindTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    private class Counter : Behaviour
    {
        public int Updates, Lates;
        protected override void OnUpdate() => Updates++;
        protected override void OnLateUpdate() => Lates++;
    }

    // Inherits both steps without declaring them: they must still run.
    private sealed class DerivedCounter : Counter { }

    private sealed class StartOnly : Behaviour
    {
        public int Starts;
        protected override void OnStart() => Starts++;
    }

    [Fact]
    public void Update_and_late_steps_reach_inherited_overrides_and_a_behaviour_without_them_still_starts()
    {
        var own = new SceneObject("own").AddComponent<Counter>();
        var inherited = new SceneObject("inherited").AddComponent<DerivedCounter>();
        var plain = new SceneObject("plain").AddComponent<StartOnly>();
        // Three updates in three frames means that a behaviour is updated in the same frame in
        // which it starts.
        _loop.RunFrames(3);

        Assert.Equal((3, 3), (own.Updates, own.Lates));
        Assert.Equal((3, 3), (inherited.Updates, inherited.Lates));
        // Having no update or late step must not keep a behaviour from its start, nor make it
        // start again.
        Assert.Equal(1, plain.Starts);
    }
}
