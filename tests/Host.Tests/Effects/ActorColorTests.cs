using System.Numerics;
using Battle_Actor;
using Engine;
using Scripting;

namespace Host.Tests.Effects;

/// <summary>
/// An actor's colour factors, power and alpha on the stepped clock, driven from Lua as the battle
/// scripts drive them. The actor has two renderers: the body with two materials, and a weapon.
/// </summary>
public sealed class ActorColorTests : IDisposable
{
    private const double Step = 0.125;
    private static readonly int s_effect = Shader.PropertyToID("_EffectColor");
    private static readonly int s_power = Shader.PropertyToID("_power");
    private static readonly int s_alpha = Shader.PropertyToID("_AlphaPower");

    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: Step);
    private readonly LuaEnv _env = new();
    private readonly SceneObject _actor = new("Actor");
    private readonly MeshRenderer _body;
    private readonly MeshRenderer _weapon;

    public ActorColorTests()
    {
        var shader = ActorShaders.Actor();
        _body = ActorShaders.Quad("Body", ActorShaders.Material(shader, "Skin", m => m.Color = new Color(0.8f, 0.6f, 0.5f)), _actor);
        _body.SharedMaterials = [_body.SharedMaterial, ActorShaders.Material(shader, "Cloth", m => m.Color = new Color(0.2f, 0.3f, 0.9f))];
        _weapon = ActorShaders.Quad("Weapon", ActorShaders.Material(shader, "Steel", m => m.Color = new Color(0.7f, 0.7f, 0.7f)), _actor);
    }

    public void Dispose()
    {
        _env.Dispose();
        _loop.Dispose();
    }

    private ActorColor Add()
    {
        var c = _actor.AddComponent<ActorColor>();
        _env.SetGlobal("ac", c);
        _env.DoString("Color = CS.Engine.Color");
        return c;
    }

    private Material[] All => [_body.GetMaterial(0), _body.GetMaterial(1), _weapon.GetMaterial(0)];

    [Fact]
    public void Factors_power_and_alpha_follow_their_envelopes_on_every_material()
    {
        var colour = Add();
        // Before the frame: what the script does then; after it: the effect colour, alpha and power on screen.
        // The effect colour is written at the first frame and then every 0.3 s (frames 1, 3, 5, 8, 10, 13, 15, 17 at 1/8 s).
        var rows = new (int Frame, string Lua, Vector4 Effect, float Alpha, float Power)[]
        {
            (0, "ac:AddColorFactor(Color(1, 0, 0, 1), 1, 1, 0.5, 0.5); ac:AddAlphaFactor(0.2, 0.5, 0)", Vector4.Zero, 1, 1),
            (1, null, new(0.27f, 0, 0, 0.27f), 0.8f, 1),            // fading in: age 0.135 of 0.5
            (3, null, new(0.77f, 0, 0, 0.77f), 0.4f, 1),
            (4, null, new(0.77f, 0, 0, 0.77f), 0.2f, 1),            // the fade's last frame writes its target
            (5, "ac:AddColorPowerFactor(2, 0.5)", new(1, 0, 0, 1), 0.2f, 2),   // held at full weight
            (8, null, new(1, 0, 0, 1), 0.2f, 2),
            (9, null, new(1, 0, 0, 1), 0.2f, 1),                    // the power's time is up; an alpha of time 0 stays
            (10, "blue = ac:AddColorFactor(Color(0, 0, 1, 1), 5, 10, 0, 0)", new(1, 0, 0, 1), 0.2f, 1),
            (12, null, new(1, 0, 0, 1), 0.2f, 1),                    // not written before the next refresh
            (13, null, new(0, 0, 1, 1), 0.2f, 1),                    // the higher priority shows
            (13, "ac:RemoveColorFactorByKey(blue); ac:AddAlphaFactor(0.5, 1)", new(0.73f, 0, 0, 0.73f), 0.5f, 1), // at once
            (15, "ac:Pause()", new(0.23f, 0, 0, 0.23f), 0.5f, 1),   // fading out
            (19, "ac:Resume()", new(0.23f, 0, 0, 0.23f), 0.5f, 1),  // paused: nothing ages
            (20, null, new(0.23f, 0, 0, 0.23f), 0.5f, 1),           // older than 2 s: gone, written at the next refresh
            (21, null, Vector4.Zero, 0.5f, 1),
            (24, null, Vector4.Zero, 0.5f, 1),
            (25, null, Vector4.Zero, 1, 1),                          // 1 s of unpaused frames: back to opaque
        };
        int frame = 0;
        foreach (var row in rows)
        {
            for (; frame < row.Frame; frame++) _loop.Frame();
            if (row.Lua != null) _env.DoString(row.Lua);
            foreach (var m in All)
            {
                Assert.True(Vector4.Distance(row.Effect, m.GetVector(s_effect)) < 2e-3, $"frame {row.Frame} {m.Name}: effect {m.GetVector(s_effect)}, expected {row.Effect}");
                Assert.True(MathF.Abs(row.Alpha - m.GetFloat(s_alpha)) < 1e-4, $"frame {row.Frame} {m.Name}: alpha {m.GetFloat(s_alpha)}, expected {row.Alpha}");
            }
            // The power goes on the first material of each renderer only.
            Assert.Equal(row.Power, _body.GetMaterial(0).GetFloat(s_power), 4);
            Assert.Equal(row.Power, _weapon.GetMaterial(0).GetFloat(s_power), 4);
            Assert.Equal(1f, _body.GetMaterial(1).GetFloat(s_power));
        }
        // Each material keeps its own colour, and the shared materials are left alone.
        Assert.Equal(new Color(0.2f, 0.3f, 0.9f), _body.GetMaterial(1).Color);
        Assert.Equal(Vector4.Zero, _body.SharedMaterials[0].GetVector(s_effect));
        Assert.Equal(Vector4.Zero, colour.finalColor is var c ? new Vector4(c.R, c.G, c.B, c.A) : default);
    }

    [Fact]
    public void Keys_count_up_and_after_a_clear_skip_those_still_held()
    {
        Add();
        var r = _env.DoString(@"
            local red, green, blue = Color(1, 0, 0, 1), Color(0, 1, 0, 1), Color(0, 0, 1, 1)
            local a, b, c = ac:AddColorFactor(red, 1, 9, 0, 0), ac:AddColorFactor(green, 1, 9, 0, 0), ac:AddColorFactor(blue, 1, 9, 0, 0)
            ac:RemoveColorFactorByKey(b)
            ac:Clear()
            local d, e = ac:AddColorFactor(red, 1, 9, 0, 0), ac:AddColorFactor(red, 1, 9, 0, 0)
            return a, b, c, d, e");
        Assert.Equal(new object[] { 1L, 2L, 3L, 2L, 4L }, r);
    }

    [Fact]
    public void The_effect_colour_is_written_every_three_tenths_of_real_time_also_while_the_game_is_paused()
    {
        var colour = Add();
        _env.DoString("ac:AddColorFactor(Color(0, 1, 0, 1), 1, 5, 0, 0)");
        Time.TimeScale = 0;
        _loop.Frame();
        var m = _body.GetMaterial(0);
        // The factor does not age at time scale 0, but it is written.
        Assert.Equal(new Vector4(0, 1, 0, 1), m.GetVector(s_effect));
        Assert.Equal(0f, colour.m_colorFactorList[0].lifeTime - 0.01f, 5);
        m.SetVector(s_effect, new Vector4(9));
        _loop.Frame();
        Assert.Equal(new Vector4(9), m.GetVector(s_effect));
        _loop.Frame();
        Assert.Equal(new Vector4(0, 1, 0, 1), m.GetVector(s_effect));
    }

    [Fact]
    public void The_alpha_is_read_from_the_first_live_renderer_that_has_it_and_destroyed_renderers_are_left_out()
    {
        var plain = ActorShaders.Quad("Plain", new Material(Shader.Find("Engine/Unlit")), _actor);
        plain.Transform.SetAsFirstSibling();
        _body.SharedMaterial.SetFloat(s_alpha, 0.3f);
        _weapon.SharedMaterial.SetFloat(s_alpha, 0.6f);
        var colour = Add();
        Assert.Equal(0.3f, colour.GetActorAlpha());
        SceneObject.DestroyImmediate(_body.SceneObject);
        Assert.Equal(0.6f, colour.GetActorAlpha());
        colour.SetActorAlpha(0.1f);
        colour.SetActorColor(Color.Red);
        Assert.Equal(0.1f, _weapon.GetMaterial(0).GetFloat(s_alpha));
        Assert.False(plain.GetMaterial(0).HasProperty(s_alpha));
        Assert.Equal(0.3f, _body.SharedMaterial.GetFloat(s_alpha));
    }

    [Fact]
    public void A_power_of_time_zero_stays_and_a_destroyed_component_puts_the_actor_back()
    {
        var colour = Add();
        _env.DoString("ac:SetOriginPower(1.2); ac:AddColorPowerFactor(3, 0); ac:AddAlphaFactor(0.4, 0)");
        _loop.RunFrames(40);
        Assert.Equal(3f, _weapon.GetMaterial(0).GetFloat(s_power));
        Assert.Equal(0.4f, _weapon.GetMaterial(0).GetFloat(s_alpha));
        SceneObject.Destroy(colour);
        _loop.Frame();
        Assert.Equal(1.2f, _weapon.GetMaterial(0).GetFloat(s_power));
        Assert.Equal(1f, _weapon.GetMaterial(0).GetFloat(s_alpha));
    }

    [Fact]
    public void A_steady_actor_with_factors_and_a_fade_allocates_nothing_per_frame()
    {
        Add();
        _env.DoString(@"
            for i = 1, 3 do ac:AddColorFactor(Color(1, 0, 0, 1), i, 1000, 0.5, 0.5) end
            ac:AddAlphaFactor(0.5, 100, 200)");
        _loop.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _loop.RunFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
