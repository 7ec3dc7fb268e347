/*
 * Runs Lua chunks that call the effects through the CS.nkorvu bindings, then checks the C#
 * statics, the log and the draws of the null backend. The constructor publishes one material per
 * shader as a Lua global of the same name, so the chunks can pass them as plain variables. One
 * test starts the effects in a first chunk and stops them in a second; the other covers nil
 * arguments, an invalid slot and values returned to the script.
 */
using Engine;
using nkorvu;
using Scripting;

namespace Host.Tests.Effects;

/// <summary>The effects as the scripts drive them, through the binding layer.</summary>
public sealed class EffectsScriptTests : IDisposable
{
    private readonly EffectsWorld _w = new(step: 0.125);
    private readonly LuaEnv _lua = new();

    public EffectsScriptTests()
    {
        foreach (var name in new[] { "ScreenColor", "ScreenSummon", "ScreenShot", "CloseUpMask", "CloseUpBlur", "EyeVision", "EyeBlink" })
            _lua.SetGlobal(name, EffectShaders.Material(name));
        ((Material)_lua.GetGlobal("ScreenSummon")).SetTexture("_AlphaTex", BuiltinTextures.White);
    }

    /// <summary>
    /// The order matters: the blink can hold a Lua function as its callback, so it is stopped and a
    /// frame is run while the Lua state still exists. The world goes last because that frame needs
    /// its loop.
    /// </summary>
    public void Dispose()
    {
        EyeBlinkEffect.StopBlinkEffect();
        _w.Frames();
        _lua.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void Scripts_start_change_and_stop_every_effect()
    {
        var actor = Primitives.Create(PrimitiveType.Cube);
        actor.Name = "actor";
        actor.Layer = 20;
        // Also exercises argument conversion: the Lua table becomes the object array and the Lua
        // function becomes the blink's callback.
        _lua.DoString(@"
            local N = CS.nkorvu
            local Color = CS.Engine.Color
            N.ScreenColorEffect.ApplyScreenColorEffect(ScreenColor, 0.5, Color(1, 0, 0, 1), false, 2)
            N.ScreenSummonEffect.ApplyScreenColorEffect(ScreenSummon, -1, Color(1, 1, 1, 1))
            N.ScreenShotEffect.ApplyScreenShotEffect(ScreenShot, 1)
            N.CloseUpEffect.ApplyCloseUpEffect(CloseUpMask)
            N.CloseUpEffect.SetCloseUpEffectColor(Color(0.2, 0.4, 0.6, 0.8))
            N.NewCloseUpEffect.ApplyCloseUpEffect(CloseUpMask, { CS.Engine.SceneObject.Find('actor') }, 20, 21, 1, CloseUpBlur)
            N.EyeVisionEffect.ApplyEyeVisionEffect(EyeVision, -1)
            local eye = N.EyeVisionEffect.instance
            eye.SizeX = 640
            eye.SizeY = 360
            eye.TargetVector = CS.Engine.Vector3(0, 0, 0)
            eye:Blink(100, 50, 0.5)
            eye:ChangeBlur(0.5, -1)
            blinked = 0
            N.EyeBlinkEffect.ApplyBlinkEffect(EyeBlink, 0, 0.25, function() blinked = blinked + 1 end)
            N.RenderTextureMgr.GetInstance():CreateScreenBlurRT()");
        // Four frames complete the 0.5 s tint fade-in, the eye's size and blur changes and the
        // 0.25 s blink, so the checks below see end values, such as a width of 100 instead of 640.
        _w.Seconds(0.5);
        Assert.Equal(1f, ScreenColorEffect.instance[2].alpha);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), CloseUpEffect.instance.maskFGColor);
        Assert.Single(NewCloseUpEffect.instance.m_gos);
        Assert.Equal(100f, EyeVisionEffect.instance.m_sizeX);
        Assert.Equal(0.5f, EyeVisionEffect.instance.m_blur);
        // Lua integers come back as long, hence the 1L.
        Assert.Equal(1L, _lua.GetGlobal("blinked"));
        Assert.NotNull(RenderTextureMgr.GetInstance().screenBlurRT);
        foreach (var name in new[] { "ScreenColor", "ScreenSummon", "CloseUpMask", "EyeVision" })
            Assert.Contains(_w.Null.Draws, d => d.Material?.Name == name);

        // The blink is not stopped here because it has already run out.
        _lua.DoString(@"
            local N = CS.nkorvu
            N.ScreenColorEffect.StopScreenColorEffect(-1, 2)
            N.ScreenSummonEffect.StopScreenColorEffect(-1)
            N.ScreenShotEffect.StopScreenShotEffect()
            N.CloseUpEffect.StopCloseUpEffect()
            N.NewCloseUpEffect.StopCloseUpEffect()
            N.EyeVisionEffect.StopEyeVisionEffect(0)
            N.RenderTextureMgr.GetInstance():Clear()");
        _w.Frames(2);
        Assert.DoesNotContain(_w.Null.Draws, d => d.Material != null && d.Material.Name != "Default-Material");
    }

    [Fact]
    public void Scripts_order_their_own_effects_and_a_bad_slot_or_nil_raise_nothing_worse_than_an_error()
    {
        _lua.DoString(@"
            local N = CS.nkorvu
            local cam = CS.Engine.SceneObject.Find('Main Camera')
            local dispatcher = N.CameraPostRender.Get(cam)
            N.CameraPostRender.AddHandler(nil, nil, N.PostRenderPriority.GrabPass)
            N.CameraPostRender.DelHandler(nil)");
        // One warning for each nil call. The exact count also shows that fetching the dispatcher
        // for a real camera logs none.
        Assert.Equal(2, _w.Log.Lines.Count(l => l.Type == LogType.Warning));
        // The slots run from 0 to 3. The error for 4 reaches the script as a Lua error, and no
        // slot is filled.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(
            "CS.nkorvu.ScreenColorEffect.ApplyScreenColorEffect(ScreenColor, 1, CS.Engine.Color(1, 1, 1, 1), false, 4)"));
        Assert.Contains("slot", e.Message);
        Assert.All(ScreenColorEffect.instance, Assert.Null);
        Assert.Equal(new object[] { 10L, 11L }, _lua.DoString("return CS.nkorvu.PostRenderPriority.CloseUpEffect, CS.nkorvu.PostRenderPriority.EyeBlinkEffect"));
        // A target slot of the scripts' own comes back filled.
        Assert.Equal(new object[] { 8L, 1L }, _lua.DoString("local rt = CS.nkorvu.RenderTextureMgr.GetInstance():CreateRT(nil, 8, 0, 16) return rt.Width, rt.Height"));
    }
}
