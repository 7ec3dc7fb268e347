/*
 * Registers probe effects on cameras, runs a frame and compares the order in which they drew. Each
 * Probe adds its tag and the current camera's name to a static list, which OneFrame clears, fills
 * by running one frame and joins into a string. Registrations sit in the static
 * CameraPostRender.Handlers, shared by all cameras, and a dispatcher component on each camera
 * draws those that belong to it. The cases cover order, deletion, destroyed and disabled effects
 * and the end of the last dispatcher.
 */
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>The order in which a camera's post-render effects draw, and what drops a registration.</summary>
public sealed class PostRenderDispatchTests : IDisposable
{
    private readonly EffectsWorld _w = new();
    /// <summary>
    /// Static because the probes are made by the engine and hold no reference to the test; the
    /// constructor empties it before each case.
    /// </summary>
    private static readonly List<string> s_drawn = new();

    private sealed class Probe : PostRenderEffectBase
    {
        public string Tag;
        /// <summary>
        /// Camera.Current tells which camera's dispatcher made the call, not merely where the
        /// effect was added.
        /// </summary>
        protected override void DoPostRender() => s_drawn.Add(Tag + "@" + Camera.Current.Name);
    }

    public PostRenderDispatchTests() => s_drawn.Clear();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Adding the component does not register it. Each case calls AddPostRenderEffect itself, so it
    /// controls priority and order.
    /// </summary>
    private Probe Effect(string tag, Camera on = null)
    {
        var p = (on ?? _w.Main).SceneObject.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    /// <summary>
    /// Clearing first limits the result to this frame's draws. With no draws it is an empty string.
    /// </summary>
    private string OneFrame()
    {
        s_drawn.Clear();
        _w.Frames();
        return string.Join(" ", s_drawn);
    }

    /// <summary>
    /// Each row pairs a case name, which the switch below matches exactly, with the expected draws;
    /// a bar separates the results of two frames.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // The worked example: A 5, B 10, C 5, D 2 registered in that order.
        { "worked example", "D@Main Camera A@Main Camera C@Main Camera B@Main Camera" },
        { "equal priorities draw oldest first, a higher one after both", "A@Main Camera B@Main Camera C@Main Camera" },
        { "an effect of another camera draws only after that camera", "M@Main Camera U@UICamera" },
        { "registered twice draws twice; one delete removes one", "X@Main Camera X@Main Camera | X@Main Camera" },
        { "destroyed without unregistering draws nothing", "B@Main Camera" },
        { "disabled keeps its place and draws again when enabled", "B@Main Camera | A@Main Camera B@Main Camera" },
        { "a delete of an unregistered effect changes nothing", "A@Main Camera" },
        { "the last dispatcher destroyed drops every registration", "" },
        { "a camera without a dispatcher gets one on register", "A@Main Camera" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Effects_draw_in_ascending_priority_and_registration_order(string name, string expected)
    {
        string got;
        switch (name)
        {
            case "worked example":
            {
                var (a, b, c, d) = (Effect("A"), Effect("B"), Effect("C"), Effect("D"));
                a.AddPostRenderEffect(_w.Main, (PostRenderPriority)5);
                b.AddPostRenderEffect(_w.Main, (PostRenderPriority)10);
                c.AddPostRenderEffect(_w.Main, (PostRenderPriority)5);
                d.AddPostRenderEffect(_w.Main, (PostRenderPriority)2);
                // The list is kept in reverse drawing order: highest priority first and, among
                // equals, the newest first. It grows as A, then B A, then B C A, then B C A D, and
                // read from the end it draws D A C B.
                Assert.Equal(new[] { "B", "C", "A", "D" }, CameraPostRender.Handlers.Select(h => ((Probe)h.postRenderEffect).Tag));
                got = OneFrame();
                break;
            }
            case "equal priorities draw oldest first, a higher one after both":
                // C is registered first with the higher priority, so registration order alone
                // would give the wrong result.
                Effect("C").AddPostRenderEffect(_w.Main, PostRenderPriority.ScreenColorEffect3);
                Effect("A").AddPostRenderEffect(_w.Main, PostRenderPriority.ScreenColorEffect0);
                Effect("B").AddPostRenderEffect(_w.Main, PostRenderPriority.ScreenColorEffect0);
                got = OneFrame();
                break;
            case "an effect of another camera draws only after that camera":
                // U is registered first but draws last, because the order of the cameras comes
                // before the order of registrations.
                Effect("U", _w.Ui).AddPostRenderEffect(_w.Ui, PostRenderPriority.GrabPass);
                Effect("M").AddPostRenderEffect(_w.Main, PostRenderPriority.EyeBlinkEffect);
                got = OneFrame();
                break;
            case "registered twice draws twice; one delete removes one":
            {
                var x = Effect("X");
                x.AddPostRenderEffect(_w.Main, PostRenderPriority.CloseUpEffect);
                x.AddPostRenderEffect(_w.Main, PostRenderPriority.CloseUpEffect);
                got = OneFrame();
                // The list holds two entries for the same effect, and a delete takes out only one
                // of them, so the second frame draws X once.
                x.DelPostRenderEffect();
                got += " | " + OneFrame();
                break;
            }
            case "destroyed without unregistering draws nothing":
            {
                var a = Effect("A");
                a.AddPostRenderEffect(_w.Main, PostRenderPriority.GrabPass);
                Effect("B").AddPostRenderEffect(_w.Main, PostRenderPriority.ScreenFlip);
                SceneObject.DestroyImmediate(a);
                // Destroying the effect does not touch the list. The dead entry stays until the
                // next frame's dispatch skips and removes it, which is why the count is 2 before
                // the frame and 1 after.
                Assert.Equal(2, CameraPostRender.Handlers.Count);
                got = OneFrame();
                Assert.Single(CameraPostRender.Handlers);
                break;
            }
            case "disabled keeps its place and draws again when enabled":
            {
                var a = Effect("A");
                a.AddPostRenderEffect(_w.Main, PostRenderPriority.GrabPass);
                Effect("B").AddPostRenderEffect(_w.Main, PostRenderPriority.ScreenFlip);
                // Disabling leaves the registration in the list, so after enabling A draws ahead
                // of B again without being registered anew.
                a.Enabled = false;
                got = OneFrame();
                a.Enabled = true;
                got += " | " + OneFrame();
                break;
            }
            case "a delete of an unregistered effect changes nothing":
                Effect("A").AddPostRenderEffect(_w.Main, PostRenderPriority.GrabPass);
                // This probe was never registered, so the entry of A must survive.
                CameraPostRender.DelHandler(Effect("other"));
                Assert.Single(CameraPostRender.Handlers);
                got = OneFrame();
                break;
            case "the last dispatcher destroyed drops every registration":
            {
                Effect("A").AddPostRenderEffect(_w.Main, PostRenderPriority.GrabPass);
                Effect("U", _w.Ui).AddPostRenderEffect(_w.Ui, PostRenderPriority.GrabPass);
                // The list belongs to all dispatchers together. Destroying the first leaves both
                // entries, even the one for the main camera, and only the end of the last one
                // empties it.
                SceneObject.DestroyImmediate(_w.Main.GetComponent<CameraPostRender>());
                Assert.Equal(2, CameraPostRender.Handlers.Count);
                SceneObject.DestroyImmediate(_w.Ui.GetComponent<CameraPostRender>());
                Assert.Empty(CameraPostRender.Handlers);
                // A dispatcher made afterwards starts with nothing.
                CameraPostRender.Get(_w.Main.SceneObject);
                got = OneFrame();
                break;
            }
            case "a camera without a dispatcher gets one on register":
                Assert.Null(_w.Main.GetComponent<CameraPostRender>());
                Effect("A").AddPostRenderEffect(_w.Main, PostRenderPriority.GrabPass);
                Assert.NotNull(_w.Main.GetComponent<CameraPostRender>());
                got = OneFrame();
                break;
            // A row whose name has no case fails here instead of passing without a check.
            default: throw new ArgumentException(name);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Nil_from_scripts_is_ignored_with_a_warning()
    {
        // A valid effect, so that in the first call only the camera is null and in the second only
        // the effect.
        var a = Effect("A");
        CameraPostRender.AddHandler(null, a, PostRenderPriority.GrabPass);
        CameraPostRender.AddHandler(_w.Main, null, PostRenderPriority.GrabPass);
        CameraPostRender.DelHandler(null);
        Assert.Null(CameraPostRender.Get(null));
        Assert.Empty(CameraPostRender.Handlers);
        // One warning for each of the four calls: two adds, one delete and one Get.
        Assert.Equal(4, _w.Log.Lines.Count(l => l.Type == LogType.Warning && l.Line.StartsWith("CameraPostRender.")));
        Assert.Equal("", OneFrame());
    }

    [Fact]
    public void An_effect_that_throws_does_not_stop_the_others()
    {
        var bad = _w.Main.SceneObject.AddComponent<Throwing>();
        // Registered to run before B, so B draws only if the exception is caught for each effect
        // and not around the whole dispatch.
        bad.AddPostRenderEffect(_w.Main, PostRenderPriority.GrabPass);
        Effect("B").AddPostRenderEffect(_w.Main, PostRenderPriority.ScreenFlip);
        Assert.Equal("B@Main Camera", OneFrame());
        Assert.Contains(_w.Log.Lines, l => l.Line.Contains("boom"));
    }

    private sealed class Throwing : PostRenderEffectBase
    {
        protected override void DoPostRender() => throw new InvalidOperationException("boom");
    }
}
