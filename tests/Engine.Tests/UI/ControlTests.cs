/*
 * Exercises the button, toggle, slider, input field and scroll area by sending simulated mouse and
 * keyboard input to a UiWorld and checking values, listener calls and drawn output. The Make
 * helpers assemble a control with the child objects it needs, at fixed positions. The tests then
 * aim at screen coordinates computed from those positions, so moving or resizing a control in a
 * helper means recalculating the coordinates and expected values in its tests. Each test gets a
 * new UiWorld, disposed when it ends.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiWorld _ui = new();
    public void Dispose() => _ui.Dispose();

    private Button MakeButton(float x, float y, out Image image)
    {
        var b = _ui.Add<Button>("button", x, y, 100, 40);
        image = b.SceneObject.AddComponent<Image>();
        b.TargetGraphic = image;
        return b;
    }

    /// <summary>
    /// The button covers x 10 to 110 and y 10 to 50, so the pointer at (50, 20) stays on it
    /// throughout and only the press state and the interactable flags vary.
    /// </summary>
    [Fact]
    public void Button_clicks_only_while_it_and_its_groups_are_interactable_and_tints_its_state()
    {
        var panel = _ui.Element("panel", null, 0, 0, 400, 400);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var b = _ui.Add<Button>("b", 10, 10, 100, 40, panel.Transform);
        var image = b.SceneObject.AddComponent<Image>();
        b.TargetGraphic = image;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        _ui.MoveTo(50, 20);
        Assert.Equal(b.HighlightedColor, image.StateTint);
        _ui.Down(50, 20);
        Assert.Equal(b.PressedColor, image.StateTint);
        _ui.Up(50, 20);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        _ui.Click(50, 20);
        // Hovering and pressing do not replace the disabled colour.
        Assert.Equal(b.DisabledColor, image.StateTint);
        b.Interactable = true;
        group.Interactable = false;
        _ui.Click(50, 20);
        // Covers two ignored clicks: one with the button's own flag off, and one with its flag on
        // but the parent group's off.
        Assert.Equal(1, clicks);
        group.Interactable = true;
        _ui.Click(50, 20);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The toggles cover x 100 to 150 and 300 to 350, so a click at x = 120 hits the first and one
    /// at x = 320 the second.
    /// </summary>
    [Fact]
    public void Toggle_flips_on_click_shows_its_check_and_a_group_keeps_one_on()
    {
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var t = _ui.Add<Toggle>("t" + i, 100 + 200 * i, 100, 50, 50);
            t.SceneObject.AddComponent<Image>();
            t.Graphic = _ui.Add<Image>("check", 0, 0, 10, 10, t.Transform);
            // A for loop shares one variable across its passes, so without this copy both
            // listeners would report the final value 2.
            int n = i;
            t.OnValueChanged.AddListener(v => changes.Add($"{n}:{v}"));
            t.Group = group;
            toggles.Add(t);
        }
        Assert.False(toggles[0].Graphic.Enabled);

        _ui.Click(120, 120);
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic.Enabled);
        _ui.Click(320, 120);
        Assert.Equal((false, true), (toggles[0].IsOn, toggles[1].IsOn));
        Assert.False(toggles[0].Graphic.Enabled);
        // The one on cannot be switched off by itself while the group does not allow it.
        _ui.Click(320, 120);
        Assert.True(toggles[1].IsOn);
        // The toggle being replaced reports off before the new one reports on. Neither joining the
        // group nor clicking the toggle that must stay on adds an entry.
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, changes);

        group.AllowSwitchOff = true;
        _ui.Click(320, 120);
        Assert.False(toggles[1].IsOn);
    }

    /// <summary>
    /// The fill stretches over an area as wide as the 200-unit bar, so the fill's width in units is
    /// 200 times the normalized value.
    /// </summary>
    private Slider MakeSlider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var s = _ui.Add<Slider>("SliderBar", 100, 100, 200, 20);
        s.SceneObject.AddComponent<Image>();
        var area = RectTransform.CreateObject("Fill Area", s.Transform);
        area.Stretch();
        var fill = RectTransform.CreateObject("Fill", area.Transform);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>();
        s.FillRect = fill;
        s.Direction = direction;
        return s;
    }

    [Fact]
    public void Slider_value_clamps_rounds_and_drives_the_fill()
    {
        var s = MakeSlider();
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        s.MinValue = 10;
        s.MaxValue = 20;
        // Halfway between 10 and 20, so the fill covers 100 of the 200 units.
        s.Value = 15;
        Assert.Equal(0.5f, s.NormalizedValue);
        RectTransformTests.AssertRect(new RectF(100, 100, 100, 20), s.FillRect.ScreenRect);
        // Listeners receive the clamped 20, not the 99 that was assigned.
        s.Value = 99;
        Assert.Equal(20, s.Value);
        s.WholeNumbers = true;
        // 0.26 of the range 10 to 20 is 12.6, which whole-number mode rounds to 13.
        s.NormalizedValue = 0.26f;
        Assert.Equal(13, s.Value);
        s.SetValueWithoutNotify(11);
        // Moving the range clamps the value without calling the listeners.
        Assert.Equal(new[] { 15f, 20, 13 }, values);
    }

    /// <summary>
    /// The bar spans x 100 to 300, so x = 150 lies a quarter of the way along: 0.25 from the left,
    /// or 0.75 when the value grows from the right.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150, 110, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 150, 110, 0.75f)]
    public void Pressing_and_dragging_on_the_slider_sets_the_value_under_the_pointer(SliderDirection dir, float x, float y, float expected)
    {
        var s = MakeSlider(dir);
        _ui.Click(x, y);
        Assert.Equal(expected, s.NormalizedValue, 3);
        // Ends 100 units beyond the bar's right edge, so the value must clamp to the end that lies
        // there: 1 for left to right, 0 for right to left.
        _ui.Drag(new Vector2(x, y), new Vector2(400, y));
        Assert.Equal(dir == SliderDirection.LeftToRight ? 1f : 0f, s.NormalizedValue, 3);
    }

    /// <summary>
    /// Builds a field with separate texts for the content and the placeholder. The font size of 20
    /// gives the 10-unit characters on which the caret tests base their x positions, and turning
    /// wrapping off keeps the text on one line. A limit of 0 means unlimited.
    /// </summary>
    private InputField MakeField(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var f = _ui.Add<InputField>("AccountInput", 100, 100, 300, 40);
        f.SceneObject.AddComponent<Image>();
        var text = RectTransform.CreateObject("Text", f.Transform);
        text.Stretch();
        var t = text.SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Wrap = false;
        var placeholder = RectTransform.CreateObject("Placeholder", f.Transform);
        placeholder.Stretch();
        var p = placeholder.SceneObject.AddComponent<Text>();
        p.Value = "輸入帳號";
        f.TextComponent = t;
        f.Placeholder = p;
        f.ContentType = type;
        f.CharacterLimit = limit;
        return f;
    }

    [Fact]
    public void Input_field_takes_typing_after_a_click_and_edits_at_the_caret()
    {
        var f = MakeField();
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        // Nothing has focus yet, so the typed text must be lost rather than kept for later.
        _ui.Type("ignored");
        Assert.Equal("", f.Value);

        _ui.Click(150, 120);
        Assert.True(f.IsFocused);
        _ui.Type("abc你好");
        Assert.Equal("abc你好", f.Value);
        Assert.Equal("abc你好", f.TextComponent.Value);
        Assert.False(f.Placeholder.Enabled);

        // Two steps left put the caret between c and 你, so Backspace removes c, X goes in at that
        // place, and Delete then removes 你 behind the caret.
        _ui.Key(Key.Left);
        _ui.Key(Key.Left);
        _ui.Key(Key.Backspace);
        _ui.Type("X");
        Assert.Equal("abX你好", f.Value);
        _ui.Key(Key.Delete);
        Assert.Equal("abX好", f.Value);
        _ui.Key(Key.Home);
        _ui.Key(Key.Right, Key.Shift);
        _ui.Key(Key.Right, Key.Shift);
        Assert.Equal("ab", f.SelectedText);
        // Typing replaces the selected "ab" instead of inserting beside it.
        _ui.Type("Z");
        Assert.Equal("ZX好", f.Value);
        _ui.Key(Key.A, Key.Control);
        _ui.Key(Key.Backspace);
        Assert.Equal("", f.Value);
        Assert.True(f.Placeholder.Enabled);
        // The five typed characters arrive as one change carrying the whole text, not as one
        // change each.
        Assert.Equal("abc你好", changes[0]);
        Assert.Equal("", changes[^1]);
    }

    [Fact]
    public void Control_characters_are_dropped_and_typing_with_control_held_inserts_nothing()
    {
        var f = MakeField();
        f.Focus();
        // The tab, the U+0001, the carriage return and the line feed vanish while the letters
        // around them stay.
        _ui.Type("a\tb\u0001\r\nc");
        Assert.Equal("abc", f.Value);
    }

    [Fact]
    public void A_click_places_the_caret_at_the_nearest_character_boundary()
    {
        var f = MakeField();
        f.Value = "abcdef";
        // 20 px font: 10 px per character from the text's left edge at x = 100.
        _ui.Click(131, 120);
        Assert.Equal(3, f.CaretPosition);
        // The press at 1.1 characters fixes one end of the selection at boundary 1, and the
        // release at 4.1 puts the other at 4, which selects the characters with indexes 1 to 3.
        _ui.Drag(new Vector2(111, 120), new Vector2(141, 120));
        Assert.Equal("bcd", f.SelectedText);
    }

    /// <summary>
    /// The mask has one character per typed character, a wide one included. Only the text component
    /// shows it; the field's value stays readable to code.
    /// </summary>
    [Fact]
    public void Password_field_shows_mask_characters_and_keeps_the_text()
    {
        var f = MakeField(InputContentType.Password);
        f.Focus();
        _ui.Type("pa密s");
        Assert.Equal("pa密s", f.Value);
        Assert.Equal("****", f.TextComponent.Value);
        // The new mask character is set before the value, and the text built for that value must
        // use it.
        f.AsteriskChar = '•';
        f.Value = "xy";
        Assert.Equal("••", f.TextComponent.Value);
    }

    /// <summary>
    /// A minus counts only at the front and only the first decimal point is kept, so "1.2.3-4"
    /// becomes "1.234". Alphanumeric rejects the accented é, and the limit counts a Chinese
    /// character as one, like a Latin letter.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3-4", "1.234")]
    [InlineData(InputContentType.Alphanumeric, 0, "ab_c 1!é", "abc1")]
    [InlineData(InputContentType.Standard, 4, "帳號abcdef", "帳號ab")]
    public void Content_type_and_limit_filter_what_is_typed(InputContentType type, int limit, string typed, string expected)
    {
        var f = MakeField(type, limit);
        f.Focus();
        _ui.Type(typed);
        Assert.Equal(expected, f.Value);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_a_click_elsewhere_ends_it_too()
    {
        var f = MakeField();
        var log = new List<string>();
        f.OnSubmit.AddListener(v => log.Add("submit " + v));
        f.OnEndEdit.AddListener(v => log.Add("end " + v));
        _ui.Click(150, 120);
        _ui.Type("one");
        _ui.Key(Key.Enter);
        Assert.False(f.IsFocused);
        _ui.Type("ignored");

        // x = 150 is five characters in, beyond the three of "one", so the caret goes to the end
        // and "!" is appended.
        _ui.Click(150, 120);
        _ui.Type("!");
        _ui.Click(900, 600);
        Assert.False(f.IsFocused);
        // Enter reports the submit before the end of the edit, while clicking elsewhere reports
        // only the end.
        Assert.Equal(new[] { "submit one", "end one", "end one!" }, log);
    }

    [Fact]
    public void Focused_field_draws_a_blinking_caret_and_a_selection()
    {
        var f = MakeField();
        f.Value = "abc";
        f.Focus();
        f.SelectAll();
        var cmds = _ui.Draw();
        // The tint condition picks out the bluish selection rectangle from the others drawn;
        // Single also fails if there are none or several.
        var selection = cmds.Single(c => c.Kind == DrawKind.Rect && c.Tint.B > 0.9f && c.Tint.R < 0.7f);
        Assert.Equal(100, selection.Dest.X, 2);
        Assert.Equal(30, selection.Dest.Width, 2);
        f.CaretPosition = 1;
        int caretFrames = 0;
        // With the caret after one character its x is 100 + 10 = 110, and the width under 3 tells
        // it from a selection. It must show in some of the 120 draws but not all, hence the range
        // of 30 to 90.
        for (int i = 0; i < 120; i++)
            if (_ui.Draw().Any(c => c.Kind == DrawKind.Rect && c.Dest.Width < 3 && MathF.Abs(c.Dest.X - 110) < 0.01f)) caretFrames++;
        Assert.InRange(caretFrames, 30, 90);
    }

    /// <summary>
    /// A view 200 high over content 1000 high leaves 800 units of travel, the divisor in the
    /// expected normalized positions. Inertia is off so that content stays where a drag leaves it.
    /// </summary>
    private ScrollArea MakeScroll(out RectTransform content)
    {
        var area = _ui.Add<ScrollArea>("scroll", 100, 100, 200, 200);
        area.SceneObject.AddComponent<Image>();
        area.SceneObject.AddComponent<RectMask>();
        content = _ui.Element("content", area.Transform, 0, 0, 200, 1000);
        area.Content = content;
        area.Horizontal = false;
        area.Inertia = false;
        return area;
    }

    [Fact]
    public void Scroll_area_drags_and_wheels_its_content_within_its_edges()
    {
        var area = MakeScroll(out var content);
        _ui.Drag(new Vector2(200, 250), new Vector2(200, 150));
        Assert.Equal(-100, content.AnchoredPosition.Y, 2);
        Assert.Equal(100f / 800f, area.NormalizedPosition.Y, 3);

        // Each drag asks for 160 more units, so together with the first 100 they would reach 900;
        // the content must stop at 800.
        _ui.Drag(new Vector2(200, 280), new Vector2(200, 120), steps: 8);
        _ui.Drag(new Vector2(200, 280), new Vector2(200, 120), steps: 8);
        _ui.Drag(new Vector2(200, 280), new Vector2(200, 120), steps: 8);
        _ui.Drag(new Vector2(200, 280), new Vector2(200, 120), steps: 8);
        _ui.Drag(new Vector2(200, 280), new Vector2(200, 120), steps: 8);
        Assert.Equal(-800, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, area.NormalizedPosition.Y, 3);

        // Two wheel steps move the content 60 units back towards its start.
        _ui.Wheel(200, 200, 2);
        Assert.Equal(-740, content.AnchoredPosition.Y, 2);
        area.NormalizedPosition = Vector2.Zero;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        _ui.Drag(new Vector2(200, 150), new Vector2(200, 250));
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Dragging_over_a_button_in_a_scroll_area_scrolls_without_clicking()
    {
        MakeScroll(out var content);
        var b = _ui.Add<Button>("item", 0, 0, 200, 60, content.Transform);
        b.SceneObject.AddComponent<Image>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The pointer is still over the button when released, so it is the 20-unit drag, not a
        // missed release, that suppresses the click. The button handles the press while the scroll
        // area above it in the tree takes the drag.
        _ui.Drag(new Vector2(200, 130), new Vector2(200, 110));
        Assert.Equal(0, clicks);
        Assert.Equal(-20, content.AnchoredPosition.Y, 2);
        // The item has moved up 20 units and now covers y 80 to 140, so this point still hits it.
        _ui.Click(200, 110);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_area_glides_on_after_a_drag_with_inertia_and_stops()
    {
        var area = MakeScroll(out var content);
        area.Inertia = true;
        _ui.Drag(new Vector2(200, 290), new Vector2(200, 190), steps: 4);
        float after = content.AnchoredPosition.Y;
        _ui.Loop.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y < after);
        // Waits for a velocity of exactly zero, so the glide has to come to a full stop and not
        // just keep shrinking.
        Assert.True(_ui.Loop.RunUntil(() => area.Velocity == Vector2.Zero, 2000));
        Assert.InRange(content.AnchoredPosition.Y, -800f, 0f);
    }
}
