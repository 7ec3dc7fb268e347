using System.Numerics;
using Battle_Actor;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using TestSupport;

namespace Bench.Effects;

/// <summary>
/// One frame of 200 actors of 3 renderers each, with an actor colour on every actor, drawn by one
/// camera: with 3 colour factors per actor fading in and held (aged every frame, the colour written
/// every 0.3 s), against the same scene without factors.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ActorColorBenchmarks
{
    private const int Actors = 200, RenderersPerActor = 3;
    private GameLoop _loop;

    private void Build(bool factors)
    {
        _loop = GameLoop.Create(new IgnoringBackend(), new SteppedClock(), AppFolders.CreateTemporary("actor-bench"));
        string folder = Path.Combine(Repository.Content, "Battle", "Shaders");
        var shader = Shader.FromJson(File.ReadAllText(Path.Combine(folder, "Actor.shader")), p => File.ReadAllText(Path.Combine(folder, p)));
        var shared = new Material(shader);
        var mesh = Primitives.CreateMesh(PrimitiveType.Cube);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -30);
        for (int a = 0; a < Actors; a++)
        {
            var actor = new SceneObject("Actor " + a);
            actor.Transform.LocalPosition = new Vector3(a % 20 - 10, a / 20 - 5, 0);
            for (int r = 0; r < RenderersPerActor; r++)
            {
                var part = new SceneObject("Part " + r);
                part.Transform.SetParent(actor.Transform);
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                part.AddComponent<MeshRenderer>().SharedMaterial = shared;
            }
            var colour = actor.AddComponent<ActorColor>();
            if (!factors) continue;
            colour.AddColorFactor(new Color(1, 0, 0, 1), 1, 1e6f, 0.5f, 0.5f);
            colour.AddColorFactor(new Color(0, 1, 0, 1), 2, 1e6f, 1f, 0.5f);
            colour.AddColorFactor(new Color(0, 0, 1, 1), 3, 1e6f, 2f, 0.5f);
        }
        // Past the first frames' material copies: a steady state.
        _loop.RunFrames(30);
    }

    [GlobalSetup(Target = nameof(WithoutFactors))]
    public void SetupWithout() => Build(false);

    [GlobalSetup(Target = nameof(WithFactors))]
    public void SetupWith() => Build(true);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void WithoutFactors() => _loop.Frame();

    [Benchmark]
    public void WithFactors() => _loop.Frame();
}
