/*
 * Compares the grid's own Lua export with a simple formatted line per cell. Setup builds one grid,
 * one scene root and one area that the benchmarks only pass on or read, and both write to a writer
 * that discards its output.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentBuild.Grid;
using Engine;

namespace Bench.Scene;

/// <summary>
/// Exporting a 256 × 256 battle grid whose heights change at every other cell, against writing every
/// cell's centre and flag with a plain formatted write into the same kind of writer.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class GridExportBenchmarks
{
    private const int Side = 256;

    private GameLoop _loop;
    private BattleGrid _grid;
    private SceneObject _root;
    private IReadOnlyList<Vector2>[] _areas;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        // The fixed seed gives the same heights and blocked cells in each run. Both draw from this
        // one generator, so changing the order of the draws changes the grid.
        var random = new Random(3);
        var heights = new float[Side * Side];
        // Odd entries repeat the one before, giving pairs of equal heights from 0 to 1.75 in steps
        // of 0.25. Side is even, so no pair straddles two values of x.
        for (int i = 0; i < heights.Length; i++) heights[i] = i % 2 == 0 ? random.Next(8) * 0.25f : heights[i - 1];
        _grid = new BattleGrid(Side, Side, 0.5f, Vector2.Zero, (x, z) => heights[x * Side + z], (x, z) => random.Next(10) == 0);
        _root = new SceneObject("map");
        var stand = new SceneObject("stand0");
        stand.Transform.SetParent(_root.Transform);
        _areas = [[new Vector2(0, 0), new Vector2(128, 0), new Vector2(128, 128)]];
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>
    /// Stream.Null drops the bytes, so formatting and encoding are timed but no disk.
    /// </summary>
    private static StreamWriter Writer() => new(Stream.Null) { NewLine = "\n" };

    [Benchmark(Baseline = true)]
    public void PlainFormattedWrite()
    {
        using var w = Writer();
        foreach (var cell in _grid.Cells)
        {
            var c = cell.Position;
            w.Write(string.Format(CultureInfo.InvariantCulture, "{0:F2},{1:F2},{2:F2},{3}\n", c.X, c.Y, c.Z, cell.Blocked ? 1 : 0));
        }
    }

    [Benchmark]
    public void Export()
    {
        using var w = Writer();
        _grid.ToLuaString(w, _areas, _root);
    }
}
