/*
 * Tests tweens by stepping the loop and comparing the value after each frame with a list. Most
 * behaviour sits in a table of named cases: a theory looks up a case, lets it start a tween on a
 * fresh Probe, runs as many frames as it lists values and checks the completion count last.
 * Setters that throw and the punch motion have tests of their own.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>Tweens on a clock of 1/8 s a frame (exact in binary, so pass ends fall on frames), values after each frame.</summary>
public sealed class TweenTableTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.125);
    public void Dispose() => _loop.Dispose();

    /// <summary>The value under test, the tween's target and how often it completed.</summary>
    public sealed class Probe
    {
        /// <summary>
        /// A value no tween here produces, so that a setter not yet called can be told from one
        /// called with the start value 0.
        /// </summary>
        public float V = -1;
        public readonly object Target = new();
        public int Completed;
        public Tween Tween;

        /// <summary>0 to 8 over half a second (four frames), linear unless told.</summary>
        public Tween Start(Ease? ease = Ease.Linear)
        {
            Tween = Tweening.Value(0, 8, 0.5f, x => V = x, Target).OnComplete(() => Completed++);
            // Null leaves the tween on the default ease, which one case changes beforehand.
            if (ease is { } e) Tween.SetEase(e);
            return Tween;
        }
    }

    /// <summary>
    /// AfterFrame may be null. It runs after the frame's value has been recorded, so its effect
    /// shows from the next entry or, for a completing kill, as soon as the setter has been called
    /// and the next value is read.
    /// </summary>
    private sealed record Case(Action<Probe> Begin, Action<Probe, int> AfterFrame, float[] Values, int Completed);

    /// <summary>
    /// Linear tweens gain 2 a frame. A restart loop shows 0 at its fourth frame, since the new pass
    /// has begun, while a yoyo shows 8 at its turn. A delay of 0.25 s is two frames: untouched at
    /// -1, then 0. InQuad gives 8 * t * t, so 0.5, 2, 4.5 and 8. A repeated last value checks that
    /// a finished tween stays put and completes only once.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["plain"] = new(p => p.Start(), null, new[] { 2f, 4, 6, 8, 8 }, 1),
        ["a delay holds the start value back"] = new(p => p.Start().SetDelay(0.25f), null, new[] { -1f, 0, 2, 4, 6, 8 }, 1),
        ["restart loops"] = new(p => p.Start().SetLoops(2, LoopType.Restart), null, new[] { 2f, 4, 6, 0, 2, 4, 6, 8, 8 }, 1),
        ["yoyo loops"] = new(p => p.Start().SetLoops(2, LoopType.Yoyo), null, new[] { 2f, 4, 6, 8, 6, 4, 2, 0, 0 }, 1),
        ["incremental loops go on from the last end"] = new(p => p.Start().SetLoops(2, LoopType.Incremental), null,
            new[] { 2f, 4, 6, 8, 10, 12, 14, 16, 16 }, 1),
        ["an endless incremental loop keeps climbing"] = new(p => p.Start().SetLoops(-1, LoopType.Incremental), null,
            new[] { 2f, 4, 6, 8, 10, 12, 14, 16, 18, 20 }, 0),
        ["kill by target leaves the value where it is"] = new(p => p.Start(),
            (p, frame) => { if (frame == 2) Assert.Equal(1, Tweening.Kill(p.Target)); }, new[] { 2f, 4, 4, 4, 4 }, 0),
        ["kill by target with completing jumps to the end"] = new(p => p.Start(),
            (p, frame) => { if (frame == 2) Tweening.Kill(p.Target, complete: true); }, new[] { 2f, 4, 8, 8 }, 1),
        ["kill with completing lands a yoyo on its last pass's end"] = new(p => p.Start().SetLoops(2, LoopType.Yoyo),
            (p, frame) => { if (frame == 1) Tweening.Kill(p.Target, complete: true); }, new[] { 2f, 0, 0 }, 1),
        ["the default ease shapes tweens made after it is set"] = new(p => { Tween.DefaultEase = Ease.InQuad; p.Start(ease: null); },
            null, new[] { 0.5f, 2, 4.5f, 8 }, 1),
    };

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        // Only names are handed to xUnit; the delegates stay in the table and are looked up by
        // name.
        foreach (var name in s_cases.Keys) data.Add(name);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Tweens_step_on_the_frame_clock(string name)
    {
        var c = s_cases[name];
        var p = new Probe();
        c.Begin(p);
        var seen = new List<float>();
        for (int frame = 1; frame <= c.Values.Length; frame++)
        {
            _loop.Frame();
            seen.Add(p.V);
            c.AfterFrame?.Invoke(p, frame);
        }
        // The list lengths agree because the loop ran once per expected value, so Zip drops
        // nothing.
        Assert.True(c.Values.Zip(seen).All(x => MathF.Abs(x.First - x.Second) < 1e-3f), name + ": got " + string.Join(", ", seen));
        Assert.Equal(c.Completed, p.Completed);
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_logged_and_killed_and_the_others_run_on()
    {
        var errors = new List<string>();
        void OnLog(string line, string stack, LogType type) { if (type == LogType.Exception) errors.Add(line); }
        Log.MessageLogged += OnLog;
        try
        {
            float a = 0, c = 0;
            var first = Tweening.Value(0, 8, 0.5f, v => a = v).SetEase(Ease.Linear);
            // Placed between two good tweens, so that removing it while the loop steps must
            // disturb neither the one before nor the one after.
            var bad = Tweening.Value(0, 8, 0.5f, v => { if (v > 3) throw new InvalidOperationException("bad setter"); });
            var last = Tweening.Value(0, 8, 0.5f, v => c = v).SetEase(Ease.Linear);
            // Four frames of 1/8 s are exactly the half second the good tweens need.
            _loop.RunFrames(4);
            Assert.Equal((8f, 8f), (a, c));
            Assert.True(first.IsComplete && last.IsComplete);
            Assert.True(bad.IsKilled);
            Assert.Contains(errors, e => e.Contains("bad setter"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Punch_swings_out_back_past_the_start_by_the_elasticity_and_settles()
    {
        var v = Vector3.Zero;
        var seen = new List<float>();
        // For a punch of 8, t = 0.25 gives 1 * 0.75 * 8 = 6 and t = 0.5 gives 0. At t = 0.75 the
        // sine is -1, so -2 is halved by the elasticity to -1. The fifth frame checks that it
        // rests at the start.
        Tweening.Punch(() => v, x => v = x, new Vector3(8, 0, 0), 0.5f, vibrato: 2, elasticity: 0.5f);
        for (int i = 0; i < 5; i++)
        {
            _loop.Frame();
            seen.Add(v.X);
        }
        // sin(t * vibrato * pi) * (1 - t) of the punch; the back swing is halved.
        var expected = new[] { 6f, 0, -1, 0, 0 };
        Assert.True(expected.Zip(seen).All(x => MathF.Abs(x.First - x.Second) < 1e-3f), string.Join(", ", seen));
    }
}
