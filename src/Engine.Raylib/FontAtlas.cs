using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The CJK font as a glyph atlas. Only the characters drawn so far are rasterised; a text with new
/// characters rebuilds the atlas once with the larger set.
/// </summary>
internal sealed class FontAtlas : ITextMeasurer, IDisposable
{
    private const int BaseSize = 48;
    private readonly byte[] _fontBytes;
    private readonly SortedSet<int> _codepoints = new();
    private Font _font;
    private bool _loaded;

    public FontAtlas(string path)
    {
        Path = path;
        _fontBytes = FontFile.Load(path);
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        Reload();
    }

    public string Path { get; }

    public int GlyphCount => _codepoints.Count;

    /// <summary>Makes sure every character of the text is in the atlas.</summary>
    public void EnsureGlyphs(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) added = true;
        if (added) Reload();
    }

    private void Reload()
    {
        if (_loaded) RL.UnloadFont(_font);
        var cps = _codepoints.ToArray();
        _font = RL.LoadFontFromMemory(".ttf", _fontBytes, BaseSize, cps, cps.Length);
        if (_font.GlyphCount == 0 || _font.Texture.Id == 0)
            throw new InvalidOperationException($"The font {Path} could not be loaded.");
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _loaded = true;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        text = AsDrawn(text);
        EnsureGlyphs(text);
        return RL.MeasureTextEx(_font, text, fontSize, 0);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        text = AsDrawn(text);
        EnsureGlyphs(text);
        RL.DrawTextEx(_font, text, position, fontSize, 0, color);
    }

    // Fonts often have no glyph for the no-break space; lines are broken by now, so it is a space.
    private static string AsDrawn(string text) => text.Contains('\u00A0') ? text.Replace('\u00A0', ' ') : text;

    public void Dispose()
    {
        if (_loaded) RL.UnloadFont(_font);
        _loaded = false;
    }
}
