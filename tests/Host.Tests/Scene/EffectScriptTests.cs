/*
 * Adds one small animation component to a scene object, advances HostWorld's loop by frames of a
 * known length, and reads back the texture offset, transform or material colour. Elapsed time is
 * therefore frames times step, and the expected values follow from it. Fields are set before the
 * first frame runs, and the scroller is even configured while its object is inactive. The cases
 * cover pausing as well as input that must do nothing, such as zero cells, a missing material or a
 * slide without length.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.Scene;

/// <summary>The effect scripts and small animators on the stepped clock: scaled, unscaled and fixed time.</summary>
public sealed class EffectScriptTests
{
    private static SceneObject Quad(string name = "fx")
    {
        var o = Primitives.Create(PrimitiveType.Quad);
        o.Name = name;
        return o;
    }

    /// <summary>
    /// The sprite sheet and the scrollers show their progress only here, in the offset of the
    /// renderer's own material.
    /// </summary>
    private static Vector2 Offset(SceneObject o) => o.GetComponent<Renderer>().Material.MainTextureOffset;

    /// <summary>
    /// The sheet has 4 columns and 2 rows, as the scale of 0.25 by 0.5 shows. Cell k has x = (k mod
    /// 4) / 4, and y is 0.5 for the upper row and 0 for the lower. So k 2 gives (0.5, 0.5) and k 4,
    /// the first cell of the lower row, gives (0, 0).
    /// </summary>
    [Theory]
    // Frames of 0.05 s: 2 frames = 0.1 s (k 2), 4 = 0.2 s (k 4), 7 = 0.35 s (k 8 wraps to 0).
    [InlineData(2, 0.5f, 0.5f)]
    [InlineData(4, 0f, 0f)]
    [InlineData(7, 0f, 0.5f)]
    public void A_sprite_sheet_steps_through_its_cells_left_to_right_and_top_down(int frames, float x, float y)
    {
        using var w = new HostWorld(step: 0.05);
        var o = Quad();
        o.AddComponent<AnimationSpriteSheet>();
        w.Loop.RunFrames(frames);
        Assert.Equal(new Vector2(x, y), Offset(o));
        Assert.Equal(new Vector2(0.25f, 0.5f), o.GetComponent<Renderer>().Material.MainTextureScale);
    }

    /// <summary>
    /// Paused frames do not count: 2 frames before and 2 after make 0.2 s, which is cell 4 at (0,
    /// 0), just as in four frames without a pause.
    /// </summary>
    [Fact]
    public void A_paused_sprite_sheet_holds_its_cell_and_resumes_from_it()
    {
        using var w = new HostWorld(step: 0.05);
        var o = Quad();
        var sheet = o.AddComponent<AnimationSpriteSheet>();
        w.Loop.RunFrames(2);
        sheet.Pause();
        w.Loop.RunFrames(10);
        Assert.Equal(new Vector2(0.5f, 0.5f), Offset(o));
        sheet.Resume();
        w.Loop.RunFrames(2);
        Assert.Equal(new Vector2(0f, 0f), Offset(o));
    }

    /// <summary>
    /// One count of zero or less is enough to switch the effect off, even when the other is valid,
    /// and the offset keeps its starting zero.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 0)]
    [InlineData(-1, 2)]
    public void A_sprite_sheet_without_cells_does_nothing_and_logs_nothing(int columns, int rows)
    {
        using var w = new HostWorld(step: 0.05);
        var o = Quad();
        var sheet = o.AddComponent<AnimationSpriteSheet>();
        sheet.uvX = columns;
        sheet.uvY = rows;
        w.Loop.RunFrames(5);
        Assert.Equal(Vector2.Zero, Offset(o));
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// One frame gives 0.05 * -1e12 = -5e10, far below the range of an int and negative too.
    /// Whatever cell comes out, its column must be 0 to 3 and its row 0 or 1, hence the bounds 0.75
    /// and 0.5.
    /// </summary>
    [Fact]
    public void A_sprite_sheet_whose_frame_count_overflows_stays_on_a_real_cell()
    {
        using var w = new HostWorld(step: 0.05);
        var o = Quad();
        var sheet = o.AddComponent<AnimationSpriteSheet>();
        sheet.fps = -1e12f;
        w.Loop.RunFrames(1);
        var offset = Offset(o);
        Assert.InRange(offset.X, 0f, 0.75f);
        Assert.InRange(offset.Y, 0f, 0.5f);
    }

    /// <summary>
    /// After 45 frames, 0.9 s, the delay of 1 s still holds the offset at 0. After 55 frames, 1.1
    /// s, it is near -0.26, which matches about a quarter of a texture per second over the whole
    /// 1.1 s and not just over the 0.1 s since the delay.
    /// </summary>
    [Fact]
    public void A_texture_scroller_waits_its_delay_on_the_physics_step_then_jumps_to_where_it_would_be()
    {
        using var w = new HostWorld(step: 0.02);
        // Set up before it is enabled, as a template would.
        var o = Quad();
        o.SetActive(false);
        var scroll = o.AddComponent<AnimationScrollTextureX>();
        scroll.tmpTime = 1;
        o.SetActive(true);
        w.Loop.RunFrames(45);
        Assert.Equal(0f, Offset(o).X);
        w.Loop.RunFrames(10);
        float x = Offset(o).X;
        Assert.InRange(x, -0.28f, -0.24f);
        Assert.Equal(0f, Offset(o).Y);
        // Paused, it stands still; resumed, it jumps on to where the game time has got to.
        scroll.Pause();
        w.Loop.RunFrames(50);
        Assert.Equal(x, Offset(o).X);
        scroll.Resume();
        w.Loop.RunFrames(1);
        // The 50 paused frames and the one after them add about 1 s, and so roughly another
        // quarter, all taken in a single frame.
        Assert.InRange(Offset(o).X, -0.53f, -0.49f);
    }

    /// <summary>
    /// Covers an object with no renderer at all and one whose renderer has no material. The
    /// material must still be null afterwards, so the scroller may not put one there.
    /// </summary>
    [Fact]
    public void A_texture_scroller_without_renderer_or_material_does_nothing()
    {
        using var w = new HostWorld(step: 0.02);
        new SceneObject("bare").AddComponent<AnimationScrollTextureY>();
        var noMaterial = Quad("nomat");
        noMaterial.GetComponent<Renderer>().SharedMaterial = null;
        noMaterial.AddComponent<AnimationScrollTextureY>();
        w.Loop.RunFrames(10);
        Assert.Null(noMaterial.GetComponent<Renderer>().SharedMaterial);
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// Only 5 + 14 = 19 frames count, 1.9 s of the 2 s delay, although 29 have run. Two more frames
    /// carry it past the delay, and the range of 8.9 to 18.1 degrees admits one or two turning
    /// steps of about 9.
    /// </summary>
    [Fact]
    public void Rotate_this_waits_its_delay_and_a_pause_during_the_delay_extends_it()
    {
        using var w = new HostWorld(step: 0.1);
        var o = new SceneObject("spin");
        var spin = o.AddComponent<RotateThis>();
        spin.delay = 2;
        w.Loop.RunFrames(5);
        spin.Pause();
        w.Loop.RunFrames(10);
        spin.Resume();
        w.Loop.RunFrames(14);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        // The twentieth counted frame reaches the delay (give or take the float sum of tenths).
        w.Loop.RunFrames(2);
        Assert.NotEqual(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.InRange(EulerAngles.FromQuaternion(o.Transform.LocalRotation).X, 8.9f, 18.1f);
    }

    /// <summary>
    /// With the time scale at 0 only unscaled time moves the boat. Its offset is 2 * sin(t), and it
    /// must go back to the start instead of reaching 1.5.
    /// </summary>
    [Fact]
    public void A_boat_keeps_heaving_while_the_game_is_paused_and_restarts_its_wave_at_the_loop_limit()
    {
        using var w = new HostWorld(step: 0.05);
        float saved = Time.TimeScale;
        try
        {
            Time.TimeScale = 0;
            var o = new SceneObject("boat");
            o.Transform.LocalPosition = new Vector3(1, 0, 0);
            var boat = o.AddComponent<BoatRandomMove>();
            boat.moveDisX = 2;
            boat.moveLoopDisX = 1.5f;
            float last = 0;
            bool looped = false;
            for (int i = 0; i < 40 && !looped; i++)
            {
                w.Loop.Frame();
                float x = o.Transform.LocalPosition.X - 1;
                // An offset of 0 also occurs at the very start, so a restart counts only if the
                // frame before was near the limit; at 0.8 s the offset is 2 * sin(0.8) = 1.43.
                if (x == 0 && last > 1.3f) looped = true;
                else Assert.True(x < 1.5f, $"frame {i}: {x}");
                last = x;
            }
            // sin(t) first reaches 0.75 at t = 0.848 s: the frame of 0.85 s puts it back.
            Assert.True(looped);
            Assert.Equal(1f, o.Transform.LocalPosition.X);
        }
        finally { Time.TimeScale = saved; }
    }

    /// <summary>
    /// The step is the whole time under test, so a single frame lands on it. At 0.5 s the fade in
    /// is half done, at 9.5 s half of the fade out remains, and at 5 s the sprite is opaque.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5f)]
    [InlineData(9.5, 0.5f)]
    [InlineData(5.0, 1f)]
    public void A_sliding_sprite_fades_in_and_out_at_the_ends_of_its_slide(double at, float alpha)
    {
        using var w = new HostWorld(step: at);
        var o = new SceneObject("slide");
        var particles = o.AddComponent<ParticleEmitter>();
        particles.Material.SetColor("_Color", Color.White);
        var move = o.AddComponent<AnimationSpriteMove>();
        move.direction = Vector3.UnitX;
        move.fadeIn = move.fadeOut = true;
        w.Loop.RunFrames(1);
        Assert.Equal(alpha, particles.Material.GetColor("_Color").A, 3);
        Assert.Equal((float)at % 10, o.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// No distance means no duration to divide by; a NaN from that would fail this comparison.
    /// </summary>
    [Fact]
    public void A_slide_of_no_length_keeps_its_start_position()
    {
        using var w = new HostWorld();
        var o = new SceneObject("slide");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var move = o.AddComponent<AnimationSpriteMove>();
        move.direction = Vector3.UnitX;
        move.distance = 0;
        w.Loop.RunFrames(3);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    /// <summary>
    /// Tries three camera places: in front, where the forward axis must point at it; straight
    /// above, where the view direction is parallel to the up axis; and on the object itself, where
    /// there is no direction. The last two have no single right answer, so only finite values are
    /// required.
    /// </summary>
    [Fact]
    public void Facing_the_camera_turns_to_it_and_stays_finite_when_the_camera_is_straight_above()
    {
        using var w = new HostWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var o = new SceneObject("marker");
        var face = o.AddComponent<FaceToCamara>();
        face._camera = cam;
        w.Loop.RunFrames(1);
        var forward = Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);
        Assert.Equal(-1f, forward.Z, 4);
        cam.Transform.Position = new Vector3(0, 5, 0);
        w.Loop.RunFrames(1);
        var q = o.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), q.ToString());
        cam.Transform.Position = o.Transform.Position;
        w.Loop.RunFrames(1);
        Assert.True(float.IsFinite(o.Transform.Rotation.W));
    }
}
