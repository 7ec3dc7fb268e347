/*
 * Runs frames with real cameras and effect components, then reads from the null backend which
 * meshes each camera drew. Tests set up objects, call Frame, and only then look at the record,
 * since geometry depends on the camera and on simulated time. Drawn condenses a camera's record to
 * mesh name, vertex count and material name, so one string comparison covers all three. The last
 * test also measures allocations.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

/// <summary>What the cameras would draw of lines, trails and particles, from the null backend's record.</summary>
public sealed class EffectDrawTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.1);
    private NullBackend Backend => (NullBackend)_loop.Backend;
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Stands ten units back on z. The mask has one bit per layer, so 1 &lt;&lt; 12 sees layer 12
    /// alone.
    /// </summary>
    private static Camera Cam(string name, int mask)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.CullingMask = mask;
        return cam;
    }

    private string[] Drawn(Camera cam) =>
        Backend.DrawsOf(cam).Where(d => d.Kind == DrawRecordKind.Mesh).Select(d => $"{d.Mesh.Name}:{d.VertexCount}:{d.Material.Name}").ToArray();

    [Fact]
    public void Each_camera_draws_the_effects_on_the_layers_it_sees()
    {
        var everything = Cam("everything", Layers.AllMask);
        var effectsOnly = Cam("effects", 1 << 12);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(2, 1, 0) });
        var hilt = new SceneObject("hilt");
        var tip = new SceneObject("tip");
        tip.Transform.SetParent(hilt.Transform);
        tip.Transform.LocalPosition = Vector3.UnitY;
        var trail = hilt.AddComponent<TrailRibbon>();
        trail.Tip = tip.Transform;
        trail.SetLayer(12);
        var sparks = new SceneObject("sparks") { Layer = 12 }.AddComponent<ParticleEmitter>();
        sparks.Play();

        // Three line points give six vertices and one particle gives four. The trail is absent
        // because a single frame has recorded just one pair, which spans no area. The line is not
        // on layer 12, so the second camera misses it.
        _loop.Frame();
        Assert.Equal(new[] { "Line:6:Default-Effect", "Particles:4:Default-Effect" }, Drawn(everything));
        Assert.Equal(new[] { "Particles:4:Default-Effect" }, Drawn(effectsOnly));

        // Moving the hilt and running another frame adds the second pair, and two pairs make the
        // four trail vertices.
        hilt.Transform.Position = new Vector3(1, 0, 0);
        _loop.Frame();
        Assert.Contains("Trail:4:Default-Effect", Drawn(effectsOnly));
        Assert.Contains("Trail:4:Default-Effect", Drawn(everything));
        Assert.Equal(12, trail.TrailObject.Layer);

        // Each effect is emptied in its own way: too few points, cleared particles, a disabled
        // component. The next frame must then draw no mesh.
        line.PositionCount = 1;
        sparks.Stop(clear: true);
        trail.Enabled = false;
        _loop.Frame();
        Assert.Empty(Drawn(everything));
    }

    [Fact]
    public void A_line_faces_the_camera_that_draws_it_and_its_own_material_tints_it()
    {
        var cam = Cam("cam", Layers.AllMask);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(4, 0, 0) });
        // A width of 2 reaches one unit to either side of the line, so y runs from -1 to 1 and x
        // from 0 to 4.
        line.StartWidth = line.EndWidth = 2;
        line.Material.Color = Color.Red;
        _loop.Frame();
        var draw = Backend.DrawsOf(cam).Single(d => d.Kind == DrawRecordKind.Mesh);
        // Seen from -z the band stands up in y, two units wide.
        Assert.Equal(new Bounds(new Vector3(2, 0, 0), new Vector3(4, 2, 0)), draw.Mesh.Bounds);
        Assert.Equal(Color.Red, draw.Material.Color);
        Assert.Equal("Engine/Ribbon", draw.Shader.Name);
    }

    [Fact]
    public void Particles_born_one_a_frame_are_all_drawn_and_their_triangles_are_made_anew_only_now_and_then()
    {
        var cam = Cam("cam", Layers.AllMask);
        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        sparks.EmissionRate = 10; // one a frame
        // The whole test covers 60 frames, 6 seconds, so no particle dies and the count only
        // grows.
        sparks.Lifetime = 100;
        sparks.Duration = 100;
        sparks.MaxParticles = 1000;
        sparks.Play();
        for (int i = 0; i < 20; i++)
        {
            _loop.Frame();
            var draw = Backend.DrawsOf(cam).Single(d => d.Kind == DrawRecordKind.Mesh);
            int n = sparks.ParticleCount;
            // Each particle is a quad with four vertices and six indices. The arrays must match
            // the live count exactly, and no index may reach past the vertices, even while buffers
            // are reused.
            Assert.Equal(4 * n, draw.VertexCount);
            Assert.Equal(4 * n, draw.Mesh.Vertices.Length);
            var triangles = draw.Mesh.Triangles;
            Assert.Equal(6 * n, triangles.Length);
            Assert.All(triangles, t => Assert.InRange(t, 0, 4 * n - 1));
        }
        // The range leaves room for rounding when emission is summed up in steps of 0.1.
        Assert.InRange(sparks.ParticleCount, 18, 21);

        // Recording is switched off so that the backend's own records do not count as allocations
        // of the effects.
        Backend.Recording = false;
        int allocating = 0;
        for (int i = 0; i < 40; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _loop.Frame();
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }
        // A new count each frame; new arrays only when the geometry or the particles outgrow theirs.
        Assert.True(allocating <= 5, $"{allocating} of 40 frames allocated");
    }
}
