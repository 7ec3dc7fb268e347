/*
 * Checks that the component writes one common alpha into the tint of both renderers, leaves their
 * red, green and blue alone, and puts an alpha back when a fade ends or the component goes. The
 * constructor builds the actor and hands the component to Lua as "see". The tests then call it
 * from Lua or directly, step the loop by 0.125 s and read the tints through Tint.
 */
using System.Numerics;
using Battle_Actor;
using Engine;
using Scripting;

namespace Host.Tests.Effects;

/// <summary>A translucent actor of two renderers with their own tints, faded from Lua on the stepped clock.</summary>
public sealed class ActorTranslucentColorTests : IDisposable
{
    private static readonly int s_tint = Shader.PropertyToID("_TintColor");
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.125);
    private readonly LuaEnv _env = new();
    private readonly SceneObject _actor = new("Spirit");
    private readonly MeshRenderer _red;
    private readonly MeshRenderer _green;

    public ActorTranslucentColorTests()
    {
        var shader = ActorShaders.Translucent();
        _red = ActorShaders.Quad("Red", ActorShaders.Material(shader, "Red", m => m.SetVector(s_tint, new Vector4(1, 0, 0, 0.8f))), _actor);
        _green = ActorShaders.Quad("Green", ActorShaders.Material(shader, "Green", m => m.SetVector(s_tint, new Vector4(0, 1, 0, 0.6f))), _actor);
        _env.SetGlobal("see", _actor.AddComponent<ActorTranslucentColor>());
    }

    public void Dispose()
    {
        _env.Dispose();
        _loop.Dispose();
    }

    private Vector4 Tint(Renderer r) => r.GetMaterial(0).GetVector(s_tint);

    [Fact]
    public void A_fade_changes_only_each_renderers_alpha_and_goes_back_to_the_alpha_read_when_it_began()
    {
        _env.DoString("see:AddAlphaFactor(0.2, 0.25, 1)");
        // Frames are counted from the row before. The fade of 0.25 s takes two frames, passing
        // (0.8 + 0.2) / 2 = 0.5, and the time of 1 s is up at frame 8. Green, made with 0.6, is
        // expected at red's 0.8 before any frame has run.
        var rows = new (int Frames, float Alpha)[] { (0, 0.8f), (1, 0.5f), (1, 0.2f), (5, 0.2f), (1, 0.8f), (4, 0.8f) };
        foreach (var (frames, alpha) in rows)
        {
            _loop.RunFrames(frames);
            Assert.Equal(new Vector4(1, 0, 0, alpha), Tint(_red), new Vector4Near(1e-5f));
            Assert.Equal(new Vector4(0, 1, 0, alpha), Tint(_green), new Vector4Near(1e-5f));
        }
    }

    [Fact]
    public void Colour_and_power_calls_do_nothing_and_the_short_alpha_form_holds_for_its_time()
    {
        var r = _env.DoString(@"
            local key = see:AddColorFactor(CS.Engine.Color(1, 1, 1, 1), 9, 1, 0, 0)
            see:SetActorColor(CS.Engine.Color(1, 1, 1, 1)); see:AddColorPowerFactor(4, 1); see:SetOriginPower(3)
            see:AddAlphaFactor(0.1, 0.5)
            return key, see:GetActorAlpha()");
        // Lua hands the alpha back as a double, and a widened 0.1f is not equal to a boxed float,
        // so doubles are narrowed before comparing.
        Assert.Equal(new object[] { 0L, 0.1f }, r.Select(v => v is double d ? (object)(float)d : v).ToArray());
        Assert.False(_red.GetMaterial(0).Properties.Has(Shader.PropertyToID("_EffectColor")));
        _loop.RunFrames(4);
        Assert.Equal(new Vector4(0, 1, 0, 0.8f), Tint(_green), new Vector4Near(1e-5f));
    }

    [Fact]
    public void A_destroyed_renderer_is_left_out_and_the_component_going_puts_the_old_alpha_back()
    {
        var see = _actor.GetComponent<ActorTranslucentColor>();
        see.AddAlphaFactor(0.3f, 0, 100);
        // Red goes only after the factor has begun, so the 0.8 read from it is still what green
        // gets back at the end.
        SceneObject.DestroyImmediate(_red.SceneObject);
        Assert.Equal(0.3f, see.GetActorAlpha(), 5);
        see.SetActorAlpha(0.4f);
        SceneObject.Destroy(see);
        _loop.Frame();
        Assert.Equal(new Vector4(0, 1, 0, 0.8f), Tint(_green), new Vector4Near(1e-5f));
    }

    private sealed class Vector4Near(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
