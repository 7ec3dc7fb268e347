using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using nkorvu;

namespace Bench.Engine;

/// <summary>
/// A headless frame of 200 lit cubes and a camera, with the asset- and web-loading scenes' buttons
/// laid out, pressed-tested and drawn in the GUI pass, against the same frame without them.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class DevGuiBenchmarks
{
    private GameLoop _loop;
    private SceneObject _gui;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -20);
        for (int i = 0; i < 200; i++)
            Primitives.Create(PrimitiveType.Cube).Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 - 5, 0);
        _gui = new SceneObject("Gui");
        _gui.AddComponent<AssetTest>();
        _gui.AddComponent<WWWTest>();
        _loop.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutGui()
    {
        if (_gui.ActiveSelf) _gui.SetActive(false);
        _loop.Frame();
    }

    [Benchmark]
    public void FrameWithGui()
    {
        if (!_gui.ActiveSelf) _gui.SetActive(true);
        _loop.Frame();
    }
}
