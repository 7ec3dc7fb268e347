/*
 * Times the same field of cubes drawn by the engine and by direct Raylib calls. Each benchmark has
 * its own setup, which opens a backend window and fills just the fields that benchmark uses. Both
 * sides take positions from Place, colours from s_colors and materials in rotation by index, so a
 * change to the scene must reach both setups. Cleanup tells the two cases apart by whether a loop
 * was created.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.Engine;

/// <summary>
/// One frame of 1,000 mesh renderers with 4 materials through the engine (cull, sort, uniforms,
/// draw, the frame's image to the window) against the same 1,000 cube draws with 4 materials
/// issued straight through Raylib, in the same window. The window is small so the software
/// rasteriser of a virtual display does not hide the per-draw work. Needs a display (xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class MeshDrawBenchmarks
{
    private const int Renderers = 1000, MaterialCount = 4, Size = 96;
    private static readonly global::Engine.Color[] s_colors =
        [new(1, 0.3f, 0.3f), new(0.3f, 1, 0.3f), new(0.3f, 0.3f, 1), new(1, 1, 0.3f)];

    private RaylibBackend _backend;
    private GameLoop _loop;
    private Raylib_cs.Mesh _raylibMesh;
    private Raylib_cs.Material[] _raylibMaterials;
    private Matrix4x4[] _transforms;
    private Camera3D _raylibCamera;

    /// <summary>
    /// Lays the cubes out as 40 columns by 25 rows facing the camera: index 0 is at (-19.5, -12,
    /// 30) and index 999 at (19.5, 12, 30). The depth grows by one for each further thousand, so
    /// with 1,000 renderers it stays 30.
    /// </summary>
    private static Vector3 Place(int i) => new(i % 40 - 19.5f, i / 40 % 25 - 12, 30 + i / 1000);

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _backend = new RaylibBackend();
        _backend.Open(new WindowOptions("mesh bench", Size, Size, Resizable: false));
        _loop = GameLoop.Create(_backend, new SteppedClock(), AppFolders.CreateTemporary("mesh-bench"));
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Must equal the field of view given to the Raylib camera in SetupRaylib, or the two sides
        // would cover different parts of the window.
        camera.FieldOfView = 70;
        var mesh = Primitives.CreateMesh(global::Engine.PrimitiveType.Cube);
        var materials = new global::Engine.Material[MaterialCount];
        for (int m = 0; m < MaterialCount; m++)
            materials[m] = new global::Engine.Material(global::Engine.Shader.Find("Engine/Unlit")) { Name = "m" + m, Color = s_colors[m] };
        // Neighbouring renderers get different materials, so creation order is the worst case for
        // material changes and leaves the engine's sort real work to do.
        for (int i = 0; i < Renderers; i++)
        {
            var o = new SceneObject("r" + i);
            o.Transform.LocalPosition = Place(i);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % MaterialCount];
        }
        // Meshes and programs are uploaded on the first frames, not measured.
        _loop.RunFrames(3);
    }

    [GlobalSetup(Target = nameof(RaylibDirect))]
    public unsafe void SetupRaylib()
    {
        _backend = new RaylibBackend();
        _backend.Open(new WindowOptions("mesh bench", Size, Size, Resizable: false));
        _raylibMesh = RL.GenMeshCube(1, 1, 1);
        _raylibMaterials = new Raylib_cs.Material[MaterialCount];
        for (int m = 0; m < MaterialCount; m++)
        {
            _raylibMaterials[m] = RL.LoadMaterialDefault();
            var c = s_colors[m];
            // The casts truncate, so a component of 0.3 becomes 76 and 1 becomes 255.
            _raylibMaterials[m].Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
        }
        _transforms = new Matrix4x4[Renderers];
        // System.Numerics keeps translation in the last row while Raylib expects it in the last
        // column, hence the transpose. X is negated because Raylib's right-handed camera, looking
        // along +Z with Y up, shows +X on the left; the cube at -19.5 is therefore placed at 19.5.
        for (int i = 0; i < Renderers; i++) _transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Place(i) * new Vector3(-1, 1, 1)));
        _raylibCamera = new Camera3D(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 70, CameraProjection.Perspective);
        // Draws one frame ahead of the measurement, so first-use costs fall outside it.
        RaylibDirect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loop closes its backend.
        if (_loop != null) _loop.Dispose();
        else _backend?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RaylibDirect()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(_raylibCamera);
        // Draws in index order without culling or sorting, changing material on every call.
        for (int i = 0; i < Renderers; i++) RL.DrawMesh(_raylibMesh, _raylibMaterials[i % MaterialCount], _transforms[i]);
        RL.EndMode3D();
        RL.EndDrawing();
        return Renderers;
    }

    [Benchmark]
    public int Engine()
    {
        _loop.Frame();
        return Renderers;
    }
}
