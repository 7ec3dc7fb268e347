/*
 * Tests how text values are trimmed, wrapped, rewritten and reported. Each test makes its element
 * in a fresh UiScriptWorld, sets Value and compares the value, the lines or the recorded changes.
 * Many checks need no frame, because setting a text runs its dirty-vertices callbacks at once. The
 * no-break component works through such a callback, which is why callbacks that set text again
 * must come to an end.
 */
using Engine;
using Engine.UI;
using mirt;

namespace Host.Tests.UI;

/// <summary>The weighted name trim, the no-break text and the change reports of text and input fields.</summary>
public sealed class UITextWidgetTests : IDisposable
{
    private const string Nbsp = "\u00A0";
    private readonly UiScriptWorld _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The rows fit a weight of 1 for a Latin letter, 2 for a Chinese character and 4 for the
    /// emoji. Six letters and the emoji make exactly 10 and stay; seven make 11, and the emoji is
    /// dropped whole, never cut between its two UTF-16 halves. A limit of zero or less leaves
    /// nothing.
    /// </summary>
    public static TheoryData<string, int, string> Names() => new()
    {
        { "abcdefghijkl", 10, "abcdefghij" },
        { "中文字符串a", 10, "中文字符串" },
        { "abcdefghi中", 10, "abcdefghi" },
        { "ab😀cd", 10, "ab😀cd" },
        { "abcdef😀", 10, "abcdef😀" },
        { "abcdefg😀", 10, "abcdefg" },
        { "a😀", 2, "a" },
        { "abc", 0, "" },
        { "abc", -3, "" },
        { "", 10, "" },
    };

    [Theory, MemberData(nameof(Names))]
    public void A_name_is_trimmed_to_its_weighted_limit(string text, int limit, string expected)
    {
        var field = _ui.Element("name", 0, 0, 200, 40).SceneObject.AddComponent<InputField>();
        var check = field.SceneObject.AddComponent<CheckNameLength>();
        check.input = field;
        check.CHARACTER_LIMIT = limit;
        field.Value = text;
        Assert.Equal(expected, check.GetSplitName());
        // GetSplitName hands back the trimmed name; Check puts it into the field.
        check.Check();
        Assert.Equal(expected, field.Value);
    }

    /// <summary>
    /// A width of 100 holds ten characters. With ordinary spaces the eleven characters break after
    /// "bbb"; with no-break spaces they are one word, which is cut after the tenth character and
    /// leaves "c" alone.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Wraps() => new()
    {
        // because, text, width (narrow characters are 10 wide at size 20 without a font), lines
        { "ordinary spaces break between words", "aaa bbb ccc", 100, new[] { "aaa bbb", "ccc" } },
        { "no-break spaces hold the words together", "aaa\u00A0bbb\u00A0ccc", 100, new[] { "aaa\u00A0bbb\u00A0cc", "c" } },
        { "a no-break line that fits stays whole", "aa\u00A0bb", 100, new[] { "aa\u00A0bb" } },
        { "other breaks still break", "aaa\u00A0bbb ccc", 100, new[] { "aaa\u00A0bbb", "ccc" } },
    };

    [Theory, MemberData(nameof(Wraps))]
    public void Lines_do_not_break_at_no_break_spaces(string because, string value, float width, string[] lines)
    {
        var text = _ui.Element("t", 0, 0, width, 200).SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        Assert.True(lines.SequenceEqual(text.Lines()), because + ": got " + string.Join(" | ", text.Lines()));
    }

    [Fact]
    public void The_no_break_component_turns_every_space_of_every_new_text_into_a_no_break_space()
    {
        var text = _ui.Element("t", 0, 0, 100, 200).SceneObject.AddComponent<Text>();
        // Set before the component exists, to show that it also converts a text it finds in place.
        text.Value = "a b c";
        var nb = text.SceneObject.AddComponent<NonBreakingSpaceTextComponent>();
        _ui.Loop.Frame();
        Assert.Equal("a" + Nbsp + "b" + Nbsp + "c", text.Value);

        _ui.Run("CS.Engine.SceneObject.Find('UIRoot/t'):GetComponent(typeof(CS.Engine.UI.Text)).Value = 'x  y'");
        // No frame has run since the script set the value, so the change is made during the
        // assignment. Two spaces in a row become two no-break spaces, not one.
        Assert.Equal("x" + Nbsp + Nbsp + "y", text.Value);

        // Without the component the text keeps its spaces, and does not call into the destroyed one.
        SceneObject.DestroyImmediate(nb);
        // Destroying the component must take its callback off the text, or the next assignment
        // would still call it.
        Assert.Equal(0, text.DirtyVerticesCallbackCount);
        text.Value = "p q";
        Assert.Equal("p q", text.Value);
        Assert.Empty(_ui.Log.Errors);
    }

    [Fact]
    public void A_text_callback_that_keeps_changing_the_text_is_stopped_after_a_few_rounds()
    {
        var text = _ui.Element("t", 0, 0, 100, 200).SceneObject.AddComponent<Text>();
        int calls = 0;
        text.RegisterDirtyVerticesCallback(() => { calls++; text.Value += "!"; });
        text.Value = "go";
        // At least 2 shows that a change made inside the callback calls it again; the upper bound
        // shows that this ends.
        Assert.InRange(calls, 2, 16);
        text.FontSize = 30;
        text.FontSize = 30;
        // The count runs on from the first part, so at least 3 means that the new font size called
        // back too.
        Assert.InRange(calls, 3, 32);

        // A ring of texts that change each other ends too.
        var texts = Enumerable.Range(0, 12).Select(i => _ui.Element("r" + i, 0, 0, 10, 10).SceneObject.AddComponent<Text>()).ToArray();
        int ringCalls = 0;
        for (int i = 0; i < texts.Length; i++)
        {
            // Declared inside the loop so that each callback keeps its own neighbour. The modulo
            // closes the ring: text 11 changes text 0.
            var next = texts[(i + 1) % texts.Length];
            texts[i].RegisterDirtyVerticesCallback(() => { ringCalls++; next.Value += "."; });
        }
        texts[0].Value = "start";
        Assert.InRange(ringCalls, 1, 10_000);
    }

    [Fact]
    public void An_input_field_reports_a_value_change_only_when_the_value_changed()
    {
        var rt = _ui.Element("field", 100, 100, 300, 40);
        var label = RectTransform.CreateObject("Text", rt.Transform);
        label.Stretch();
        label.SceneObject.AddComponent<Text>();
        var field = rt.SceneObject.AddComponent<InputField>();
        field.CharacterLimit = 3;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        field.Value = "abc";
        field.Value = "abc";
        field.Value = "abcd"; // cut to the limit: the same value
        // The click gives the field the focus, so that the typed x is offered to it.
        _ui.Play("move 120 120; down 120 120; up 120 120");
        _ui.Loop.InjectInput(s => s.Typed.Append("x"));
        _ui.Loop.Frame(); // full: nothing goes in
        field.SelectAll();
        field.Insert("abc"); // replaces the value by itself
        field.Value = "ab";

        // Six attempts lie between the first "abc" and "ab" or repeat its value; a report for any
        // of them would add an entry here.
        Assert.Equal(new[] { "abc", "ab" }, changes);
    }
}
