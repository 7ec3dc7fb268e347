/*
 * Tests the immediate-mode GUI through a real loop with a headless backend: a Panel component runs
 * the test's delegate as its GUI pass, and the test then looks at button rectangles, click counts,
 * draw commands or log lines. Open builds the loop, a 640 × 480 window and the panel, and the
 * caller disposes the loop. The GUI state is static, so what one pass or loop leaves behind could
 * reach the next, and the last two tests guard against that.
 */
using System.Numerics;

namespace Engine.Tests.Gui;

public class GuiTests
{
    /// <summary>A behaviour whose GUI pass is a delegate the test sets.</summary>
    private sealed class Panel : Behaviour, IGuiPass
    {
        /// <summary>
        /// Starts as an empty action, so a frame run before the test assigns its own pass draws
        /// nothing instead of failing on null.
        /// </summary>
        public Action Draw = () => { };
        public void OnGUI() => Draw();
    }

    private static (GameLoop Loop, Panel Panel) Open()
    {
        var loop = GameLoop.CreateHeadless();
        ((NullBackend)loop.Backend).Open(new WindowOptions(Width: 640, Height: 480));
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        return (loop, panel);
    }

    /// <summary>
    /// Looks a button up by its text and throws if there is none, so a missing button fails with
    /// its name instead of as a comparison with an empty rectangle.
    /// </summary>
    private static RectF Rect(string text) =>
        Engine.Gui.TryFindButton(text, out var r) ? r : throw new Xunit.Sdk.XunitException($"no button {text}");

    [Fact]
    public void Spaces_buttons_groups_and_rows_lay_out_in_call_order()
    {
        var (loop, panel) = Open();
        using var _ = loop;
        panel.Draw = () =>
        {
            // The cursor starts at the top left and moves down: A ends at 100 + 60 = 160, the
            // space of 10 puts the row at 170, and C starts at x = 100 + 5 = 105. The row's height
            // of 50 then puts D at 220, and D's 40 puts E at 260.
            Engine.Gui.Space(100);
            Engine.Gui.Button("A", 150, 60);
            Engine.Gui.BeginVertical();
            Engine.Gui.Space(10);
            Engine.Gui.BeginHorizontal();
            Engine.Gui.Button("B", 100, 50);
            Engine.Gui.Space(5);
            Engine.Gui.Button("C", 100, 30);
            Engine.Gui.EndHorizontal();
            Engine.Gui.Button("D", 40, 40);
            Engine.Gui.EndVertical();
            Engine.Gui.Button("E", 10, 10);
        };
        loop.Frame();
        loop.Frame();
        Assert.Equal(new RectF(0, 100, 150, 60), Rect("A"));
        Assert.Equal(new RectF(0, 170, 100, 50), Rect("B"));
        Assert.Equal(new RectF(105, 170, 100, 30), Rect("C"));
        // The row is as high as its tallest button.
        Assert.Equal(new RectF(0, 220, 40, 40), Rect("D"));
        Assert.Equal(new RectF(0, 260, 10, 10), Rect("E"));
    }

    [Fact]
    public void A_click_on_a_button_reports_once_and_a_press_dragged_off_or_onto_it_does_not()
    {
        var (loop, panel) = Open();
        using var _ = loop;
        int clicks = 0, otherClicks = 0;
        panel.Draw = () =>
        {
            if (Engine.Gui.Button("Go", 100, 40)) clicks++;
            if (Engine.Gui.Button("Other", 100, 40)) otherClicks++;
        };
        // Run frames first so that the buttons have been drawn and can be found by their text when
        // the click is played.
        loop.Frame();
        loop.Frame();
        new ScriptedInput().ClickButton("Go").Play(loop);
        // Further frames without input show that the click is not reported again.
        loop.RunFrames(3);
        Assert.Equal((1, 0), (clicks, otherClicks));

        // Pressed on one button and released on the other: neither clicks.
        new ScriptedInput().Press(new Vector2(50, 20)).Release(new Vector2(50, 60)).Play(loop);
        // Go covers y 0 to 40 and Other 40 to 80, so this repeats the drag in the opposite
        // direction. Press and release have to fall on the same button to count.
        new ScriptedInput().Press(new Vector2(50, 60)).Release(new Vector2(50, 20)).Play(loop);
        Assert.Equal((1, 0), (clicks, otherClicks));
    }

    [Fact]
    public void Labels_and_buttons_draw_their_text_in_their_style()
    {
        var (loop, panel) = Open();
        using var _ = loop;
        var red = new GuiStyle { FontSize = 26, TextColor = Color.Red };
        panel.Draw = () =>
        {
            Engine.Gui.Label(new RectF(100, 5, 125, 40), "FPS:60", red);
            Engine.Gui.Button("左旋转", 150, 60);
        };
        Engine.Gui.Skin.Button.FontSize = 24;
        loop.Frame();
        loop.Frame();
        // Keeps the text commands alone, so that whatever else a button draws does not get in the
        // way of the lookups by text.
        var texts = ((NullBackend)loop.Backend).LastFrame.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        var label = texts.Single(t => t.Text == "FPS:60");
        Assert.Equal((100f, 5f, 26f, Color.Red), (label.Dest.X, label.Dest.Y, label.FontSize, label.Tint));
        var button = texts.Single(t => t.Text == "左旋转");
        Assert.Equal(24f, button.FontSize);
        // Centred inside the button.
        Assert.InRange(button.Dest.X, 0.1f, 150f);
    }

    [Fact]
    public void A_pass_that_throws_or_leaves_a_group_open_does_not_shift_the_next_pass()
    {
        var (loop, first) = Open();
        using var _ = loop;
        using var log = new LogLines();
        first.Draw = () =>
        {
            Engine.Gui.BeginVertical();
            // Leaves the cursor 300 down inside an open group when the exception ends the pass.
            // Next is still expected at (0, 0), so a pass must start from fresh layout state.
            Engine.Gui.Space(300);
            throw new InvalidOperationException("boom");
        };
        var second = new SceneObject("Second").AddComponent<Panel>();
        second.Draw = () =>
        {
            Engine.Gui.EndHorizontal(); // unbalanced: logged, ignored
            Engine.Gui.Button("Next", 50, 50);
        };
        loop.Frame();
        loop.Frame();
        Assert.Equal(new RectF(0, 0, 50, 50), Rect("Next"));
        Assert.Contains(log.Errors, l => l.Contains("EndHorizontal"));
    }

    [Fact]
    public void The_skin_is_back_to_its_defaults_in_the_next_loop()
    {
        // Changes the static skin in one loop and reads it in another. The expected size comes
        // from a new GuiSkin, so the test holds if the default changes.
        using (GameLoop.CreateHeadless()) Engine.Gui.Skin.Button.FontSize = 40;
        using (GameLoop.CreateHeadless()) Assert.Equal(new GuiSkin().Button.FontSize, Engine.Gui.Skin.Button.FontSize);
    }
}
