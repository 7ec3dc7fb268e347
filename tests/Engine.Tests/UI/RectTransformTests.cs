/*
 * Checks how anchors, pivot, size, offsets, canvas scale and parent scale combine into a
 * rectangle's screen position. Tests build elements under a UiWorld canvas of 1280x720, set the
 * layout properties and compare ScreenRect with numbers worked out by hand. Those that change the
 * window or scale mode run a frame before reading results. AssertRect does the comparison and also
 * serves the control tests.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiWorld _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The size is the anchor span times the canvas size plus the size value, and the position
    /// offsets the pivot from its place within the anchor span. In the last row the width is 0.5 ×
    /// 1280 = 640 and x is 0.25 × 1280 + 5 = 325. In the fourth the width is 1280 - 40 = 1240,
    /// centred, so x = 20.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, size, position -> screen rect in a 1280x720 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new RectF(590, 335, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(10, 20), new RectF(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-10, -20), new RectF(1170, 650, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -20), Vector2.Zero, new RectF(20, 10, 1240, 700) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 80), Vector2.Zero, new RectF(0, 640, 1280, 80) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(0, 0), new(5, 5), new RectF(325, 5, 640, 360) },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, RectF expected)
    {
        var rt = RectTransform.CreateObject("e", _ui.Root.Transform);
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio, so a 640x720 window gives 0.5 or 1. In
    /// between they combine geometrically: 2560x360 has ratios 2 and 0.5, which give 1 at the
    /// midpoint, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(2560, 360, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    public void Canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float match, float scale)
    {
        _ui.Backend.Open(new WindowOptions(Width: w, Height: h));
        _ui.Canvas.MatchWidthOrHeight = match;
        // Lets the canvas take in the new window size before its scale is read.
        _ui.Loop.Frame();
        Assert.Equal(scale, _ui.Canvas.ScaleFactor, 3);
        var rt = _ui.Element("e", null, 10, 10, 100, 40);
        AssertRect(new RectF(10 * scale, 10 * scale, 100 * scale, 40 * scale), rt.ScreenRect);
        // A stretched child always covers the whole screen.
        var full = RectTransform.CreateObject("full", _ui.Root.Transform);
        full.Stretch();
        AssertRect(new RectF(0, 0, w, h), full.ScreenRect);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen()
    {
        _ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        _ui.Canvas.ConstantScale = 1.5f;
        _ui.Backend.Open(new WindowOptions(Width: 800, Height: 600));
        _ui.Loop.Frame();
        // Each value is simply multiplied by 1.5: 10 becomes 15, 100 becomes 150 and 40 becomes
        // 60.
        AssertRect(new RectF(15, 15, 150, 60), _ui.Element("e", null, 10, 10, 100, 40).ScreenRect);
    }

    [Fact]
    public void Children_follow_the_parent_and_scale_about_their_pivot()
    {
        var parent = _ui.Element("p", null, 100, 100, 200, 100);
        var child = RectTransform.CreateObject("c", parent.Transform);
        child.Stretch();
        AssertRect(new RectF(100, 100, 200, 100), child.ScreenRect);

        // Half scale about the centre pivot of the child.
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The centre stays at (200, 150) while the size halves to 100x50.
        AssertRect(new RectF(150, 125, 100, 50), child.ScreenRect);

        // The parent's scale about its top-left pivot carries down.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The child's corner was (50, 25) away from the parent's pivot at (100, 100); doubled,
        // that is (100, 50), which gives (200, 150).
        AssertRect(new RectF(200, 150, 200, 100), child.ScreenRect);
        // The centre of the screen rectangle is the centre of the child's own 200x100 units.
        Assert.Equal(new Vector2(100, 50), child.ScreenToLocal(new Vector2(300, 200)));
    }

    [Fact]
    public void Offsets_set_the_corners_and_keep_each_other()
    {
        var rt = RectTransform.CreateObject("e", _ui.Root.Transform);
        rt.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // Read again after the other corner was set, because changing one offset must not shift
        // its opposite. The width is 1280 - 10 - 30 = 1240 and the height 720 - 20 - 40 = 660.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        AssertRect(new RectF(10, 20, 1240, 660), rt.ScreenRect);
    }

    /// <summary>
    /// Allows 0.01 on each component because the rectangles come from float arithmetic, where exact
    /// equality could fail on rounding.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
