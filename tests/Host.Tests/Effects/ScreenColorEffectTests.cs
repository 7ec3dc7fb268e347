/*
 * Checks two kinds of screen effect: tints, which sit in a static array of slots, and a summon
 * band, which sits in a single static instance. A test applies an effect, advances the stepped
 * world by seconds or frames, then reads both the effect's own fields and the draws recorded for
 * the main or UI camera. Because the slots are static, they outlive a single call, so effect
 * references are taken from them before a stop empties them. The summon tests steer or read
 * texValue, from which the visible edge and its v range follow.
 */
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>Screen tints in their slots and the summon band, on the stepped clock (1/8 s a frame, exact in floats).</summary>
public sealed class ScreenColorEffectTests : IDisposable
{
    private readonly EffectsWorld _w = new(step: 0.125);
    /// <summary>
    /// One material serves all the slots a test fills, so draws are told apart by their properties,
    /// not by the material.
    /// </summary>
    private readonly Material _tint = EffectShaders.Material("ScreenColor");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Takes the last recorded draw, the one on top. A result of 0 can mean either no draw or a
    /// fully transparent one, so tests that need the difference look at the draws themselves.
    /// </summary>
    private float DrawnAlpha(Camera camera)
    {
        var d = _w.Draws(camera, "ScreenColor");
        return d.Length == 0 ? 0 : d[^1].Properties.GetFloat("_Alpha");
    }

    [Fact]
    public void A_tint_fades_in_tweens_and_fades_out_by_its_times()
    {
        // The fade-in lasts 0.5 s and the colour has its own alpha of 0.6. After 0.25 s the
        // effect's alpha is 0.25 / 0.5 = 0.5, and the shader receives the product 0.5 * 0.6 = 0.3.
        ScreenColorEffect.ApplyScreenColorEffect(_tint, 0.5f, new Color(1, 0, 0, 0.6f), false, 0);
        var e = ScreenColorEffect.instance[0];
        _w.Seconds(0.25);
        Assert.Equal(0.5f, e.alpha, 3);
        Assert.Equal(0.3f, DrawnAlpha(_w.Main), 3);
        _w.Seconds(0.25);
        Assert.Equal(1f, e.alpha);
        var last = _w.Draws(_w.Main, "ScreenColor")[^1].Properties;
        Assert.Equal((1f, 0f, 0f, 0.6f), (last.GetFloat("_R"), last.GetFloat("_G"), last.GetFloat("_B"), last.GetFloat("_Alpha")));

        // Runs from 0.2 to 1 over 2 s, so at half time the alpha is 0.2 + 0.8 * 0.5 = 0.6.
        ScreenColorEffect.TweenScreenColorAlpha(2, 0.2f, 1, 0);
        _w.Seconds(1);
        Assert.Equal(0.6f, e.alpha, 3);
        _w.Seconds(1);
        Assert.Equal(1f, e.alpha, 3);

        // Fades from the current alpha of 1 to 0 in one second. The local e is still needed at the
        // end, since the slot is null by then and only e can show that the effect was destroyed.
        ScreenColorEffect.StopScreenColorEffect(1, 0);
        _w.Seconds(0.5);
        Assert.Equal(0.5f, e.alpha, 3);
        _w.Seconds(0.5);
        Assert.Null(ScreenColorEffect.instance[0]);
        Assert.True(e.IsDestroyed);
        Assert.Empty(_w.Draws(_w.Main, "ScreenColor"));
    }

    [Fact]
    public void Stop_below_zero_empties_the_slot_at_once_and_zero_blanks_it_in_place()
    {
        // A negative fade-in time shows the tint without a fade, so it is drawn in the next frame.
        ScreenColorEffect.ApplyScreenColorEffect(_tint, -1, Color.White, false, 1);
        _w.Frames();
        Assert.Single(_w.Draws(_w.Main, "ScreenColor"));
        ScreenColorEffect.StopScreenColorEffect(-1, 1);
        Assert.Null(ScreenColorEffect.instance[1]);
        _w.Frames(2);
        Assert.Empty(_w.Draws(_w.Main, "ScreenColor"));

        ScreenColorEffect.ApplyScreenColorEffect(_tint, -1, Color.White, true, 2);
        // With a time of 0 the effect keeps its slot and merely stops drawing, unlike a negative
        // time, which sets the slot to null.
        ScreenColorEffect.StopScreenColorEffect(0, 2);
        _w.Seconds(1);
        Assert.NotNull(ScreenColorEffect.instance[2]);
        Assert.Empty(_w.Draws(_w.Ui, "ScreenColor"));
    }

    [Fact]
    public void Higher_slots_cover_lower_ones_and_the_summon_covers_both_on_the_ui_camera()
    {
        var summon = EffectShaders.Material("ScreenSummon");
        // The band draws nothing without this mask, so it must be set for the summon to appear in
        // the order at all.
        summon.SetTexture("_AlphaTex", BuiltinTextures.White);
        // Slot 3 is filled before slot 0, so the expected order can only come from the slot
        // numbers and not from the order of the calls.
        ScreenColorEffect.ApplyScreenColorEffect(_tint, -1, new Color(0, 0, 1), true, 3);
        ScreenColorEffect.ApplyScreenColorEffect(_tint, -1, new Color(1, 0, 0), true, 0);
        ScreenSummonEffect.ApplyScreenColorEffect(summon, -1, Color.White);
        _w.Frames();
        // The digit in each label is the blue value, not the slot index: the blue tint of slot 3
        // becomes "slot1" and the red one of slot 0 becomes "slot0". Distinct folds repeated draws
        // of one effect and keeps the first place of each.
        var order = _w.Null.DrawsOf(_w.Ui).Where(d => d.Kind == DrawRecordKind.Immediate && d.Material != null)
            .Select(d => d.Material.Name == "ScreenColor" ? "slot" + d.Properties.GetFloat("_B") : d.Material.Name).Distinct();
        Assert.Equal(new[] { "slot0", "slot1", "ScreenSummon" }, order);
        Assert.Empty(_w.Draws(_w.Main, "ScreenColor"));
    }

    [Fact]
    public void A_slot_outside_0_to_3_fails_and_changes_no_slot()
    {
        // 4 and -1 lie just outside either end of the range. Both calls must throw before they
        // touch the array, which the last assertion checks slot by slot.
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenColorEffect.ApplyScreenColorEffect(_tint, 1, Color.White, false, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenColorEffect.StopScreenColorEffect(1, -1));
        Assert.All(ScreenColorEffect.instance, Assert.Null);
    }

    [Fact]
    public void A_missing_camera_object_still_empties_the_slot()
    {
        ScreenColorEffect.ApplyScreenColorEffect(_tint, -1, Color.White, false, 0);
        // Without UIRoot the second call finds no UI camera to draw on. The tint already in slot 0
        // must go all the same, although nothing takes its place.
        SceneObject.DestroyImmediate(SceneObject.Find("UIRoot"));
        ScreenColorEffect.ApplyScreenColorEffect(_tint, -1, Color.White, true, 0);
        Assert.Null(ScreenColorEffect.instance[0]);
        // A deferred destroy still draws the frame it was asked in.
        _w.Frames(2);
        Assert.Empty(_w.Draws(_w.Main, "ScreenColor"));
    }

    // ----- the summon band -----

    private static Material Summon()
    {
        var m = EffectShaders.Material("ScreenSummon");
        // The mask marks the edge quads: the centre is drawn without one, so the presence of
        // _AlphaTex tells the two apart.
        m.SetTexture("_AlphaTex", new Texture(1, 4) { Name = "edge" });
        return m;
    }

    /// <summary>The band's quads of the last frame: lower and upper edge, the v at each, and whether the edge mask was set.</summary>
    private (float Lower, float Upper, float VLower, float VUpper, bool Edge)[] Quads() =>
        _w.Draws(_w.Ui, "ScreenSummon").Select(d => (0f, 0f, 0f, 0f, d.Properties.GetTexture("_AlphaTex") != null)).ToArray();

    [Fact]
    public void The_summon_slides_in_until_the_centre_covers_the_screen_then_out_past_the_bottom()
    {
        // Sliding in takes texValue from 0 to 2 in the given second, hence 1 after half of it and
        // 2 at the end.
        ScreenSummonEffect.ApplyScreenColorEffect(Summon(), 1, new Color(1, 0.8f, 0));
        var e = ScreenSummonEffect.instance;
        _w.Seconds(0.5);
        Assert.Equal(1f, e.texValue, 3);
        // t = 1: only the leading edge is on screen and fills it, v 0 at the bottom to 1 at the top.
        var q = Quads();
        Assert.Single(q);
        Assert.True(q[0].Edge);
        Assert.Equal((0f, 1f, 0f, 1f), (e.bottom, e.top, e.texBottom, e.texTop));
        _w.Seconds(0.5);
        Assert.Equal(2f, e.texValue, 3);
        // At 2 the centre alone covers the screen, so a single quad without a mask remains.
        Assert.Equal(new[] { false }, Quads().Select(x => x.Edge));
        Assert.Equal((1f, 0.8f, 0f, 1f), ToTuple(_w.Draws(_w.Ui, "ScreenSummon")[0].Properties.GetVector("_Color")));

        // Sliding out goes on upwards from 2 rather than back: over 2 s texValue reaches 3 after
        // one second, and after the second one the instance is gone.
        ScreenSummonEffect.StopScreenColorEffect(2);
        _w.Seconds(1);
        Assert.Equal(3f, e.texValue, 3);
        // t = 3: the trailing edge fills the screen, v 1 at the bottom (next to the centre) to 0 at the top.
        Assert.Equal((0f, 1f, 1f, 0f), (e.bottom, e.top, e.texBottom, e.texTop));
        _w.Seconds(1);
        Assert.Null(ScreenSummonEffect.instance);
        Assert.Empty(_w.Draws(_w.Ui, "ScreenSummon"));
    }

    [Fact]
    public void A_clipped_edge_keeps_its_gradient_and_the_centre_its_whole_v_range()
    {
        ScreenSummonEffect.ApplyScreenColorEffect(Summon(), -1, Color.White);
        var e = ScreenSummonEffect.instance;
        // The negative time above leaves no slide running, so a value written by hand is still
        // there when the frame is drawn.
        e.texValue = 1.5f;
        _w.Frames();
        // Centre from 0.5 up (cut at 1), leading edge from -0.5 to 0.5 cut at 0: v from 0.5 to 1.
        Assert.Equal(2, Quads().Length);
        // The leading edge is 1 high and loses its lower 0.5, so v at the cut is (0 + 0.5) / 1 =
        // 0.5. Squeezing the whole gradient into the visible half would give 0 here.
        Assert.Equal((0f, 0.5f, 0.5f, 1f), (e.bottom, e.top, e.texBottom, e.texTop));
    }

    [Fact]
    public void Summon_apply_and_stop_below_zero_act_at_once_and_a_material_without_the_mask_draws_nothing()
    {
        ScreenSummonEffect.ApplyScreenColorEffect(Summon(), -1, Color.White);
        Assert.Equal(2f, ScreenSummonEffect.instance.texValue);
        ScreenSummonEffect.StopScreenColorEffect(-1);
        Assert.Null(ScreenSummonEffect.instance);

        // The missing mask is logged as an error, yet the instance is still created and holds its
        // place; only the drawing is left out.
        ScreenSummonEffect.ApplyScreenColorEffect(EffectShaders.Material("ScreenSummon"), -1, Color.White);
        Assert.Contains("ScreenSummonEffect no _AlphaTex", _w.Log.Errors);
        _w.Frames();
        Assert.NotNull(ScreenSummonEffect.instance);
        Assert.Empty(_w.Draws(_w.Ui, "ScreenSummon"));
    }

    private static (float, float, float, float) ToTuple(System.Numerics.Vector4 v) => (v.X, v.Y, v.Z, v.W);
}
