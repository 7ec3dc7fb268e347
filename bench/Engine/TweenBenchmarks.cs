using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Tweens;

namespace Bench.Engine;

/// <summary>
/// One frame of 1,000 running tweens (endless restart loops, so the set never changes) against a
/// component that does the same eased interpolation of 1,000 values by hand, into an array
/// (the baseline) or through a setter per value as a tween must. The allocation column is per
/// frame, the loop's own included.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private const float Duration = 2f;

    private GameLoop _loop;
    private SceneObject _handWritten;
    private readonly float[] _values = new float[Count];
    private readonly List<Tween> _tweens = new();

    [GlobalSetup(Target = nameof(HandWrittenLoop))]
    public void SetupHandWritten() => SetupInterpolator(withSetters: false);

    [GlobalSetup(Target = nameof(HandWrittenWithSetters))]
    public void SetupSetters() => SetupInterpolator(withSetters: true);

    private void SetupInterpolator(bool withSetters)
    {
        _loop = GameLoop.CreateHeadless();
        var o = new SceneObject("interpolator");
        var c = o.AddComponent<HandInterpolator>();
        c.Values = _values;
        if (withSetters)
        {
            c.Setters = new Action<float>[Count];
            for (int i = 0; i < Count; i++) { int k = i; c.Setters[i] = v => _values[k] = v; }
        }
        _handWritten = o;
        _loop.RunFrames(3);
    }

    [Benchmark]
    public float HandWrittenWithSetters()
    {
        _loop.Frame();
        return _values[Count - 1];
    }

    [GlobalSetup(Target = nameof(TweenSystem))]
    public void SetupTweens()
    {
        _loop = GameLoop.CreateHeadless();
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            float to = i;
            _tweens.Add(Tweening.Value(0, to, Duration, v => _values[k] = v).SetLoops(-1, LoopType.Restart));
        }
        _loop.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tweens.Clear();
        _handWritten = null;
        _loop.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float HandWrittenLoop()
    {
        _loop.Frame();
        return _values[Count - 1];
    }

    [Benchmark]
    public float TweenSystem()
    {
        _loop.Frame();
        return _values[Count - 1];
    }

    /// <summary>What the tweens do, written out: elapsed time, the default ease, the blend, the restart.</summary>
    public sealed class HandInterpolator : Behaviour
    {
        public float[] Values;
        public Action<float>[] Setters;
        private readonly float[] _elapsed = new float[Count];

        protected override void OnUpdate()
        {
            float dt = Time.DeltaTime;
            for (int i = 0; i < Values.Length; i++)
            {
                float e = _elapsed[i] + dt;
                if (e >= Duration) e -= Duration;
                _elapsed[i] = e;
                float v = 0 + (i - 0) * Easing.Evaluate(Tween.DefaultEase, e / Duration);
                if (Setters != null) Setters[i](v);
                else Values[i] = v;
            }
        }
    }
}
