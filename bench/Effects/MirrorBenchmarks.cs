/*
 * Each benchmark has its own setup, which builds a fresh scene, adds either a second camera or a
 * mirror, and settles it so that the measured frames are steady ones. Both benchmarks then just
 * step one frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using nkorvu;

namespace Bench.Effects;

/// <summary>The battle scene with a mirror floor, against the same scene with a plain second camera drawing into a texture of the mirror's size.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class MirrorBenchmarks
{
    private EnvironmentScene _scene;

    [GlobalSetup(Target = nameof(PlainSecondCamera))]
    public void SetupPlain()
    {
        _scene = new EnvironmentScene();
        var second = new SceneObject("Second").AddComponent<Camera>();
        // The main camera stands at height 3 over a ground at height 0, so this is its position
        // reflected below the ground.
        second.Transform.LocalPosition = new Vector3(0, -3, -12);
        second.TargetTexture = new RenderTexture(512, 288, 24);
        second.ClearFlags = CameraClearFlags.SolidColor;
        _scene.Settle();
    }

    [GlobalSetup(Target = nameof(MirrorFloor))]
    public void SetupMirror()
    {
        _scene = new EnvironmentScene();
        var floor = _scene.Ground.SceneObject;
        // The floor is inactive while its material and the mirror's camera are assigned, so it
        // becomes active with both in place.
        floor.SetActive(false);
        _scene.Ground.SharedMaterial = EnvironmentScene.Material("MirrorReflection");
        floor.AddComponent<Mirror>().cam = _scene.Main;
        floor.SetActive(true);
        _scene.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainSecondCamera() => _scene.Loop.Frame();

    [Benchmark]
    public void MirrorFloor() => _scene.Loop.Frame();
}
