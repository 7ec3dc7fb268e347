using System.Numerics;

namespace Engine.UI;

/// <summary>A text in the CJK font: size, colour, alignment in its rectangle, and wrapping at its width.</summary>
public sealed class Text : Graphic
{
    private string _value = "";

    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>When true, lines break to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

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
