/*
 * Walks a JSON text by recursive descent and stops at the first rule it breaks. Describe starts
 * Document, which reads one root through Value; Value picks a reader by the first byte, and Array
 * and Object call back into it. The readers share _pos, which moves forward past what has been
 * accepted. A Fault thrown at any depth unwinds straight to Describe, which turns it into the
 * message with its offset.
 */
using System.Globalization;

namespace Scripting.Modules;

/// <summary>
/// Finds the first fault of a JSON text that did not parse, and names it with the texts
/// scripts written for "rapidjson" expect ("The document is empty." and so on) and the byte
/// offset where reading stopped. Only run once a parse has failed.
/// </summary>
internal ref struct JsonSyntaxCheck
{
    private readonly ReadOnlySpan<byte> _text;
    private readonly int _maxDepth;
    /// <summary>
    /// Byte index of the next unread byte. It can stand one past the end after a failed read, which
    /// Peek allows for.
    /// </summary>
    private int _pos;

    private JsonSyntaxCheck(ReadOnlySpan<byte> text, int maxDepth)
    {
        _text = text;
        _maxDepth = maxDepth;
        _pos = 0;
    }

    /// <summary>The fault as "message (offset)", or null when the text is sound JSON.</summary>
    public static string Describe(ReadOnlySpan<byte> text, int maxDepth)
    {
        var check = new JsonSyntaxCheck(text, maxDepth);
        try
        {
            check.Document();
            return null;
        }
        catch (Fault f)
        {
            return $"{f.Message} ({f.Offset})";
        }
    }

    /// <summary>
    /// Carries the offset out of the recursion; Describe catches this type alone, so other
    /// exceptions pass through.
    /// </summary>
    private sealed class Fault(string message, int offset) : Exception(message)
    {
        public readonly int Offset = offset;
    }

    private void Document()
    {
        SkipSpace();
        // White space alone counts as empty, with the offset at its end: three spaces give offset
        // 3.
        if (_pos >= _text.Length) throw new Fault("The document is empty.", _pos);
        Value(0);
        SkipSpace();
        if (_pos < _text.Length) throw new Fault("The document root must not be followed by other values.", _pos);
    }

    /// <summary>
    /// Expects white space to be skipped already; depth is the number of arrays and objects open
    /// around the value.
    /// </summary>
    private void Value(int depth)
    {
        if (_pos >= _text.Length) throw new Fault("Invalid value.", _pos);
        switch (_text[_pos])
        {
            case (byte)'n': Literal("null"u8); break;
            case (byte)'t': Literal("true"u8); break;
            case (byte)'f': Literal("false"u8); break;
            case (byte)'"': String(); break;
            case (byte)'[': Array(depth + 1); break;
            case (byte)'{': Object(depth + 1); break;
            // Any other byte goes to Number, which reports "Invalid value." unless it starts a
            // number. That also covers the ']' in "[1,]", at offset 3.
            default: Number(); break;
        }
    }

    private void Literal(ReadOnlySpan<byte> word)
    {
        // _pos moves with i, so the fault points at the first wrong byte: "nulx" and "nul" both
        // give offset 3.
        for (int i = 0; i < word.Length; i++, _pos++)
            if (_pos >= _text.Length || _text[_pos] != word[i]) throw new Fault("Invalid value.", _pos);
    }

    private void Array(int depth)
    {
        // depth includes this array, and the test comes before the bracket is read: with a limit
        // of 2, "[[[" fails at offset 2.
        if (depth > _maxDepth) throw new Fault("The document is nested too deep.", _pos);
        _pos++;
        SkipSpace();
        if (Peek() == ']')
        {
            _pos++;
            return;
        }
        while (true)
        {
            Value(depth);
            SkipSpace();
            int c = Peek();
            _pos++;
            if (c == ']') return;
            // _pos has already passed the byte in c, so one is taken off: "[1 2]" reports 3, and
            // "[1" reports 2, the text length.
            if (c != ',') throw new Fault("Missing a comma or ']' after an array element.", _pos - 1);
            SkipSpace();
        }
    }

    private void Object(int depth)
    {
        if (depth > _maxDepth) throw new Fault("The document is nested too deep.", _pos);
        _pos++;
        SkipSpace();
        if (Peek() == '}')
        {
            _pos++;
            return;
        }
        while (true)
        {
            // Checked at the start of each round, so a comma before the closing brace fails here:
            // {"a":1,} gives offset 7.
            if (Peek() != '"') throw new Fault("Missing a name for object member.", _pos);
            String();
            SkipSpace();
            if (Peek() != ':') throw new Fault("Missing a colon after a name of object member.", _pos);
            _pos++;
            SkipSpace();
            Value(depth);
            SkipSpace();
            int c = Peek();
            _pos++;
            if (c == '}') return;
            if (c != ',') throw new Fault("Missing a comma or '}' after an object member.", _pos - 1);
            SkipSpace();
        }
    }

    /// <summary>
    /// Entered with _pos on the opening quote; leaves it just after the closing one.
    /// </summary>
    private void String()
    {
        _pos++;
        while (true)
        {
            if (_pos >= _text.Length) throw new Fault("Missing a closing quotation mark in string.", _pos);
            byte c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return;
            }
            if (c == '\\')
            {
                // Faults in an escape are reported at its backslash, not at the byte that broke
                // it.
                int escape = _pos;
                _pos++;
                // A backslash that ends the text yields -1 here, which falls through to the
                // invalid escape fault.
                int e = Peek();
                _pos++;
                if (e == 'u')
                {
                    int unit = Hex4(escape);
                    if (unit is >= 0xD800 and <= 0xDBFF)
                    {
                        if (Peek() != '\\' || _pos + 1 >= _text.Length || _text[_pos + 1] != 'u')
                            throw new Fault("The surrogate pair in string is invalid.", escape);
                        _pos += 2;
                        if (Hex4(escape) is < 0xDC00 or > 0xDFFF) throw new Fault("The surrogate pair in string is invalid.", escape);
                    }
                    else if (unit is >= 0xDC00 and <= 0xDFFF)
                    {
                        throw new Fault("The surrogate pair in string is invalid.", escape);
                    }
                }
                else if (e is not ('"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't'))
                {
                    throw new Fault("Invalid escape character in string.", escape);
                }
                continue;
            }
            // Raw control bytes, such as a line break inside the quotes, must be written as
            // escapes.
            if (c < 0x20) throw new Fault("Invalid encoding in string.", _pos);
            if (c < 0x80)
            {
                _pos++;
                continue;
            }
            // The lead byte tells the sequence length; 1 marks a stray continuation byte. The
            // length test comes before Slice, which would throw past the end, and IsValid then
            // checks the whole sequence.
            int n = c >= 0xF0 ? 4 : c >= 0xE0 ? 3 : c >= 0xC0 ? 2 : 1;
            if (n == 1 || _pos + n > _text.Length || !System.Text.Unicode.Utf8.IsValid(_text.Slice(_pos, n)))
                throw new Fault("Invalid encoding in string.", _pos);
            _pos += n;
        }
    }

    /// <summary>
    /// Reads the four digits at _pos. For the second half of a pair, escape is still the backslash
    /// of the first.
    /// </summary>
    private int Hex4(int escape)
    {
        // AllowHexSpecifier alone lets no sign or leading space through.
        if (_pos + 4 > _text.Length ||
            !int.TryParse(_text.Slice(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
            throw new Fault("Incorrect hex digit after \\u escape in string.", escape);
        _pos += 4;
        return v;
    }

    private void Number()
    {
        int start = _pos;
        if (Peek() == '-') _pos++;
        if (!IsDigit(Peek())) throw new Fault("Invalid value.", start);
        // A leading zero stands alone, so "01" ends after the 0 and Document reports the 1 as a
        // following value.
        if (Peek() == '0') _pos++;
        else while (IsDigit(Peek())) _pos++;
        if (Peek() == '.')
        {
            _pos++;
            // Points at where the digit should be: "1." gives offset 2.
            if (!IsDigit(Peek())) throw new Fault("Miss fraction part in number.", _pos);
            while (IsDigit(Peek())) _pos++;
        }
        if (Peek() is 'e' or 'E')
        {
            _pos++;
            if (Peek() is '+' or '-') _pos++;
            if (!IsDigit(Peek())) throw new Fault("Miss exponent in number.", _pos);
            while (IsDigit(Peek())) _pos++;
        }
        // Parsing turns a value beyond the double range into infinity, so "1e999" is well formed
        // but still a fault, reported at its first byte.
        if (!double.IsFinite(double.Parse(_text[start.._pos], NumberStyles.Float, CultureInfo.InvariantCulture)))
            throw new Fault("Number too big to be stored in double.", start);
    }

    private static bool IsDigit(int c) => c is >= '0' and <= '9';

    /// <summary>
    /// Gives -1 at the end, which equals no byte, so callers can compare without a bounds check.
    /// </summary>
    private int Peek() => _pos < _text.Length ? _text[_pos] : -1;

    /// <summary>
    /// Takes the four JSON white space bytes and no others, so a leading byte order mark ends as
    /// "Invalid value." at offset 0.
    /// </summary>
    private void SkipSpace()
    {
        while (_pos < _text.Length && _text[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _pos++;
    }
}
