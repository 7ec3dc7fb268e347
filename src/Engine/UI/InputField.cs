/*
 * Keeps a string with a caret and an anchor and edits it from the keyboard and pointer while the
 * field is focused. Focus comes through the event system's selection: OnSelected starts editing,
 * OnDeselected ends it. OnUpdate turns keys into moves and edits; typed text and text set by code
 * both pass Filter, then the shown text is refreshed before OnValueChanged is raised. Pointer hits
 * and the drawing of caret and selection share LineGeometry and DisplayPrefix, so they agree on
 * where each character stands.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line text entry: click to edit, type (characters come from the input's typed text, no
/// composition window), move the caret, select with shift or by dragging, delete, submit with
/// enter. A password field shows mask characters in place of the text.
/// </summary>
public sealed class InputField : Selectable, IDragHandler, IBeginDragHandler, ICanvasElement
{
    private const float BlinkSeconds = 0.53f;

    /// <summary>
    /// Never null: SetValue turns null into an empty string.
    /// </summary>
    private string _value = "";
    /// <summary>
    /// Caret and anchor are UTF-16 indices from 0 to the value's length. The selection lies between
    /// them in either order and is empty when they are equal, so code that shortens the value must
    /// bring both back into range.
    /// </summary>
    private int _caret;
    private int _anchor;
    /// <summary>
    /// Start of the caret's blink cycle. Focusing, moving, editing and pressing set it to now, so
    /// the caret is visible right after each.
    /// </summary>
    private float _focusTime;

    /// <summary>The text that shows the value (or its mask).</summary>
    public Text TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic Placeholder { get; set; }

    /// <summary>
    /// Read whenever text is filtered or shown; setting it neither filters the present value again
    /// nor refreshes the text component.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters the value may hold; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);

    /// <summary>
    /// Raised after value, caret and shown text are up to date, and only when the value really
    /// changed.
    /// </summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called when editing ends, by submit, escape or losing the keyboard.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// Not the same as being selected in the event system: a field that is not interactable when
    /// selected stays unfocused.
    /// </summary>
    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetValue(value, notify: false);

    /// <summary>Caret index in the value's UTF-16 units.</summary>
    public int CaretPosition
    {
        get => _caret;
        // Setting the caret also drops the selection.
        set { _caret = Math.Clamp(value, 0, _value.Length); _anchor = _caret; }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _value[SelectionStart..SelectionEnd];

    /// <summary>What the text component shows: the value, or one mask character per character.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, CountRunes(_value)) : _value;

    public void SelectAll() { _anchor = 0; _caret = _value.Length; }

    /// <summary>Takes the keyboard, as a click on the field does.</summary>
    public void Focus()
    {
        // Going through the event system also takes the keyboard from the control that had it.
        // Without one the field is told directly.
        var es = EventSystem.Current;
        if (es != null) es.SetSelected(SceneObject);
        else Selected();
    }

    protected override void OnWake()
    {
        base.OnWake();
        TextComponent ??= SceneObject.GetComponentInChildren<Text>(true);
    }

    protected override void OnEnable() => Refresh();

    private void SetValue(string value, bool notify)
    {
        value ??= "";
        // The whole text is filtered as if typed into an empty field, so the limit and content
        // type hold for code too. With IntegerNumber, "12a-3" becomes "123".
        value = Filter(value, 0, "");
        // The comparison uses the filtered text, so a value that differs only by refused
        // characters raises no event, though the shown text is still written again.
        if (value == _value) { Refresh(); return; }
        _value = value;
        _caret = Math.Min(_caret, _value.Length);
        _anchor = Math.Min(_anchor, _value.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_value);
    }

    private void Refresh()
    {
        TemplateReferences.Resolve(this);
        if (TextComponent != null && !TextComponent.IsDestroyed) TextComponent.Value = DisplayText;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _value.Length == 0;
    }

    protected override void OnSelected()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _focusTime = Time.UnscaledTime;
    }

    protected override void OnDeselected()
    {
        // This check keeps OnEndEdit to one call per edit, even when deselection is reported
        // again. The flag is cleared before the event, so a listener already sees the field
        // unfocused.
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_value);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Deselecting lets the event system drop its reference to this object. The line after
        // covers focus held without an event system, and clears the flag without raising OnEndEdit
        // itself.
        if (IsFocused && EventSystem.Current?.Selected == SceneObject) EventSystem.Current.SetSelected(null);
        IsFocused = false;
    }

    protected override void OnUpdate()
    {
        // Key steps run in a fixed order within the frame: selection and moves, deletions, typed
        // text, then submit. Text typed in the same frame as Enter is therefore part of the
        // submitted value.
        if (!IsFocused || !IsInteractable()) return;
        bool ctrl = Input.GetKey(Key.Control), shift = Input.GetKey(Key.Shift);
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        if (Input.GetKeyDown(Key.Left)) Move(PreviousBoundary(_caret), shift);
        if (Input.GetKeyDown(Key.Right)) Move(NextBoundary(_caret), shift);
        if (Input.GetKeyDown(Key.Home)) Move(0, shift);
        if (Input.GetKeyDown(Key.End)) Move(_value.Length, shift);
        // A read-only field still lets the user move, select and submit.
        if (!ReadOnly)
        {
            if (Input.GetKeyDown(Key.Backspace)) DeleteBack();
            if (Input.GetKeyDown(Key.Delete)) DeleteForward();
            string typed = Input.TypedText;
            // Text that arrives while control is held is dropped, so shortcuts such as select all
            // do not type.
            if (typed.Length > 0 && !ctrl) Insert(typed);
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            // Submit listeners run before editing ends, so OnSubmit comes ahead of OnEndEdit.
            // Escape only ends editing; the value stays as edited.
            OnSubmit.Invoke(_value);
            Release();
        }
        else if (Input.GetKeyDown(Key.Escape)) Release();
    }

    private void Release()
    {
        // If a submit listener has already selected something else, that selection is left alone
        // and only this field is told.
        var es = EventSystem.Current;
        if (es != null && es.Selected == SceneObject) es.SetSelected(null);
        else Deselected();
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _value.Length);
        // With extend the anchor stays: from caret 2, one step right with shift selects 2 to 3.
        if (!extend) _anchor = _caret;
        _focusTime = Time.UnscaledTime;
    }

    private void DeleteBack()
    {
        if (SelectionStart != SelectionEnd) { ReplaceSelection(""); return; }
        if (_caret == 0) return;
        // A surrogate pair is removed as a whole, so deleting never leaves half a character
        // behind.
        int from = PreviousBoundary(_caret);
        Edit(_value.Remove(from, _caret - from), from);
    }

    private void DeleteForward()
    {
        if (SelectionStart != SelectionEnd) { ReplaceSelection(""); return; }
        if (_caret >= _value.Length) return;
        int to = NextBoundary(_caret);
        Edit(_value.Remove(_caret, to - _caret), _caret);
    }

    /// <summary>Inserts typed characters at the caret, replacing the selection; control characters and refused ones are dropped.</summary>
    public void Insert(string typed)
    {
        // With "1234" and 1 to 3 selected, typing "9" joins "1", "9" and "4" into "194" and puts
        // the caret at 2.
        string before = _value[..SelectionStart], after = _value[SelectionEnd..];
        // The limit is counted against the text without the selection, so replacing text in a full
        // field works.
        string accepted = Filter(typed, SelectionStart, before + after, before);
        // With a selection the edit goes on even if nothing was accepted, and the selected text is
        // removed.
        if (accepted.Length == 0 && SelectionStart == SelectionEnd) return;
        Edit(before + accepted + after, before.Length + accepted.Length);
    }

    private void ReplaceSelection(string with)
    {
        string before = _value[..SelectionStart], after = _value[SelectionEnd..];
        Edit(before + with + after, before.Length + with.Length);
    }

    /// <summary>
    /// The single path for user edits. State and shown text are set before the event, so a listener
    /// may read or set the value again.
    /// </summary>
    private void Edit(string value, int caret)
    {
        _focusTime = Time.UnscaledTime;
        bool changed = value != _value;
        _value = value;
        _caret = _anchor = Math.Clamp(caret, 0, value.Length);
        Refresh();
        if (changed) OnValueChanged.Invoke(_value);
    }

    /// <summary>The characters of <paramref name="typed"/> that may go in at <paramref name="at"/>, given the rest of the value.</summary>
    private string Filter(string typed, int at, string rest, string before = null)
    {
        before ??= "";
        var sb = new StringBuilder();
        // Counted in whole characters, not UTF-16 units: with a limit of 5 and 4 characters kept,
        // one surrogate pair still fits.
        int room = CharacterLimit > 0 ? CharacterLimit - CountRunes(rest) : int.MaxValue;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (room <= 0) break;
            int c = rune.Value;
            if (c < 32 || c == 127) continue;
            // Includes what this call has accepted so far, so later characters are judged against
            // earlier ones: "1.2.3" in a decimal field gives "1.23".
            string current = before + sb;
            if (!Accepts(c, current, rest, at + sb.Length)) continue;
            sb.Append(rune.ToString());
            room--;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Judges one character, not the finished number: "-" or "." alone passes, so listeners cannot
    /// count on the value being parseable.
    /// </summary>
    private bool Accepts(int c, string before, string rest, int at)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return c is >= '0' and <= '9' || (c == '-' && before.Length == 0 && !rest.StartsWith('-'));
            case InputContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return true;
                if (c == '-') return before.Length == 0 && !rest.StartsWith('-');
                return c == '.' && !before.Contains('.') && !rest.Contains('.');
            case InputContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

    private int PreviousBoundary(int i)
    {
        if (i <= 0) return 0;
        // A high and low surrogate next to each other are stepped over together; an unpaired one
        // counts as a single step.
        return i >= 2 && char.IsLowSurrogate(_value[i - 1]) && char.IsHighSurrogate(_value[i - 2]) ? i - 2 : i - 1;
    }

    private int NextBoundary(int i)
    {
        if (i >= _value.Length) return _value.Length;
        return i + 1 < _value.Length && char.IsHighSurrogate(_value[i]) && char.IsLowSurrogate(_value[i + 1]) ? i + 2 : i + 1;
    }

    private static int CountRunes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    protected override void PointerDown(PointerEventData e)
    {
        // The press sets both ends; OnDrag then moves only the caret, so the selection grows from
        // the pressed place.
        _caret = _anchor = IndexAt(e.Position);
        _focusTime = Time.UnscaledTime;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) { }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (IsInteractable()) _caret = IndexAt(e.Position);
    }

    /// <summary>Where the text's line starts on screen, its font size in pixels and the metrics used.</summary>
    private bool LineGeometry(out float x0, out float y0, out float px, out ITextMeasurer m, out string shown)
    {
        TemplateReferences.Resolve(this);
        x0 = y0 = px = 0;
        m = TextMetrics.Current;
        shown = DisplayText;
        if (TextComponent == null || TextComponent.IsDestroyed) return false;
        var rt = TextComponent.RectTransform;
        var space = rt.GetSpace(out var size);
        var r = space.Apply(new RectF(0, 0, size.X, size.Y));
        px = TextComponent.FontSize * MathF.Abs(space.Sy);
        float lineHeight = m.LineHeight(px) * TextComponent.LineSpacing;
        // The alignment is read as a row-major grid of three columns and three rows: 5 gives
        // column 2, row 1, the right side at middle height. Reordering that enum would break this.
        int col = (int)TextComponent.Alignment % 3, row = (int)TextComponent.Alignment / 3;
        float w = m.Measure(shown, px).X;
        x0 = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
        float top = row switch { 0 => r.Y, 1 => r.Y + (r.Height - lineHeight) / 2, _ => r.YMax - lineHeight };
        // Centres a box of the font's size in the line: a line of 24 with a font of 20 starts 2
        // pixels lower.
        y0 = top + (lineHeight - px) / 2;
        return true;
    }

    /// <summary>Maps a UTF-16 index of the value to the same place in the shown text.</summary>
    private int ShownIndex(int valueIndex) =>
        ContentType == InputContentType.Password ? CountRunes(_value[..valueIndex]) : valueIndex;

    /// <summary>The caret index nearest a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (!LineGeometry(out float x0, out _, out float px, out var m, out _)) return _value.Length;
        int best = 0;
        float bestDistance = float.MaxValue;
        // Visits each boundary including the end. NextBoundary stays at the end once there, so the
        // plain i + 1 is what stops the loop.
        for (int i = 0; i <= _value.Length; i = i < _value.Length ? NextBoundary(i) : i + 1)
        {
            float x = x0 + m.Measure(DisplayPrefix(i), px).X;
            float d = MathF.Abs(x - screen.X);
            // On a tie the earlier index wins. With boundaries at 10, 18 and 26, a point at 23 is
            // 5 and 3 away from the last two and gives index 2.
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// In a password field a letter and a surrogate pair take 3 units in the value but 2 mask
    /// characters, so value indices must be converted before cutting the shown text.
    /// </summary>
    private string DisplayPrefix(int valueIndex) => DisplayText[..ShownIndex(valueIndex)];

    void ICanvasElement.DrawUi(UiDrawContext ctx)
    {
        if (!IsFocused || !LineGeometry(out float x0, out float y0, out float px, out var m, out _)) return;
        if (SelectionStart != SelectionEnd)
        {
            float a = x0 + m.Measure(DisplayPrefix(SelectionStart), px).X;
            float b = x0 + m.Measure(DisplayPrefix(SelectionEnd), px).X;
            ctx.FillRect(new RectF(a, y0, b - a, px), SelectionColor);
            // A selection is drawn in place of the caret, never along with it.
            return;
        }
        // On for the first 0.53 seconds of each 1.06: 0.6 seconds after the last action it is
        // hidden, at 1.2 it shows again.
        bool on = ((Time.UnscaledTime - _focusTime) % (2 * BlinkSeconds)) < BlinkSeconds;
        if (!on) return;
        float cx = x0 + m.Measure(DisplayPrefix(_caret), px).X;
        // The caret's width grows with the font, 2 pixels at size 32, but never falls below 1.
        ctx.FillRect(new RectF(cx, y0, MathF.Max(1f, px / 16f), px), CaretColor);
    }
}
