/*
 * Turns a string into the lines to draw, measuring through the given ITextMeasurer and keeping no
 * state between calls. BreakLines splits at newlines and hands each paragraph to BreakParagraph,
 * which takes pieces from Tokens and fills a line until the next piece no longer fits. Finished
 * lines go into one shared list in reading order.
 */
using System.Text;

namespace Engine.UI;

/// <summary>Breaks text into lines that fit a width: at spaces between words, and between any two wide (CJK) characters.</summary>
public static class TextLayout
{
    public static List<string> BreakLines(string text, float maxWidth, float fontPixels, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            // A width of zero or less means no limit; lines added here keep their spaces, since
            // only BreakParagraph trims.
            if (!wrap || maxWidth <= 0) { lines.Add(paragraph); continue; }
            BreakParagraph(paragraph, maxWidth, fontPixels, measurer, lines);
        }
        return lines;
    }

    private static void BreakParagraph(string paragraph, float maxWidth, float px, ITextMeasurer m, List<string> lines)
    {
        if (paragraph.Length == 0) { lines.Add(""); return; }
        var line = new StringBuilder();
        foreach (var token in Tokens(paragraph))
        {
            bool space = token == " ";
            if (line.Length == 0 && space) continue;
            string candidate = line + token;
            // Trailing space is not measured: at 10 units a character and a width of 50, "ab cd "
            // still fits, while adding "ef" makes 80 and starts a new line.
            if (Width(candidate.TrimEnd(), px, m) <= maxWidth) { line.Append(token); continue; }
            if (space) { Flush(); continue; }
            if (line.Length > 0) Flush();
            if (Width(token, px, m) <= maxWidth) { line.Append(token); continue; }
            // A word wider than the line is cut between characters.
            foreach (var rune in token.EnumerateRunes())
            {
                string s = rune.ToString();
                // The length test lets a character wider than the whole line stand alone instead
                // of flushing an empty line before it.
                if (line.Length > 0 && Width(line + s, px, m) > maxWidth) Flush();
                line.Append(s);
            }
        }
        // The count test gives a text that starts with a paragraph of only spaces one empty line.
        if (line.Length > 0 || lines.Count == 0) Flush();

        void Flush()
        {
            lines.Add(line.ToString().TrimEnd());
            line.Clear();
        }
    }

    private static float Width(string s, float px, ITextMeasurer m) => m.Measure(s, px).X;

    /// <summary>Words, single spaces and single wide characters.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var word = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value == ' ' || ApproximateTextMeasurer.IsWide(rune.Value))
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                yield return rune.ToString();
            }
            else word.Append(rune.ToString());
        }
        if (word.Length > 0) yield return word.ToString();
    }
}
