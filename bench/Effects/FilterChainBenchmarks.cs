using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using nkorvu;

namespace Bench.Effects;

/// <summary>A frame of the battle scene with the filter chain on the main camera (background blur, grayscale, motion blur, height fog), against the frame without it.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class FilterChainBenchmarks
{
    private EnvironmentScene _scene;

    [GlobalSetup(Target = nameof(PlainFrame))]
    public void SetupPlain()
    {
        _scene = new EnvironmentScene();
        _scene.Settle();
    }

    [GlobalSetup(Target = nameof(FilterChain))]
    public void SetupChain()
    {
        _scene = new EnvironmentScene();
        BgBlurEffect.ApplyEffect(EnvironmentScene.Material("BgBlur"), _scene.Main);
        GrayscaleEffect.ApplyEffect(EnvironmentScene.Material("Grayscale"));
        MotionBlurEffect.ApplyEffect(_scene.Main.SceneObject, EnvironmentScene.Material("MotionBlur"), 0, 0.8f);
        var fog = _scene.Main.SceneObject.AddComponent<FogWithNoise>();
        fog.fogMaterial = EnvironmentScene.Material("HeightFog");
        _scene.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainFrame() => _scene.Loop.Frame();

    [Benchmark]
    public void FilterChain() => _scene.Loop.Frame();
}
