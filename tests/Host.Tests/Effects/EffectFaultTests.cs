/*
 * Keeps a table of named cases and runs each through one theory. A case drives the effects on its
 * own EffectsWorld, then checks static instances, fields or recorded draws. xUnit builds the test
 * class anew for every case, so each starts with a fresh world, and disposing that world resets
 * the effects' statics. The case name is both the theory's data and the key that finds the
 * delegate again.
 */
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>
/// The faults the effects mend, one case each, on the stepped clock (1/8 s a frame): each case
/// drives the effect into the faulty state and checks the sound outcome.
/// </summary>
public sealed class EffectFaultTests : IDisposable
{
    private readonly EffectsWorld _w = new(step: 0.125);

    public void Dispose() => _w.Dispose();

    private static Material Tint() => EffectShaders.Material("ScreenColor");

    /// <summary>
    /// Puts a plain white texture in the mask slot, so the summon band has no soft edge to account
    /// for.
    /// </summary>
    private static Material Summon()
    {
        var m = EffectShaders.Material("ScreenSummon");
        m.SetTexture("_AlphaTex", BuiltinTextures.White);
        return m;
    }

    /// <summary>
    /// The delegates take the world as a parameter because a static table cannot reach the instance
    /// field. Keys must differ: this initialiser form overwrites an earlier entry with the same
    /// name without an error, and that case would no longer run.
    /// </summary>
    private static readonly Dictionary<string, Action<EffectsWorld>> s_cases = new()
    {
        ["the still orders cameras by exact depth, stable among equal ones"] = w =>
        {
            // Cut to whole numbers, 0.7, 0.2 and -0.5 would all be 0 and tie, so the expected
            // order needs the exact depths.
            w.Main.Depth = 0.7f;
            foreach (var (name, depth) in new[] { ("b", 0.2f), ("a", 0.2f), ("c", -0.5f) })
            {
                var c = new SceneObject(name).AddComponent<Camera>();
                c.Depth = depth;
            }
            // Moves "a" ahead of "b" in the hierarchy while "b" was created first. The expected
            // "b", "a" shows that equal depths do not follow sibling order.
            SceneObject.Find("a").Transform.SetSiblingIndex(0);
            ScreenShotEffect.ApplyScreenShotEffect(EffectShaders.Material("ScreenShot"), 1);
            var still = RenderTextureMgr.GetInstance().screenRT;
            var order = w.Null.Draws.Where(d => d.Kind == DrawRecordKind.Clear && d.Target == still).Select(d => d.CameraName);
            Assert.Equal(new[] { "c", "b", "a", "Main Camera" }, order);
        },
        ["a target size that would reach 0 is at least 1"] = w =>
        {
            RenderTexture rt = null;
            // An empty slot is filled through the ref parameter, and 0 and -3 are each raised to
            // 1.
            RenderTextureMgr.GetInstance().CreateRT(ref rt, 0, -3, 24);
            Assert.Equal((1, 1), (rt.Width, rt.Height));
        },
        ["the still skips its draw once its target was disposed while it fades"] = w =>
        {
            ScreenShotEffect.ApplyScreenShotEffect(EffectShaders.Material("ScreenShot"), 2);
            w.Frames();
            Assert.Single(w.Draws(w.Main, "ScreenShot"));
            // The fade has 1.75 s left here, so the effect is still running when its target goes.
            // It skips the draw and does not make a new target, as the null check below shows.
            RenderTextureMgr.GetInstance().DisposeScreenRT();
            w.Frames();
            Assert.Empty(w.Draws(w.Main, "ScreenShot"));
            Assert.Null(RenderTextureMgr.GetInstance().screenRT);
        },
        ["an instance left from before a scene change is not used"] = w =>
        {
            ScreenShotEffect.ApplyScreenShotEffect(EffectShaders.Material("ScreenShot"), 2);
            EyeVisionEffect.ApplyEyeVisionEffect(EffectShaders.Material("EyeVision"), -1);
            // Kept by reference so that they can be written back after the destroy, which rebuilds
            // the stale state whatever the destroy did to the statics.
            var (oldShot, oldEye) = (ScreenShotEffect.instance, EyeVisionEffect.instance);
            // The new scene's camera replaces the old one; the statics still name the dead components.
            SceneObject.DestroyImmediate(w.Main.SceneObject);
            ScreenShotEffect.instance = oldShot;
            EyeVisionEffect.instance = oldEye;
            // The replacement has the old camera's name but no MainCamera tag, and the effects
            // still attach to it.
            var main = new SceneObject("Main Camera").AddComponent<Camera>();
            ScreenShotEffect.ApplyScreenShotEffect(EffectShaders.Material("ScreenShot"), 2);
            EyeVisionEffect.ApplyEyeVisionEffect(EffectShaders.Material("EyeVision"), -1);
            Assert.Same(main.SceneObject, ScreenShotEffect.instance.SceneObject);
            Assert.Same(main.SceneObject, EyeVisionEffect.instance.SceneObject);
            w.Frames();
            Assert.Single(w.Draws(main, "ScreenShot"));
        },
        ["a down-sample of 0 counts as 1"] = w =>
        {
            NewCloseUpEffect.ApplyCloseUpEffect(EffectShaders.Material("CloseUpMask"), null, 20, 21, 1, EffectShaders.Material("CloseUpBlur"));
            // Set on the instance because the apply call takes no such argument. With 0 treated as
            // 1 the blur targets keep the full 1280 × 720.
            NewCloseUpEffect.instance.downSample = 0;
            w.Frames();
            Assert.All(w.Draws(w.Main, "CloseUpBlur"), d => Assert.Equal((1280, 720), (d.Target.Width, d.Target.Height)));
            // The size check above passes on an empty list too, so this count is what proves that
            // the blur ran.
            Assert.Equal(6, w.Draws(w.Main, "CloseUpBlur").Length);
        },
        ["a missing array, entry or destroyed renderer is skipped"] = w =>
        {
            var mask = EffectShaders.Material("CloseUpMask");
            NewCloseUpEffect.ApplyCloseUpEffect(mask, null, 20, 21, 0, null);
            var a = Primitives.Create(PrimitiveType.Cube);
            a.Layer = 20;
            var b = Primitives.Create(PrimitiveType.Cube);
            b.Layer = 21;
            NewCloseUpEffect.ApplyCloseUpEffect(mask, new[] { null, a, b }, 20, 21, 0, null);
            // Destroyed after the apply and before the frame, so the effect already holds the
            // object when it dies. Its redraw after the second mask is missing from the list,
            // while "a" on layer 20 is still drawn.
            SceneObject.DestroyImmediate(b);
            w.Frames();
            var list = w.Null.DrawsOf(w.Main).Where(d => d.Kind == DrawRecordKind.Mesh).SkipWhile(d => d.Material?.Name != "CloseUpMask").Select(d => d.What);
            Assert.Equal(new[] { "CloseUpMask", "Default-Material", "CloseUpMask" }, list);
        },
        ["a dying tint does not empty the slot of the tint that replaced it"] = w =>
        {
            ScreenColorEffect.ApplyScreenColorEffect(Tint(), -1, Color.Red, false, 0);
            ScreenColorEffect.StopScreenColorEffect(0.5f, 0);
            w.Frames();
            // The old tint is one frame into its 0.5 s fade-out when the same slot is taken again.
            // The second stepped below runs past its end, so a late clean-up by the old tint would
            // show as an empty slot.
            ScreenColorEffect.ApplyScreenColorEffect(Tint(), -1, Color.Blue, false, 0);
            var fresh = ScreenColorEffect.instance[0];
            w.Seconds(1);
            Assert.Same(fresh, ScreenColorEffect.instance[0]);
            Assert.Equal(1f, w.Draws(w.Main, "ScreenColor").Single().Properties.GetFloat("_B"));
        },
        ["a dying summon or blink does not clear the one that replaced it"] = w =>
        {
            ScreenSummonEffect.ApplyScreenColorEffect(Summon(), -1, Color.White);
            ScreenSummonEffect.ApplyScreenColorEffect(Summon(), -1, Color.White);
            // With a delay of 5 s the blink is still waiting after the two frames, so it cannot
            // have ended by itself.
            EyeBlinkEffect.ApplyBlinkEffect(EffectShaders.Material("EyeBlink"), 5, 1, null);
            EyeBlinkEffect.ApplyBlinkEffect(EffectShaders.Material("EyeBlink"), 5, 1, null);
            var (summon, blink) = (ScreenSummonEffect.instance, EyeBlinkEffect.instance);
            w.Frames(2);
            Assert.Same(summon, ScreenSummonEffect.instance);
            Assert.Same(blink, EyeBlinkEffect.instance);
            Assert.Single(w.Ui.SceneObject.GetComponents<ScreenSummonEffect>());
        },
        ["a stop with no fade-out during a fade-in ends the fade-in"] = w =>
        {
            ScreenColorEffect.ApplyScreenColorEffect(Tint(), 1, Color.White, false, 0);
            ScreenSummonEffect.ApplyScreenColorEffect(Summon(), 1, Color.White);
            w.Seconds(0.5);
            ScreenColorEffect.StopScreenColorEffect(0, 0);
            ScreenSummonEffect.StopScreenColorEffect(0);
            w.Seconds(1);
            // Had the fade-in gone on, the second after the stop would have carried the alpha to
            // 1. The tint keeps its slot but draws nothing, whereas the summon rests at a value of
            // 1.
            Assert.Equal(0f, ScreenColorEffect.instance[0].alpha);
            Assert.Empty(w.Draws(w.Main, "ScreenColor"));
            Assert.Equal(1f, ScreenSummonEffect.instance.texValue);
        },
        ["a blink of no length ends after its delay and calls back once"] = w =>
        {
            int calls = 0;
            EyeBlinkEffect.ApplyBlinkEffect(EffectShaders.Material("EyeBlink"), 0.5f, 0, () => calls++);
            // Three frames are short of the 0.5 s delay; the fourth reaches it, and the callback
            // comes in that same frame.
            w.Seconds(0.375);
            Assert.Equal(0, calls);
            w.Frames();
            Assert.Equal(1, calls);
            w.Seconds(1);
            Assert.Equal(1, calls);
            Assert.Null(EyeBlinkEffect.instance);
            Assert.Null(w.Ui.GetComponent<EyeBlinkEffect>());
        },
        ["applying eye vision again during its fade-out cancels the fade-out"] = w =>
        {
            var m = EffectShaders.Material("EyeVision");
            EyeVisionEffect.ApplyEyeVisionEffect(m, -1);
            EyeVisionEffect.StopEyeVisionEffect(1);
            w.Seconds(0.5);
            EyeVisionEffect.ApplyEyeVisionEffect(m, -1);
            // The cancelled fade-out had 0.5 s left, so a full second would have ended the effect
            // if it were still counting.
            w.Seconds(1);
            Assert.NotNull(EyeVisionEffect.instance);
            Assert.Equal(1f, EyeVisionEffect.instance.m_alpha);
            Assert.NotEmpty(w.Draws(w.Main, "EyeVision"));
        },
        ["with no material the image passes through unchanged"] = w =>
        {
            // Added directly instead of through the apply calls, so neither component has been
            // given a material.
            var eye = w.Main.SceneObject.AddComponent<EyeVisionEffect>();
            var blink = w.Ui.SceneObject.AddComponent<EyeBlinkEffect>();
            w.Frames();
            // The pass is a plain copy, with no material.
            Assert.Contains(w.Null.DrawsOf(w.Main), d => d.Kind == DrawRecordKind.Immediate && d.Material == null && d.Shader.Name == "Engine/Blit" && d.Target != null && d.Target.Name == "TempBuffer" && d.Properties.GetTexture("_MainTex") is RenderTexture);
            Assert.DoesNotContain(w.Null.Draws, d => d.Material != null && d.Material.Name.StartsWith("Eye"));
            Assert.True(eye && blink);
        },
    };

    /// <summary>
    /// Hands over the names alone: strings can be serialised, so xUnit can list and run each case
    /// separately, which delegates would not allow.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fault_has_its_sound_outcome(string name) => s_cases[name](_w);
}
