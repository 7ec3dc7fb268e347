/*
 * Measures nearest-hit ray queries in the engine's physics against a brute-force scan of the same
 * boxes. Setup creates each collider together with a matching Bounds, then prepares the rays both
 * benchmarks share. Both methods return the number of rays that hit something, which lets Setup
 * refuse to start when the two counts differ.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench.Engine;

/// <summary>1,000 rays, each for the nearest of 1,000 box colliders, against a plain loop over the same boxes.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Boxes = 1000;
    private const int Rays = 1000;

    private GameLoop _loop;
    private Bounds[] _boxes;
    private Ray[] _rays;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        // The fixed seed repeats the same boxes and rays on each run; adding, removing or
        // reordering a Range call changes everything drawn after it.
        SeededRandom.Seed(11);
        _boxes = new Bounds[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.Position = new Vector3(SeededRandom.Range(-50f, 50f), SeededRandom.Range(0f, 5f), SeededRandom.Range(-50f, 50f));
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(SeededRandom.Range(0.5f, 3f), SeededRandom.Range(0.5f, 3f), SeededRandom.Range(0.5f, 3f));
            // The axis-aligned copy matches the collider because the objects are neither rotated
            // nor scaled.
            _boxes[i] = new Bounds(o.Transform.Position, box.Size);
        }
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at height 30, well above the highest possible box top of 6.5 (centre 5
            // plus half of 3), so none begins inside a box.
            var from = new Vector3(SeededRandom.Range(-60f, 60f), 30, SeededRandom.Range(-60f, 60f));
            var to = new Vector3(SeededRandom.Range(-50f, 50f), 0, SeededRandom.Range(-50f, 50f));
            _rays[i] = new Ray(from, to - from);
        }
        if (PlainLoop() != Engine()) throw new InvalidOperationException("the engine and the plain loop disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int hits = 0;
        foreach (var ray in _rays)
        {
            // Infinity marks a ray without a hit. Hits at 8, 5 and 7 leave 5, and the ray still
            // counts once.
            float best = float.PositiveInfinity;
            foreach (var b in _boxes)
                if (b.IntersectRay(ray, out float d) && d > 0 && d < best) best = d;
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int Engine()
    {
        int hits = 0;
        foreach (var ray in _rays)
            if (global::Engine.Physics.Raycast(ray, out _)) hits++;
        return hits;
    }
}
