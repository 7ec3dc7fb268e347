using System.Numerics;

namespace Engine;

/// <summary>
/// Deterministic metrics for runs without a font: wide (CJK, full-width) characters take a full
/// em, everything else half of one. Layout in headless tests depends on nothing installed.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value) * fontSize;
        return new Vector2(w, fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(int cp) => IsWide(cp) ? 1f : 0.5f;

    /// <summary>True for characters drawn a full em wide (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;
}
