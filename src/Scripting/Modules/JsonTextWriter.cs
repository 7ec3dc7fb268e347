using System.Globalization;

namespace Scripting.Modules;

/// <summary>
/// JSON text as "rapidjson" writes it: compact, or pretty with 4-space indents and ": " after
/// names; numbers in the shortest form that reads back the same, integral values without a
/// fraction; strings as UTF-8 with only quotes, backslashes and control characters escaped.
/// </summary>
internal sealed class JsonTextWriter
{
    private bool pretty;

    private const int Indent = 4;
    private byte[] _data = new byte[256];
    private int _length;
    // Per open container: how many values it holds so far.
    private readonly List<int> _counts = [];
    private bool _afterName;

    public ReadOnlySpan<byte> Written => _data.AsSpan(0, _length);

    /// <summary>Empties the writer for a new text, compact or pretty.</summary>
    public void Reset(bool indented)
    {
        pretty = indented;
        _length = 0;
        _counts.Clear();
        _afterName = false;
        // A huge text once must not keep its buffer for good.
        if (_data.Length > 1 << 20) _data = new byte[256];
    }

    public void Null() => Raw("null"u8);

    public void Bool(bool b) => Raw(b ? "true"u8 : "false"u8);

    public void Integer(long v)
    {
        BeforeValue();
        Span<byte> room = Room(20);
        v.TryFormat(room, out int n, default, CultureInfo.InvariantCulture);
        _length += n;
    }

    public void Number(double d)
    {
        if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
        {
            Integer((long)d);
            return;
        }
        BeforeValue();
        FormatDouble(d);
    }

    public void String(ReadOnlySpan<byte> s)
    {
        BeforeValue();
        Quoted(s);
    }

    public void Name(ReadOnlySpan<byte> s)
    {
        BeforeValue();
        Quoted(s);
        Put((byte)':');
        if (pretty) Put((byte)' ');
        _afterName = true;
    }

    public void StartObject() => Open((byte)'{');

    public void EndObject() => Close((byte)'}');

    public void StartArray() => Open((byte)'[');

    public void EndArray() => Close((byte)']');

    private void Open(byte c)
    {
        BeforeValue();
        Put(c);
        _counts.Add(0);
    }

    private void Close(byte c)
    {
        int count = _counts[^1];
        _counts.RemoveAt(_counts.Count - 1);
        if (pretty && count > 0) NewLine();
        Put(c);
    }

    private void Raw(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        text.CopyTo(Room(text.Length));
        _length += text.Length;
    }

    /// <summary>Separator and indent before a value (or a name) inside a container.</summary>
    private void BeforeValue()
    {
        if (_afterName)
        {
            _afterName = false;
            return;
        }
        if (_counts.Count == 0) return;
        if (_counts[^1]++ > 0) Put((byte)',');
        if (pretty) NewLine();
    }

    private void NewLine()
    {
        int spaces = _counts.Count * Indent;
        Span<byte> room = Room(1 + spaces);
        room[0] = (byte)'\n';
        room[1..].Fill((byte)' ');
        _length += 1 + spaces;
    }

    private void Quoted(ReadOnlySpan<byte> s)
    {
        Put((byte)'"');
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            Append(s[start..i]);
            start = i + 1;
            switch (c)
            {
                case (byte)'"': Append("\\\""u8); break;
                case (byte)'\\': Append("\\\\"u8); break;
                case (byte)'\b': Append("\\b"u8); break;
                case (byte)'\f': Append("\\f"u8); break;
                case (byte)'\n': Append("\\n"u8); break;
                case (byte)'\r': Append("\\r"u8); break;
                case (byte)'\t': Append("\\t"u8); break;
                default:
                    Append("\\u00"u8);
                    Put((byte)"0123456789ABCDEF"[c >> 4]);
                    Put((byte)"0123456789ABCDEF"[c & 15]);
                    break;
            }
        }
        Append(s[start..]);
        Put((byte)'"');
    }

    /// <summary>
    /// Shortest round-trip digits, placed as decimals while the point sits within 21 digits
    /// (and 6 leading zeros), else as d.ddde-x; integral values below 1e21 in full.
    /// </summary>
    private void FormatDouble(double d)
    {
        if (d == Math.Floor(d) && Math.Abs(d) < 1e21)
        {
            // Integral but past the 64-bit integers: every digit, as the value is exact.
            foreach (char c in new System.Numerics.BigInteger(d).ToString(CultureInfo.InvariantCulture)) Put((byte)c);
            Append(".0"u8);
            return;
        }
        Span<char> text = stackalloc char[32];
        d.TryFormat(text, out int written, "R", CultureInfo.InvariantCulture);
        text = text[..written];
        bool negative = text[0] == '-';
        if (negative) text = text[1..];
        int exp = 0;
        int e = text.IndexOfAny('E', 'e');
        if (e >= 0)
        {
            exp = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            text = text[..e];
        }
        // The significant digits, and after how many of them the decimal point sits.
        Span<byte> digits = stackalloc byte[32];
        int length = 0, point = -1;
        foreach (char c in text)
        {
            if (c == '.') point = length;
            else if (length > 0 || c != '0') digits[length++] = (byte)c;
            else if (point >= 0) exp--; // a leading zero after the point
        }
        int intDigits = point < 0 ? text.Length : text.IndexOf('.');
        int leadingZeros = 0;
        for (int k = 0; k < intDigits && text[k] == '0'; k++) leadingZeros++;
        int kk = (point < 0 ? length : intDigits - leadingZeros) + exp;
        while (length > 1 && digits[length - 1] == '0')
        {
            length--;
        }
        digits = digits[..length];
        if (negative) Put((byte)'-');
        if (0 < kk && kk <= 21)
        {
            if (kk >= length)
            {
                Append(digits);
                for (int k = length; k < kk; k++) Put((byte)'0');
                Append(".0"u8);
            }
            else
            {
                Append(digits[..kk]);
                Put((byte)'.');
                Append(digits[kk..]);
            }
        }
        else if (-6 < kk && kk <= 0)
        {
            Append("0."u8);
            for (int k = kk; k < 0; k++) Put((byte)'0');
            Append(digits);
        }
        else
        {
            Put(digits[0]);
            if (length > 1)
            {
                Put((byte)'.');
                Append(digits[1..]);
            }
            Put((byte)'e');
            Span<byte> x = Room(11);
            (kk - 1).TryFormat(x, out int n, default, CultureInfo.InvariantCulture);
            _length += n;
        }
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(bytes.Length));
        _length += bytes.Length;
    }

    private void Put(byte b)
    {
        Room(1)[0] = b;
        _length++;
    }

    private Span<byte> Room(int n)
    {
        if (_length + n > _data.Length)
        {
            long size = Math.Max((long)_data.Length * 2, (long)_length + n);
            if (size > Array.MaxLength) throw new ModuleError("rapidjson.encode: text too large");
            Array.Resize(ref _data, (int)size);
        }
        return _data.AsSpan(_length, n);
    }
}
