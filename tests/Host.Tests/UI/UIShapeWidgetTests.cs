/*
 * Tests three widgets by stepping frames and reading back positions, meshes and draw commands. The
 * spring test follows one slide from its first step to its finish callback and then starts it
 * again. The circle tests build their image with Circle() and call DrawFrame(), which runs a frame
 * and returns what the headless backend was asked to draw; the mesh is filled in that frame, so it
 * is read after it. The raycast test pairs an empty draw list with a tap that still reaches a
 * script handler.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using mirt;

namespace Host.Tests.UI;

/// <summary>The spring slide, the circular image's mesh and the invisible raycast target, headless.</summary>
public sealed class UIShapeWidgetTests : IDisposable
{
    private readonly UiScriptWorld _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_spring_slides_by_its_real_time_blend_snaps_home_and_calls_back_once()
    {
        var rt = _ui.Element("panel", 0, 0, 50, 50);
        int calls = 0;
        SpringContent seenCurrent = null;
        var spring = SpringContent.Begin(rt.SceneObject, new Vector3(100, 0, 0), 10, () => { calls++; seenCurrent = SpringContent.current; });
        Engine.Time.TimeScale = 0; // game time stopped: the spring runs on real time
        _ui.Loop.Frame();
        Assert.Equal(100 * SpringContent.SpringLerp(10, 1f / 60), rt.AnchoredPosition.X, 3);
        // Pins the step to a number, since the line above would also pass if SpringLerp itself
        // were wrong: about 0.157 of the 100 units.
        Assert.InRange(rt.AnchoredPosition.X, 15.6f, 15.8f);

        float before = rt.AnchoredPosition.X;
        _ui.Loop.Frame(0.0004); // under a millisecond: no sub-step
        Assert.Equal(before, rt.AnchoredPosition.X);
        _ui.Loop.Frame(1.0); // a hitch of a second is skipped
        Assert.Equal(before, rt.AnchoredPosition.X);

        // The spring disables itself on arrival. The three frames after that would reveal a second
        // callback or a drift from the target.
        Assert.True(_ui.Loop.RunUntil(() => !spring.Enabled, 200));
        _ui.Loop.RunFrames(3);
        Assert.Equal(new Vector2(100, 0), rt.AnchoredPosition);
        Assert.Equal(1, calls);
        // SpringContent.current names the running spring during its callback and is null again
        // once that has returned.
        Assert.Same(spring, seenCurrent);
        Assert.Null(SpringContent.current);

        // A new target retargets the same component.
        Assert.Same(spring, SpringContent.Begin(rt.SceneObject, new Vector3(0, 0, 0), 50));
        // The finished spring had switched itself off, so Begin has to enable it again.
        Assert.True(spring.Enabled);
    }

    /// <summary>
    /// The expected values match one blend of strength / 1000 for each millisecond. 1/60 s rounds
    /// to 17 ms, and at strength 10 that gives 1 - 0.99^17 = 0.157; 5 s counts as 1000 ms, and 1 -
    /// 0.999^1000 = 0.632.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 10f, 0.157f)]
    [InlineData(0.0004f, 10f, 0f)]
    [InlineData(0.0005f, 10f, 0f)] // half a millisecond rounds to an even 0
    [InlineData(0.0015f, 1000f, 1f)]
    [InlineData(5f, 1f, 0.632f)] // a long step counts one second
    public void The_spring_blend_counts_whole_milliseconds(float dt, float strength, float expected) =>
        Assert.Equal(expected, SpringContent.SpringLerp(strength, dt), 3);

    /// <summary>
    /// A quad has 4 vertices in the mesh and 6 when drawn as two triangles: 36 segments give 37
    /// quads, 148 mesh vertices and 222 drawn ones. At -1 segments there are no quads and no draw
    /// command.
    /// </summary>
    [Theory]
    [InlineData(36, 37)]
    [InlineData(4, 5)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void A_circular_image_fills_one_quad_per_segment_and_one_more(int segments, int quads)
    {
        var circle = Circle(100);
        circle.segments = segments;
        var draws = DrawFrame();
        Assert.Equal(quads * 4, circle.Mesh.VertexCount);
        if (quads == 0) { Assert.Empty(draws); return; }
        var cmd = Assert.Single(draws);
        Assert.Equal(DrawKind.Triangles, cmd.Kind);
        Assert.Equal(quads * 6, cmd.Vertices.Length);
        // The first quad is degenerate: its start corner is the centre.
        Assert.Equal(Vector3.Zero, circle.Mesh.Vertices[0].Position);
    }

    [Fact]
    public void The_disc_has_the_radius_of_half_the_width_around_the_pivot_and_the_texture_across_it()
    {
        var circle = Circle(100);
        var cmd = Assert.Single(DrawFrame());
        // Pivot in the middle of a 100 px square at (200, 200).
        foreach (var v in cmd.Vertices)
            Assert.InRange(Vector2.Distance(v, new Vector2(250, 250)), 0, 50.01f);
        // The loop above would also pass for a smaller disc; this asks for a vertex on the rim
        // itself.
        Assert.Contains(cmd.Vertices, v => MathF.Abs(Vector2.Distance(v, new Vector2(250, 250)) - 50) < 0.01f);
        Assert.All(cmd.Uvs, uv => Assert.True(uv.X is >= -0.001f and <= 1.001f && uv.Y is >= -0.001f and <= 1.001f));
        Assert.Same(circle.Texture, cmd.Texture);
    }

    [Fact]
    public void The_mesh_is_filled_again_only_when_something_changed()
    {
        var circle = Circle(100);
        DrawFrame();
        Assert.False(circle.IsVerticesDirty);
        // 36 is the count the image already has, so setting it leaves the mesh clean.
        circle.segments = 36;
        Assert.False(circle.IsVerticesDirty);
        circle.segments = 12;
        Assert.True(circle.IsVerticesDirty);
        // 12 segments make 13 quads of 6 drawn vertices each, 78 in all.
        Assert.Equal(13 * 6, Assert.Single(DrawFrame()).Vertices.Length);

        // A new size fills it again, around the same pivot.
        circle.RectTransform.SizeDelta = new Vector2(40, 40);
        var cmd = Assert.Single(DrawFrame());
        Assert.All(cmd.Vertices, v => Assert.InRange(Vector2.Distance(v, new Vector2(250, 250)), 0, 20.01f));
    }

    [Fact]
    public void An_invisible_raycast_target_draws_nothing_and_hears_taps()
    {
        var rt = _ui.Element("hit", 100, 100, 200, 100);
        rt.SceneObject.AddComponent<Empty4Raycast>();
        _ui.Run(@"
            taps = 0
            CS.mirt.UIEventListener.Get(CS.Engine.SceneObject.Find('UIRoot/hit')).onClick = function() taps = taps + 1 end");
        Assert.Empty(DrawFrame());
        _ui.Play("move 150 120; down 150 120; up 150 120");
        // Lua integers come back as long, hence 1L.
        Assert.Equal(new object[] { 1L }, _ui.Run("return taps"));
    }

    /// <summary>
    /// With the pivot in the middle, the anchored position is the centre and not the corner: 200 +
    /// 100 / 2 = 250. A later change of size therefore keeps the disc around the same point.
    /// </summary>
    private CircleRawImage Circle(float size)
    {
        var rt = _ui.Element("circle", 200, 200, size, size);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(200 + size / 2, 200 + size / 2);
        var circle = rt.SceneObject.AddComponent<CircleRawImage>();
        circle.Texture = new Texture(8, 8);
        return circle;
    }

    private IReadOnlyList<DrawCommand> DrawFrame()
    {
        _ui.Loop.Frame();
        return ((NullBackend)_ui.Loop.Backend).LastFrame.Commands;
    }
}
