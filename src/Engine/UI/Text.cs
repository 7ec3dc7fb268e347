using System.Numerics;

namespace Engine.UI;

/// <summary>A text in the CJK font: size, colour, alignment in its rectangle, and wrapping at its width.</summary>
public sealed class Text : Graphic
{
    // A callback that changes the text again is called again, this many rounds at most; callbacks
    // that change other texts nest this deep at most, so no ring of texts can hold the frame.
    private const int MaxDirtyRounds = 8;
    private const int MaxDirtyNesting = 4;
    private static int s_nesting;
    private static readonly Action<Action, bool> s_call = (l, _) => l();

    private readonly ListenerList<Action> _dirtyCallbacks = new();
    private string _value = "";
    private float _fontSize = 24;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _notifying;
    private bool _dirtyAgain;

    public string Value { get => _value; set => Change(ref _value, value ?? ""); }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value); }

    public TextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value); }

    /// <summary>When true, lines break to fit the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>Calls <paramref name="callback"/> whenever the text's content or layout changes.</summary>
    public void RegisterDirtyVerticesCallback(Action callback) => _dirtyCallbacks.Add(callback);

    public void UnregisterDirtyVerticesCallback(Action callback) => _dirtyCallbacks.Remove(callback);

    public int DirtyVerticesCallbackCount => _dirtyCallbacks.Count;

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        NotifyDirty();
    }

    private void NotifyDirty()
    {
        if (_notifying) { _dirtyAgain = true; return; }
        if (s_nesting >= MaxDirtyNesting) return;
        _notifying = true;
        s_nesting++;
        try
        {
            for (int round = 0; round < MaxDirtyRounds; round++)
            {
                _dirtyAgain = false;
                _dirtyCallbacks.ForEach(s_call, false);
                if (!_dirtyAgain) break;
            }
        }
        finally
        {
            _notifying = false;
            s_nesting--;
        }
    }

    public Text() => RaycastTarget = false;

    /// <summary>The lines as they are drawn in a rectangle of the element's current width.</summary>
    public List<string> Lines()
    {
        var size = RectTransform.Size;
        return TextLayout.BreakLines(_value, size.X, FontSize, Wrap, TextMetrics.Current);
    }

    /// <summary>Width of the widest line and height of all lines, in canvas units, when laid out without a width limit.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var m = TextMetrics.Current;
            var lines = TextLayout.BreakLines(_value, 0, FontSize, false, m);
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, m.Measure(l, FontSize).X);
            return new Vector2(w, lines.Count * m.LineHeight(FontSize) * LineSpacing);
        }
    }

    // The lines of the last draw, kept until the text or its layout changes.
    private List<string> _lines;
    private string _linesOf;
    private float _linesWidth, _linesPixels;
    private bool _linesWrap;
    private ITextMeasurer _linesMeasurer;

    private List<string> LaidOut(float width, float px, ITextMeasurer m)
    {
        if (_lines == null || _linesOf != _value || _linesWidth != width || _linesPixels != px || _linesWrap != Wrap || _linesMeasurer != m)
        {
            _lines = TextLayout.BreakLines(_value, width, px, Wrap, m);
            _linesOf = _value;
            _linesWidth = width;
            _linesPixels = px;
            _linesWrap = Wrap;
            _linesMeasurer = m;
        }
        return _lines;
    }

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (_value.Length == 0) return;
        var r = ctx.Rect;
        float px = FontSize * ctx.Scale.Y;
        if (px <= 0.5f) return;
        var m = TextMetrics.Current;
        var lines = LaidOut(r.Width, px, m);
        float lineHeight = m.LineHeight(px) * LineSpacing;
        float total = lines.Count * lineHeight;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.YMax - total };
        var color = DrawColor;
        foreach (var line in lines)
        {
            float w = m.Measure(line, px).X;
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
            ctx.Text(line, new RectF(x, y + (lineHeight - px) / 2, w, px), px, color);
            y += lineHeight;
        }
    }
}
