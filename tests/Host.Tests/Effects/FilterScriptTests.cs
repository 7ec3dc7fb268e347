/*
 * Runs Lua snippets against a live world and checks from C# that the calls took effect. Materials
 * and the camera go in as Lua globals, the script starts and tunes components through CS.nkorvu,
 * and its return values come back as an object array. The world then steps frames, and the main
 * camera's recorded draws show which materials drew and with what values.
 */
using System.Numerics;
using Engine;
using nkorvu;
using Scripting;

namespace Host.Tests.Effects;

/// <summary>The filters, the matcap maker and the height fog driven from Lua as the game's scripts do.</summary>
public sealed class FilterScriptTests : IDisposable
{
    /// <summary>
    /// Initialisers run in this order, so the world exists before the Lua environment. Dispose goes
    /// the other way round, because the environment's globals refer to the world's camera.
    /// </summary>
    private readonly FilterWorld _w = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void Scripts_start_each_filter_tune_it_and_stop_it()
    {
        _env.SetGlobal("gray", EffectShaders.Material("Grayscale"));
        _env.SetGlobal("trail", EffectShaders.Material("MotionBlur"));
        _env.SetGlobal("blur", EffectShaders.Material("BgBlur"));
        _env.SetGlobal("invert", EffectShaders.Material("ColorInvert"));
        _env.SetGlobal("cam", _w.Main);
        var r = _env.DoString(@"
            local fx = CS.nkorvu
            local main = CS.Engine.SceneObject.Find('Main Camera')
            fx.GrayscaleEffect.ApplyEffect(gray)
            fx.MotionBlurEffect.ApplyEffect(main, trail, 0, 0.8)
            fx.BgBlurEffect.ApplyEffect(blur, cam)
            fx.ColorInvertEffect.ApplyEffect(invert, 2, 37)
            local b = main:GetComponent(typeof(fx.BgBlurEffect))
            b.iterations = 2
            b.blurSpread = 1.5
            local m = main:GetComponent(typeof(fx.MotionBlurEffect))
            m.m_blurAmount = 0.5
            local i = main:GetComponent(typeof(fx.ColorInvertEffect))
            i.m_blurAmount = 0.25
            return b.downSample, m.m_duration, fx.MotionBlurEffect.instance, fx.ColorInvertEffect.TOTAL_INVERT_TIME");
        // Lua integers come back as long and floats as double, hence 2L and 0.0; the last two
        // reads come back as nil.
        Assert.Equal(new object[] { 2L, 0.0, null, null }, r);
        _w.Frames();
        Assert.Equal(4, _w.Draws(_w.Main, "BgBlur").Length);
        Assert.Equal(0.5f, _w.Draws(_w.Main, "MotionBlur").Single().Properties.GetFloat("_BlurAmount"));
        // The 0.25 set on the component is drawn as 0.75, that is 1 - 0.25.
        Assert.Equal(0.75f, _w.Draws(_w.Main, "ColorInvert").Single().Properties.GetFloat("_BlurAmount"));
        Assert.Single(_w.Draws(_w.Main, "Grayscale"));
        // The script passed 37. An int shift uses only the low five bits of its count, 37 & 31 =
        // 5, so 1 << 37 equals 1 << 5.
        Assert.Equal(1 << 5, ColorInvertEffect.s_colorInvertEffect.m_helperCamera.CullingMask);

        _env.DoString("CS.nkorvu.BgBlurEffect.StopBgBlurEffect() CS.nkorvu.MotionBlurEffect.StopEffect()");
        _w.Frames(2);
        Assert.Empty(_w.Draws(_w.Main, "BgBlur"));
        Assert.Empty(_w.Draws(_w.Main, "MotionBlur"));
    }

    [Fact]
    public void Scripts_add_a_matcap_maker_and_tune_the_height_fog()
    {
        // Prepare looks its target up by name at once, so the ball has to exist before the script
        // runs.
        new SceneObject("Ball").Transform.LocalPosition = new Vector3(0, 1, 0);
        _env.SetGlobal("fogMat", EffectShaders.Material("HeightFog"));
        var r = _env.DoString(@"
            local fx = CS.nkorvu
            local maker = CS.Engine.SceneObject('Matcap'):AddComponent(typeof(fx.MatcapMaker))
            maker:Prepare('Ball', 256, 0.5)
            local main = CS.Engine.SceneObject.Find('Main Camera')
            local fog = main:AddComponent(typeof(fx.FogWithNoise))
            fog.fogMaterial = fogMat
            fog.fogEnd = 4
            fog.fogColor = CS.Engine.Color(0.5, 0.5, 0.5, 1)
            return maker.cullingmask, fog.thisCamera ~= nil, fog.fogDensity, typeof(CS.SkyDome) ~= nil");
        // The script reads nil for cullingmask, while the 256 given to Prepare shows on the
        // camera's mask below.
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(1.0, r[2]);
        Assert.Equal(true, r[3]);
        _w.Frames(2);
        var maker = SceneObject.Find("Matcap").GetComponent<MatcapMaker>();
        Assert.Equal(256, maker.matcapCam.CullingMask);
        Assert.Equal(4, _w.Draws(_w.Main, "HeightFog").Single().Properties.GetFloat("_FogEnd"));
    }
}
