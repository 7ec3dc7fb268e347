/*
 * Builds small element trees in a UiWorld, runs a frame and checks the draw commands the headless
 * backend recorded: their order, tint, clip, destination and source. Each call of Draw runs one
 * more loop frame, so a property changed between two calls shows in the second list. The canvas
 * has scale 1 except where a test reopens the window, so element units equal screen pixels, with y
 * growing downwards. Source rectangles are in texture pixels. xUnit makes a new instance for each
 * test, so no elements carry over from one test to the next.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UiDrawTests : IDisposable
{
    private readonly UiWorld _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The default second argument stands for the whole texture: with 30x30 the last corner of a
    /// sliced image is read from 20,20. A default border is all zero, which leaves nothing to
    /// slice.
    /// </summary>
    private static Sprite SpriteOf(int w, int h, Vector4 border = default) => new(new Texture(w, h), default, border);

    [Fact]
    public void Siblings_draw_in_hierarchy_order_and_inactive_or_disabled_ones_not_at_all()
    {
        var a = _ui.Add<Image>("a", 0, 0, 10, 10);
        a.Color = Color.Red;
        var b = _ui.Add<Image>("b", 0, 0, 10, 10);
        b.Color = Color.Green;
        var c = _ui.Add<Image>("c", 0, 0, 10, 10);
        c.Color = Color.Blue;
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, _ui.Draw().Select(x => x.Tint));

        // The order is now b, c, a. With b inactive, c and a remain, hence blue before red.
        a.Transform.SetAsLastSibling();
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { Color.Blue, Color.Red }, _ui.Draw().Select(x => x.Tint));
        // Disabling the component alone is enough to stop the drawing; the object of c stays
        // active.
        c.Enabled = false;
        Assert.Equal(new[] { Color.Red }, _ui.Draw().Select(x => x.Tint));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var panel = _ui.Element("panel", null, 0, 0, 100, 100);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = _ui.Element("inner", panel.Transform, 0, 0, 50, 50);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.SceneObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        // Only the image draws, as panel and inner carry no graphic of their own. Its alpha is the
        // product of both groups and its colour: 0.5 * 0.5 * 0.8 = 0.2.
        var cmd = Assert.Single(_ui.Draw());
        Assert.Equal(0.2f, cmd.Tint.A, 4);

        // The inner group now leaves out the panel's 0.5 but keeps its own: 0.5 * 0.8 = 0.4.
        inner.SceneObject.GetComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Equal(0.4f, Assert.Single(_ui.Draw()).Tint.A, 4);

        // The inner group must follow its parent again, or the image would still be drawn at 0.4.
        // A product of zero gives no command at all, not a transparent one.
        panel.SceneObject.GetComponent<CanvasGroup>().Alpha = 0;
        inner.SceneObject.GetComponent<CanvasGroup>().IgnoreParentGroups = false;
        Assert.Empty(_ui.Draw());
    }

    [Fact]
    public void A_rect_mask_clips_children_and_an_empty_clip_draws_nothing()
    {
        var view = _ui.Element("view", null, 100, 100, 200, 100);
        view.SceneObject.AddComponent<RectMask>();
        view.SceneObject.AddComponent<Image>();
        // On screen the child spans 250,150 to 350,250, so it sticks out of the view, which ends
        // at 300,200.
        _ui.Add<Image>("child", 150, 50, 100, 100, view.Transform);
        var cmds = _ui.Draw();
        // The mask does not clip the image on its own object. Its children get the mask's screen
        // rectangle as their clip.
        Assert.Equal(default, cmds[0].Clip);
        Assert.Equal(new RectF(100, 100, 200, 100), cmds[1].Clip);

        // Moved wholly outside the mask, the child is not drawn (an empty clip would mean no clip).
        var inner = _ui.Add<RectMask>("innerMask", 300, 0, 50, 50, view.Transform);
        // The inner mask starts at screen x 400 and the view ends at 300, so the two clips have no
        // common area. The count stays at the view's image and the first child.
        _ui.Add<Image>("hidden", 0, 0, 10, 10, inner.Transform);
        Assert.Equal(2, _ui.Draw().Count);
    }

    [Fact]
    public void Sliced_image_keeps_corners_and_stretches_edges_and_centre()
    {
        var img = _ui.Add<Image>("s", 10, 20, 100, 60);
        // Borders of 10 cut the 30x30 texture into a grid of 10x10 cells. On screen the columns
        // are 10, 80 and 10 wide and the rows 10, 40 and 10 high.
        img.Sprite = SpriteOf(30, 30, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        var cmds = _ui.Draw();
        // Index 0 is the top left corner, 4 the centre and 8 the bottom right corner; the checks
        // below depend on this order.
        Assert.Equal(9, cmds.Count);
        Assert.All(cmds, c => Assert.Same(img.Sprite.Texture, c.Texture));
        // Corners: 10x10 on screen from 10x10 texture pixels.
        Assert.Equal(new RectF(10, 20, 10, 10), cmds[0].Dest);
        Assert.Equal(new RectF(0, 0, 10, 10), cmds[0].Source);
        // The far corner ends where the image ends: 10 + 100 - 10 = 100 across and 20 + 60 - 10 =
        // 70 down.
        Assert.Equal(new RectF(100, 70, 10, 10), cmds[8].Dest);
        Assert.Equal(new RectF(20, 20, 10, 10), cmds[8].Source);
        // Centre stretched from the middle 10x10.
        Assert.Equal(new RectF(20, 30, 80, 40), cmds[4].Dest);
        Assert.Equal(new RectF(10, 10, 10, 10), cmds[4].Source);

        img.FillCenter = false;
        Assert.Equal(8, _ui.Draw().Count);

        // Smaller than its borders: they shrink in proportion and nothing turns negative.
        img.RectTransform.SizeDelta = new Vector2(10, 10);
        // The borders need 20 in each direction and only 10 is there; unshrunk, they would leave a
        // middle of 10 - 20 = -10.
        Assert.All(_ui.Draw(), c => Assert.True(c.Dest.Width >= 0 && c.Dest.Height >= 0));
    }

    /// <summary>
    /// The numbers are the destination and then the source, each as x, y, width, height. A quarter
    /// from the right keeps 25 of 100 units, starting at 10 + 100 - 25 = 85, and 10 of 40 texture
    /// pixels, starting at 30.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 10, 20, 25, 60, 0, 0, 10, 40)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 85, 20, 25, 60, 30, 0, 10, 40)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 10, 50, 100, 30, 0, 20, 40, 20)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 10, 20, 100, 30, 0, 0, 40, 20)]
    public void Linear_fill_cuts_destination_and_source_alike(FillMethod method, FillOrigin origin, float amount,
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        var img = _ui.Add<Image>("f", 10, 20, 100, 60);
        img.Sprite = SpriteOf(40, 40);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // A linear fill stays one command, since cutting a rectangle straight across leaves a
        // rectangle.
        var c = Assert.Single(_ui.Draw());
        Assert.Equal(new RectF(dx, dy, dw, dh), c.Dest);
        Assert.Equal(new RectF(sx, sy, sw, sh), c.Source);
    }

    /// <summary>
    /// 0.25, 0.625 and 0.875 are whole eighths of a turn, so their area is checked too. For 0.6 and
    /// 0.999 the area of a square is not proportional to the angle, and only the end angle is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.625f, false)]
    [InlineData(0.875f, true)]
    [InlineData(0.6f, false)]
    [InlineData(0.999f, true)]
    public void Radial_fill_covers_its_share_of_the_rectangle_in_the_sweep_direction(float amount, bool clockwise)
    {
        var img = _ui.Add<Image>("circle", 0, 0, 100, 100);
        img.Sprite = SpriteOf(64, 64);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var c = Assert.Single(_ui.Draw());
        Assert.Equal(DrawKind.Triangles, c.Kind);
        float area = 0;
        for (int i = 0; i < c.Vertices.Length; i += 3)
        {
            // Three vertices in a row make one triangle, whose area is half the cross product of
            // two sides. The absolute value is needed because the sign depends on the winding.
            var (a, b, d) = (c.Vertices[i], c.Vertices[i + 1], c.Vertices[i + 2]);
            area += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // The sweep is by angle: at each eighth of a turn it has covered that share of the square.
        if (MathF.Abs(amount * 8 - MathF.Round(amount * 8)) < 1e-4f) Assert.Equal(100 * 100 * amount, area, 1);
        // The last vertex is where the sweep ends on the outline, taken here relative to the
        // centre at 50,50.
        var last = c.Vertices[^1] - new Vector2(50, 50);
        // With x first and y negated, zero is straight up and angles grow clockwise. A clockwise
        // quarter ends at 100,50, which gives 90 degrees.
        float turned = MathF.Atan2(last.X, -last.Y) * 180 / MathF.PI;
        if (!clockwise) turned = -turned;
        // Atan2 answers between -180 and 180, so past half a turn the angle has to be folded:
        // 0.625 gives -135, which becomes 225.
        Assert.Equal(amount * 360, (turned + 360) % 360, 1);
        // The sweep starts straight up from the centre and turns towards the right when clockwise.
        Assert.Equal(new Vector2(50, 0), c.Vertices[1]);
        float towards = c.Vertices[2].X - 50;
        Assert.True(clockwise ? towards > 0 : towards < 0, $"second point {c.Vertices[2]}");
        // Uvs are fractions of the texture, not pixels.
        Assert.All(c.Uvs, uv => Assert.InRange(uv.X, 0f, 1f));
    }

    [Fact]
    public void Empty_fill_draws_nothing_and_full_radial_draws_one_quad()
    {
        var img = _ui.Add<Image>("circle", 0, 0, 100, 100);
        img.Sprite = SpriteOf(8, 8);
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        Assert.Empty(_ui.Draw());
        // A full turn needs no cutting, so the image goes back to an ordinary textured quad.
        img.FillAmount = 1;
        Assert.Equal(DrawKind.Texture, Assert.Single(_ui.Draw()).Kind);
    }

    [Fact]
    public void Raw_image_draws_its_uv_rectangle_and_preserve_aspect_letterboxes()
    {
        var raw = _ui.Add<RawImage>("raw", 0, 0, 100, 100);
        raw.Texture = new Texture(200, 100);
        // The rectangle is in fractions of the texture: 0.5 of 200 pixels gives x 100 and width
        // 100, and the full height gives 100.
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 1);
        Assert.Equal(new RectF(100, 0, 100, 100), Assert.Single(_ui.Draw()).Source);

        // The raw image has to go, or Assert.Single below would find two commands.
        raw.SceneObject.SetActive(false);
        var img = _ui.Add<Image>("img", 0, 0, 100, 100);
        img.Sprite = new Sprite(new Texture(200, 100));
        // A 2:1 texture in a 100x100 box becomes 100x50, centred by (100 - 50) / 2 = 25 above and
        // below.
        img.PreserveAspect = true;
        Assert.Equal(new RectF(0, 25, 100, 50), Assert.Single(_ui.Draw()).Dest);
    }

    [Fact]
    public void Text_wraps_words_and_cjk_and_aligns_each_line()
    {
        // Headless metrics: narrow characters are half the font size, CJK a full one; lines 1.2 high.
        var text = _ui.Add<Text>("t", 0, 0, 100, 100);
        // At this size a narrow character is 10 wide and a CJK one 20, so a 100 wide line holds
        // ten or five of them.
        text.FontSize = 20;
        text.Color = Color.Red;
        text.Value = "aaaa bbbb cc";
        // The first two words take 90; with the third the line would need 120. The space at the
        // break is dropped.
        Assert.Equal(new[] { "aaaa bbbb", "cc" }, Lines(_ui.Draw()));

        // Six characters need 120. There is no space to break at, so the line breaks between two
        // characters once five have filled it exactly.
        text.Value = "你好世界你好";
        Assert.Equal(new[] { "你好世界你", "好" }, Lines(_ui.Draw()));

        // A single word longer than the line is cut at ten characters, giving 10, 10 and 6.
        text.Value = "abcdefghijklmnopqrstuvwxyz";
        Assert.Equal(new[] { "abcdefghij", "klmnopqrst", "uvwxyz" }, Lines(_ui.Draw()));

        // The empty line in the middle produces no text command.
        text.Value = "一\n\n二";
        Assert.Equal(new[] { "一", "二" }, Lines(_ui.Draw()));

        text.Wrap = false;
        text.Value = "aaaa bbbb cc";
        Assert.Equal(new[] { "aaaa bbbb cc" }, Lines(_ui.Draw()));

        text.Value = "中文";
        text.Alignment = TextAnchor.LowerRight;
        var c = Assert.Single(_ui.Draw());
        Assert.Equal(Color.Red, c.Tint);
        Assert.Equal(20, c.FontSize);
        // 40 wide at the right edge; the 24-high line at the bottom with the glyphs centred in it.
        Assert.Equal(new RectF(60, 78, 40, 20), c.Dest);

        // The line box starts at (100 - 24) / 2 = 38 and the glyphs sit 2 lower, at 40; across it
        // is (100 - 40) / 2 = 30.
        text.Alignment = TextAnchor.MiddleCenter;
        Assert.Equal(new RectF(30, 40, 40, 20), Assert.Single(_ui.Draw()).Dest);
    }

    [Fact]
    public void Text_size_follows_the_canvas_scale()
    {
        // Twice the 1280x720 reference in both directions gives scale 2, so font size 20 becomes
        // 40 and x 10 becomes 20.
        _ui.Backend.Open(new WindowOptions(Width: 2560, Height: 1440));
        var text = _ui.Add<Text>("t", 10, 10, 100, 50);
        text.FontSize = 20;
        text.Value = "x";
        var c = Assert.Single(_ui.Draw());
        Assert.Equal(40, c.FontSize);
        Assert.Equal(20, c.Dest.X, 3);
    }

    private static string[] Lines(IReadOnlyList<DrawCommand> cmds) =>
        cmds.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToArray();
}
