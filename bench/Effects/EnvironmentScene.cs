using System.Numerics;
using Engine;
using TestSupport;

namespace Bench.Effects;

/// <summary>
/// A headless battle-sized scene for the effect benchmarks: a ground, 60 actors (cubes) and a main
/// camera, with the effects' shaders read from the sample content. Draws are not recorded, so a
/// steady frame allocates only what the effects themselves do.
/// </summary>
internal sealed class EnvironmentScene : IDisposable
{
    private static string Folder => Path.Combine(Repository.Content, "Effects", "Shaders");

    public EnvironmentScene()
    {
        Loop = GameLoop.CreateHeadless();
        ((NullBackend)Loop.Backend).Recording = false;
        Main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Main.Transform.LocalPosition = new Vector3(0, 3, -12);
        var lit = Material("StandardLit");
        var ground = new SceneObject("Ground");
        ground.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ground.Transform.LocalScale = new Vector3(30, 30, 1);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        Ground = ground.AddComponent<MeshRenderer>();
        Ground.SharedMaterial = lit;
        var cube = Primitives.CreateMesh(PrimitiveType.Cube);
        for (int i = 0; i < 60; i++)
        {
            var actor = new SceneObject("Actor" + i);
            actor.Transform.LocalPosition = new Vector3(i % 10 * 2 - 9, 0.5f, i / 10 * 2 - 3);
            actor.AddComponent<MeshFilter>().SharedMesh = cube;
            actor.AddComponent<MeshRenderer>().SharedMaterial = lit;
        }
    }

    public GameLoop Loop { get; }
    public Camera Main { get; }
    public MeshRenderer Ground { get; }

    public static Material Material(string file)
    {
        var s = Shader.FromJson(File.ReadAllText(Path.Combine(Folder, file + ".shader")), p => File.ReadAllText(Path.Combine(Folder, p)));
        Shader.Register(s);
        return new Material(s) { Name = file };
    }

    /// <summary>Runs frames until pools and caches have settled.</summary>
    public void Settle() => Loop.RunFrames(40);

    public void Dispose() => Loop.Dispose();
}
