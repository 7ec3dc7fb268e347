/*
 * Three tests each build a small scene in the callback of `Shot`, let it run some frames in a real
 * window and compare a few pixels of the saved picture through `At` and `Near`. Each test pairs
 * points that must carry the drawn colour with points just outside the shape that must stay black.
 * That way a shape that is too wide, misplaced or missing fails.
 */
using System.Numerics;
using Engine.Tests.Rendering;
using static Engine.Tests.Window.RenderPixelTests;

namespace Engine.Tests.Window;

/// <summary>Lines, trails and an animated skinned mesh in the window, a few pixels each (world -1..1 fills it, y up).</summary>
[Trait("Category", "Window")]
public sealed class EffectPixelTests
{
    /// <summary>Moves its object along x by a step each frame.</summary>
    private sealed class Slide : Behaviour
    {
        /// <summary>
        /// World units added per update, not scaled by elapsed time, so the distance covered
        /// depends on the number of frames alone.
        /// </summary>
        public float Step;
        protected override void OnUpdate() => Transform.Position += new Vector3(Step, 0, 0);
    }

    [WindowFact]
    public void A_line_is_drawn_as_a_band_of_its_width_and_colour_along_its_points()
    {
        var shot = Shot(_ =>
        {
            var line = new SceneObject("line").AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(-0.8f, -0.5f, 0), new Vector3(0, -0.5f, 0), new Vector3(0, 0.6f, 0) });
            line.StartWidth = line.EndWidth = 0.2f;
            line.StartColor = line.EndColor = Color.Red;
        });
        // Half the width of 0.2 lies on each side of the path, so the first leg covers y from -0.6
        // to -0.4. The black points lie below that band, above it, and to the right of the corner
        // at x = 0.
        Near(Color.Red, At(shot, -0.6f, -0.5f));
        Near(Color.Red, At(shot, 0, 0.3f));
        Near(Color.Black, At(shot, -0.6f, -0.7f));
        Near(Color.Black, At(shot, -0.6f, 0.3f));
        Near(Color.Black, At(shot, 0.5f, -0.5f));
    }

    [WindowFact]
    public void A_trail_band_spans_the_path_of_its_base_and_tip_on_the_layers_the_camera_sees()
    {
        // The tip is a child of the hilt and 0.6 above it, so both slide together and the ribbon
        // covers y from -0.2 to 0.4.
        TrailRibbon Sword()
        {
            var hilt = new SceneObject("hilt");
            hilt.Transform.Position = new Vector3(-0.8f, -0.2f, 0);
            hilt.AddComponent<Slide>().Step = 0.1f;
            var tip = new SceneObject("tip");
            tip.Transform.SetParent(hilt.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            var trail = hilt.AddComponent<TrailRibbon>();
            trail.Tip = tip.Transform;
            trail.Lifetime = 10;
            trail.StartColor = trail.EndColor = Color.Green;
            return trail;
        }

        // Nine frames carry the hilt from x = -0.7 to 0.1.
        var shot = Shot(_ => Sword(), frames: 9);
        // The green points lie inside the swept area. The black ones lie beyond the hilt's last x
        // of 0.1 and below the base at y = -0.2.
        Near(Color.Green, At(shot, -0.6f, 0.1f));
        Near(Color.Green, At(shot, 0, 0.3f));
        Near(Color.Black, At(shot, 0.4f, 0.1f));
        Near(Color.Black, At(shot, -0.3f, -0.5f));

        var hidden = Shot(cam =>
        {
            // The mask clears bit 12 and the ribbon is put on that layer, so a point in the middle
            // of the same sweep must stay black.
            cam.CullingMask = ~(1 << 12);
            Sword().SetLayer(12);
        }, frames: 9);
        Near(Color.Black, At(hidden, -0.3f, 0.1f));
    }

    [WindowFact]
    public void A_skinned_mesh_follows_the_bone_its_animator_moves()
    {
        var shot = Shot(_ =>
        {
            var (r, lower, _) = SkinnedMeshTests.Strip();
            r.SharedMaterial = TestShaders.Material("skin", TestShaders.Make("Test/Skin"), Color.Red);
            // The lower bone's x scale of 0.5 also scales its child's offset: a slide of 2 local
            // units moves the top by 1 world unit, from about x = -0.5 to 0.5.
            lower.LocalPosition = new Vector3(-0.5f, -1, 0);
            lower.LocalScale = new Vector3(0.5f, 1, 1);
            // The upper bone slides 2 units right over the first hundredth of a second, then holds.
            var slide = new AnimationClip("Bend", 0.01f, false, new[]
            {
                new CurveBinding("lower/upper", AnimatedProperty.PositionX, new AnimationCurve(new[] { 0f, 0.01f }, new[] { 0f, 2f })),
            });
            var animator = r.SceneObject.AddComponent<Animator>();
            animator.Controller = AnimatorController.Build("strip", new AnimatorController.LayerSpec("Base Layer",
                new[] { new AnimatorController.StateSpec("bend", slide) }));
        });
        // The foot stays at the lower left, the top followed the bone to the right.
        Near(Color.Red, At(shot, -0.5f, -0.9f));
        Near(Color.Red, At(shot, 0.45f, 0.9f));
        Near(Color.Black, At(shot, -0.5f, 0.9f));
    }
}
