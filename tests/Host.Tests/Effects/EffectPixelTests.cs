using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using nkorvu;
using static Host.Tests.PixelChecks;

namespace Host.Tests.Effects;

/// <summary>
/// The effects drawn in a window with the sample shaders, read back as numbers. The main camera looks
/// along +z from z = -10; at z = 0 the view spans about ±10.3 across and ±5.8 up. Frames step 1/8 s.
/// </summary>
[Trait("Category", "Window")]
public sealed class EffectPixelTests
{
    private const int W = 128, H = 72;

    private static Texture Shot(Action<EffectsWorld> build, int frames = 2, int width = W, int height = H, Action<EffectsWorld> before = null) =>
        WindowThread.Run(() => ShotHere(build, frames, width, height, before));

    private static Texture ShotHere(Action<EffectsWorld> build, int frames, int width, int height, Action<EffectsWorld> before)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"effects-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("effects test", width, height, Resizable: false));
        try
        {
            using (var w = new EffectsWorld(backend, 0.125))
            {
                w.Main.BackgroundColor = Color.White;
                before?.Invoke(w);
                w.Frames();
                build(w);
                w.Frames(frames);
                Assert.True(w.Loop.SaveScreenshot(shot));
            }
            return PngFile.Load(shot);
        }
        finally { File.Delete(shot); }
    }

    /// <summary>The pixel at a viewport point (0..1 from the bottom left).</summary>
    private static Color At(Texture t, float x, float y) =>
        t.GetPixel(Math.Clamp((int)(x * t.Width), 0, t.Width - 1), Math.Clamp((int)((1 - y) * t.Height), 0, t.Height - 1));

    private static float Grey(Texture t, float x, float y) => At(t, x, y).R;

    /// <summary>White quads at x = -5 (layer 20), 0 (default layer) and 5 (layer 21) on the white background.</summary>
    private static (SceneObject Low, SceneObject Plain, SceneObject High) Actors()
    {
        SceneObject Make(string name, float x, int layer)
        {
            var o = Primitives.Create(PrimitiveType.Quad);
            o.Name = name;
            o.Layer = layer;
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.Transform.LocalScale = new Vector3(3, 3, 1);
            o.GetComponent<MeshRenderer>().SharedMaterial = new Material(Material.Default) { Color = Color.White };
            return o;
        }
        return (Make("low", -5, 20), Make("plain", 0, 0), Make("high", 5, 21));
    }

    // Viewport x of the three actors.
    private const float LowX = 0.257f, PlainX = 0.5f, HighX = 0.743f;

    /// <summary>Background and plain actors × 0.5 × 0.75, layer 20 × 0.75, layer 21 untouched (default mask colours).</summary>
    private static void DimmedAsCloseUp(Texture shot)
    {
        Assert.InRange(Grey(shot, 0.5f, 0.9f), 0.34f, 0.41f);
        Assert.InRange(Grey(shot, PlainX, 0.5f), 0.34f, 0.41f);
        Assert.InRange(Grey(shot, LowX, 0.5f), 0.71f, 0.79f);
        Assert.InRange(Grey(shot, HighX, 0.5f), 0.96f, 1f);
    }

    [WindowFact]
    public void The_close_up_dims_the_background_most_the_low_layer_less_and_leaves_the_high_layer()
    {
        var shot = Shot(w =>
        {
            Actors();
            CloseUpEffect.ApplyCloseUpEffect(EffectShaders.Material("CloseUpMask"));
        });
        DimmedAsCloseUp(shot);
    }

    [WindowFact]
    public void The_command_list_close_up_keeps_each_mask_draw_at_its_own_colour()
    {
        var shot = Shot(w =>
        {
            var (low, _, high) = Actors();
            NewCloseUpEffect.ApplyCloseUpEffect(EffectShaders.Material("CloseUpMask"), new[] { low, high }, 20, 21, 0, null);
        });
        // With both mask draws reading the material as it stands at replay, the background would be 0.5625.
        DimmedAsCloseUp(shot);
    }

    [WindowFact]
    public void The_four_colour_slots_cover_each_other_in_slot_order()
    {
        var shot = Shot(w =>
        {
            w.Main.BackgroundColor = Color.Black;
            var tint = EffectShaders.Material("ScreenColor");
            ScreenColorEffect.ApplyScreenColorEffect(tint, -1, new Color(0, 0, 1, 0.5f), false, 3);
            ScreenColorEffect.ApplyScreenColorEffect(tint, -1, new Color(1, 1, 1, 0.5f), false, 2);
            ScreenColorEffect.ApplyScreenColorEffect(tint, -1, new Color(0, 1, 0, 0.5f), false, 1);
            ScreenColorEffect.ApplyScreenColorEffect(tint, -1, new Color(1, 0, 0, 1f), false, 0);
        });
        // Red, then half green, half white, half blue.
        Near(new Color(0.375f, 0.375f, 0.75f), At(shot, 0.5f, 0.5f), 0.03f);
    }

    [WindowFact]
    public void A_tint_that_covers_the_ui_is_drawn_over_the_ui_cameras_picture()
    {
        var shot = Shot(w =>
        {
            w.Main.BackgroundColor = Color.Black;
            ScreenColorEffect.ApplyScreenColorEffect(EffectShaders.Material("ScreenColor"), -1, new Color(0, 1, 0, 0.5f), true, 0);
        });
        Near(new Color(0, 0.5f, 0), At(shot, 0.5f, 0.5f), 0.03f);
    }

    [WindowFact]
    public void The_summon_band_ramps_with_its_soft_edge_mask_along_v()
    {
        var shot = Shot(w =>
        {
            w.Main.BackgroundColor = Color.Black;
            // Opaque at the top (v = 1) to clear at the bottom; rows run from the top.
            var edge = new Texture(1, 64) { FilterMode = FilterMode.Bilinear };
            for (int y = 0; y < 64; y++) edge.SetPixel(0, y, new Color(1, 1, 1, 1 - (y + 0.5f) / 64));
            var m = EffectShaders.Material("ScreenSummon");
            m.SetTexture("_AlphaTex", edge);
            ScreenSummonEffect.ApplyScreenColorEffect(m, 1, Color.White);
        }, frames: 4);
        // After 0.5 s of a 1 s slide-in the leading edge alone fills the screen: strength = v.
        Assert.InRange(Grey(shot, 0.5f, 0.2f), 0.15f, 0.25f);
        Assert.InRange(Grey(shot, 0.5f, 0.5f), 0.45f, 0.55f);
        Assert.InRange(Grey(shot, 0.5f, 0.8f), 0.75f, 0.85f);
    }

    [WindowFact]
    public void The_still_fades_at_six_tenths_of_its_strength_and_holds_no_ui()
    {
        RectTransform panel = null;
        var shot = Shot(w =>
        {
            w.Main.BackgroundColor = Color.Red;
            ScreenShotEffect.ApplyScreenShotEffect(EffectShaders.Material("ScreenShot"), 1);
            // The scene moves on and the panel goes: what shows of red is the still.
            w.Main.BackgroundColor = Color.Blue;
            panel.SceneObject.SetActive(false);
        }, frames: 1, before: w =>
        {
            var root = SceneObject.Find("UIRoot");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            panel = RectTransform.CreateObject("panel", root.Transform);
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
            panel.SizeDelta = new Vector2(640, 360);
            panel.SceneObject.AddComponent<Image>().Color = Color.White;
        });
        // One frame of a 1 s fade: strength 0.6 × 7/8 over blue, where the panel stood as much as elsewhere.
        float a = 0.6f * 0.875f;
        Near(new Color(a, 0, 1 - a), At(shot, 0.75f, 0.75f), 0.03f);
        Near(new Color(a, 0, 1 - a), At(shot, 0.2f, 0.2f), 0.03f);
    }

    [WindowFact]
    public void The_eye_window_covers_the_same_part_of_the_screen_at_two_window_sizes()
    {
        foreach (var (width, height) in new[] { (128, 72), (256, 144) })
        {
            var shot = Shot(w =>
            {
                EyeVisionEffect.ApplyEyeVisionEffect(EffectShaders.Material("EyeVision"), -1);
                var e = EyeVisionEffect.instance;
                e.SizeX = 640;
                e.SizeY = 360;
                e.TargetVector = Vector3.Zero;
            }, width: width, height: height);
            Assert.Equal((width, height), (shot.Width, shot.Height));
            // Inside the window the picture is clear, outside the mask is solid.
            Assert.InRange(Grey(shot, 0.5f, 0.5f), 0.95f, 1f);
            Assert.InRange(Grey(shot, 0.4f, 0.5f), 0.95f, 1f);
            foreach (var (x, y) in new[] { (0.2f, 0.5f), (0.8f, 0.5f), (0.5f, 0.2f), (0.5f, 0.8f) })
                Assert.True(Grey(shot, x, y) < 0.05f, $"{width}x{height} at ({x}, {y}): {At(shot, x, y)}");
        }
    }
}
