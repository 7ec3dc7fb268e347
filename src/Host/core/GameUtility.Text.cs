using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Engine;

namespace nkorvu;

// Lengths and pattern tests of player text.
public partial class GameUtility
{
    /// <summary>How long one pattern test may run on player text before it answers false.</summary>
    public static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(100);

    private const int RegexCacheLimit = 256;
    private static readonly ConcurrentDictionary<(string, bool), Regex> s_patterns = new();

    /// <summary>The length in UTF-16 code units; 0 for an empty or missing text.</summary>
    public static int GetStringLength(string text) => text?.Length ?? 0;

    /// <summary>Display width of a name: 1 per code unit below 128, 2 for every other (4 for a character outside the basic plane).</summary>
    public static int GetNameLength(string text)
    {
        if (text == null) return 0;
        int width = 0;
        foreach (char c in text) width += c < 128 ? 1 : 2;
        return width;
    }

    /// <summary>
    /// True when the pattern matches somewhere in the text. A missing text, or a test that runs
    /// past <see cref="RegexTimeout"/>, answers false (the second with a warning); a pattern that
    /// is not a regular expression raises.
    /// </summary>
    public static bool RegulateTest(string text, string pattern, bool ignoreCase)
    {
        if (text == null) return false;
        ArgumentNullException.ThrowIfNull(pattern);
        var regex = s_patterns.TryGetValue((pattern, ignoreCase), out var cached) ? cached : Compile(pattern, ignoreCase);
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("RegulateTest: the pattern ran past " + RegexTimeout.TotalMilliseconds + " ms on a text of " + text.Length + " characters; answered false");
            return false;
        }
    }

    private static Regex Compile(string pattern, bool ignoreCase)
    {
        var regex = new Regex(pattern, ignoreCase ? RegexOptions.IgnoreCase | RegexOptions.CultureInvariant : RegexOptions.CultureInvariant,
            RegexTimeout);
        // Scripts may build patterns from text: keep the cache from growing without end.
        if (s_patterns.Count >= RegexCacheLimit) s_patterns.Clear();
        s_patterns[(pattern, ignoreCase)] = regex;
        return regex;
    }
}
