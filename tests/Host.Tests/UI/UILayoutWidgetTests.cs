/*
 * Checks two layout components in a UiScriptWorld, a UI scene whose loop the tests step by hand. A
 * test sets up the screen, builds an element under the UI root, adds the component and reads the
 * RectTransform back. The background is sized as its component is added, so its image has to be
 * ready before that; the panel is anchored during a frame, so its tests run one before they look.
 * In the tables the first column is the message shown when the row fails.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using mirt;

namespace Host.Tests.UI;

/// <summary>The background that covers the screen and the panel that keeps to the safe area.</summary>
public sealed class UILayoutWidgetTests : IDisposable
{
    private UiScriptWorld _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Runs a frame after the resize, so the new size has been through the loop before a test adds
    /// its widgets.
    /// </summary>
    private void Screen(int w, int h)
    {
        _ui.Resize(w, h);
        _ui.Loop.Frame();
    }

    /// <summary>
    /// The covering side of the canvas gets 4 units more than the canvas, and the other side
    /// follows the sprite's aspect. For the 2048 by 1024 sprite the height decides: 720 + 4 = 724,
    /// and 724 * 2 = 1448. The tall screen has a canvas 1280 wide and 1280 * 1280 / 720 = 2275.56
    /// high, hence 2279.56. Rows that expect 100 by 100 keep the size the element was made with.
    /// </summary>
    public static TheoryData<string, int, int, float, float, int, int, ImageType, float, float> Covers() => new()
    {
        // because, screen w h, reference w h, sprite w h, image type, expected size
        { "a wide screen covers a square sprite by its width", 1920, 1080, 1280, 720, 1024, 1024, ImageType.Simple, 1284, 1284 },
        { "a sprite wider than the screen covers by the height", 1280, 720, 1280, 720, 2048, 1024, ImageType.Simple, 1448, 724 },
        { "a tall screen scales to the reference's longer side", 720, 1280, 1280, 720, 1000, 1000, ImageType.Simple, 2279.5557f, 2279.5557f },
        { "a reference of no size leaves the layout", 1280, 720, 0, 0, 1024, 1024, ImageType.Simple, 100, 100 },
        { "a screen of no size leaves the layout", 0, 0, 1280, 720, 1024, 1024, ImageType.Simple, 100, 100 },
        { "a sliced image is left as it is", 1920, 1080, 1280, 720, 1024, 1024, ImageType.Sliced, 100, 100 },
    };

    [Theory, MemberData(nameof(Covers))]
    public void A_background_covers_the_screen_keeping_its_aspect(string because, int sw, int sh, float rw, float rh, int spriteW, int spriteH,
        ImageType type, float ew, float eh)
    {
        Screen(sw, sh);
        _ui.Root.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(rw, rh);
        var rt = _ui.Element("bg", 0, 0, 100, 100);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = new Sprite(new Texture((int)spriteW, (int)spriteH));
        image.Type = type;
        // Has to come last: no frame runs before the assert, so scaler, sprite and type must be
        // set by now.
        rt.SceneObject.AddComponent<UIBgTextureAdjustor>();
        Assert.True(MathF.Abs(rt.SizeDelta.X - ew) < 0.01f && MathF.Abs(rt.SizeDelta.Y - eh) < 0.01f, because + ": got " + rt.SizeDelta);
    }

    [Fact]
    public void Without_a_canvas_scaler_the_background_is_left_and_sizes_when_asked_later()
    {
        var rt = _ui.Element("bg", 0, 0, 100, 100);
        rt.SceneObject.AddComponent<Image>().Sprite = new Sprite(new Texture(64, 32));
        var adjustor = rt.SceneObject.AddComponent<UIBgTextureAdjustor>();
        adjustor.UpdateImageSize();
        Assert.Equal(new Vector2(100, 100), rt.SizeDelta);
        Assert.Equal(new Vector2(1280, 720), UIBgTextureAdjustor.screenSize);
    }

    /// <summary>
    /// Anchors are the area's edges divided by the screen size: 80 / 2340 = 0.0342 and (80 + 2180)
    /// / 2340 = 0.9658. The last row, with nothing to divide by, expects the quarter anchors the
    /// test itself sets.
    /// </summary>
    public static TheoryData<string, int, int, RectF, Vector2, Vector2> SafeAreas() => new()
    {
        { "a notch on each side", 2340, 1080, new RectF(80, 0, 2180, 1080), new Vector2(0.0342f, 0), new Vector2(0.9658f, 1) },
        { "no notch fills the screen", 1280, 720, new RectF(0, 0, 1280, 720), Vector2.Zero, Vector2.One },
        { "bars above and below", 1280, 720, new RectF(0, 40, 1280, 640), new Vector2(0, 0.0556f), new Vector2(1, 0.9444f) },
        { "a screen of no size leaves the panel", 0, 0, new RectF(0, 0, 10, 10), new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f) },
    };

    [Theory, MemberData(nameof(SafeAreas))]
    public void A_panel_is_anchored_to_the_safe_area(string because, int sw, int sh, RectF area, Vector2 min, Vector2 max)
    {
        Screen(sw, sh);
        // Qualified because plain Screen names the helper method in this class.
        Engine.Screen.SafeArea = area;
        var panel = _ui.Element("panel", 5, 5, 50, 50);
        panel.AnchorMin = new Vector2(0.25f, 0.25f);
        panel.AnchorMax = new Vector2(0.75f, 0.75f);
        var bounds = _ui.Root.SceneObject.AddComponent<SetCanvasBounds>();
        bounds.panel = panel;
        _ui.Loop.Frame();
        Assert.True(Near(min, panel.AnchorMin) && Near(max, panel.AnchorMax), because + $": got {panel.AnchorMin} {panel.AnchorMax}");
        // The panel began at 5, 5 and 50 by 50, so zeros show that its offsets were cleared and
        // the anchors alone shape it.
        if (sw > 0) Assert.Equal((Vector2.Zero, Vector2.Zero), (panel.AnchoredPosition, panel.SizeDelta));
    }

    [Fact]
    public void The_safe_area_is_applied_again_only_when_it_changes()
    {
        var panel = _ui.Element("panel", 0, 0, 50, 50);
        var bounds = _ui.Root.SceneObject.AddComponent<SetCanvasBounds>();
        bounds.panel = panel;
        _ui.Loop.Frame();
        Assert.Equal(Vector2.One, panel.AnchorMax);

        // A marker: if the unchanged area were applied again in the next two frames, it would put
        // this back to one.
        panel.AnchorMax = new Vector2(0.5f, 0.5f);
        _ui.Loop.RunFrames(2);
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.AnchorMax);

        Engine.Screen.SafeArea = new RectF(0, 0, 640, 720);
        _ui.Loop.Frame();
        // 640 / 1280 = 0.5 and 720 / 720 = 1. The marker already had x at 0.5, so it is y that
        // proves the new area was applied.
        Assert.Equal(new Vector2(0.5f, 1), panel.AnchorMax);
        Assert.Equal(new RectF(3, 4, 5, 6), bounds.SetSafeArea(new RectF(3, 4, 5, 6)));
    }

    [Fact]
    public void Scripts_reach_the_safe_area_panel_and_the_screen_size()
    {
        _ui.Element("panel", 0, 0, 50, 50);
        var r = _ui.Run(@"
            local go = CS.Engine.SceneObject.Find('UIRoot')
            local b = go:AddComponent(typeof(CS.mirt.SetCanvasBounds))
            b.panel = CS.Engine.SceneObject.Find('UIRoot/panel'):GetComponent(typeof(CS.Engine.UI.RectTransform))
            b.DoAwake = true
            local s = CS.mirt.SetCanvasBounds.screenSize
            return s.X, s.Y, b:SetSafeArea(CS.Engine.RectF(1, 2, 3, 4)).Width");
        Assert.Equal(new object[] { 1280.0, 720.0, 3.0 }, r);
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f;
}
