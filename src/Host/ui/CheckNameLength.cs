using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps a name field within a weighted length: characters of one UTF-8 byte count 1, all others
/// 2. Bound to an event of the field in the UI scenes.
/// </summary>
public class CheckNameLength : Behaviour
{
    public InputField input;
    public int CHARACTER_LIMIT = 10;

    public void Check()
    {
        if (input == null) return;
        input.Value = GetSplitName();
    }

    /// <summary>The field's text, cut where the weight would pass the limit; a pair of surrogates stays whole or goes.</summary>
    public string GetSplitName()
    {
        if (input == null) return "";
        // A negative limit keeps nothing rather than failing on the cut.
        int limit = Math.Max(0, CHARACTER_LIMIT);
        string text = input.Value ?? "";
        if (text.Length > limit + 1) text = text.Substring(0, limit + 1);
        var result = new StringBuilder();
        int weight = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Two units of weight 2 each; the pair goes whole or not at all.
                if (weight + 4 > limit) break;
                weight += 4;
                result.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            weight += c < 0x80 ? 1 : 2;
            if (weight > limit) break;
            result.Append(c);
        }
        return result.ToString();
    }
}
