/*
 * Measures what a canvas costs to turn into draw commands, and what finding the topmost element
 * under a point costs. Setup lays out the elements, draws the canvas once and keeps a copy of the
 * resulting commands. The baseline replays that copy into the same list DrawCanvas fills, so the
 * difference between them is the work of producing the commands.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.UI;

namespace Bench.Engine;

/// <summary>A canvas of a screen's size (panels of images and texts) drawn and hit-tested, against adding the same commands to a list by hand.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class UiDrawBenchmarks
{
    private GameLoop _loop;
    private Canvas _canvas;
    private readonly DrawList _list = new();
    private DrawCommand[] _commands;
    private EventSystem _events;

    [Params(100, 400)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        _events = EventSystem.Ensure();
        var texture = new Texture(16, 16);
        for (int i = 0; i < Elements; i++)
        {
            var panel = RectTransform.CreateObject("panel" + i, root.Transform);
            // With anchors and pivot at zero, the anchored position is a plain offset from the
            // parent's corner to the panel's own.
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
            panel.SizeDelta = new Vector2(100, 30);
            // Twelve panels to a row. Columns are 105 apart for a width of 100, leaving gaps,
            // while rows are 20 apart for a height of 30 and so overlap by 10. Panel 25 lands at
            // (105, 40).
            panel.AnchoredPosition = new Vector2(i % 12 * 105, i / 12 * 20);
            // Every fourth element is a text, so 100 elements make 25 texts and 75 images.
            if (i % 4 == 3) panel.SceneObject.AddComponent<Text>().Value = "載入 " + i;
            else panel.SceneObject.AddComponent<Image>().Sprite = new Sprite(texture);
        }
        _list.Clear();
        _canvas.Draw(_list);
        // Needs its own array, because both drawing benchmarks clear and refill the list.
        _commands = _list.Commands.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int AddPrecomputed()
    {
        _list.Clear();
        foreach (var c in _commands) _list.Add(c);
        return _list.Commands.Count;
    }

    [Benchmark]
    public int DrawCanvas()
    {
        _list.Clear();
        _canvas.Draw(_list);
        return _list.Commands.Count;
    }

    [Benchmark]
    public SceneObject RaycastTop() => _events.RaycastTop(new Vector2(640, 100));
}
