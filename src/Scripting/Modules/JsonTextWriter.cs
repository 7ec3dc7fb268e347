using System.Globalization;

namespace Scripting.Modules;

/// <summary>
/// JSON text as "rapidjson" writes it: compact, or pretty with 4-space indents and ": " after
/// names; numbers in the shortest form that reads back the same, integral values without a
/// fraction; strings as UTF-8 with only quotes, backslashes and control characters escaped.
/// </summary>
internal sealed class JsonTextWriter(bool pretty)
{
    private const int Indent = 4;
    private byte[] _data = new byte[256];
    private int _length;
    // Per open container: how many values it holds so far.
    private readonly List<int> _counts = [];
    private bool _afterName;

    public ReadOnlySpan<byte> Written => _data.AsSpan(0, _length);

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
        string shortest = d.ToString("R", CultureInfo.InvariantCulture);
        bool negative = shortest[0] == '-';
        string body = negative ? shortest[1..] : shortest;
        int exp = 0;
        int e = body.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            exp = int.Parse(body.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            body = body[..e];
        }
        int point = body.IndexOf('.');
        string digits = point < 0 ? body : body[..point] + body[(point + 1)..];
        int intDigits = point < 0 ? body.Length : point;
        int lead = 0;
        while (lead < digits.Length - 1 && digits[lead] == '0') lead++;
        int kk = intDigits - lead + exp; // the decimal point sits after kk digits
        digits = digits[lead..].TrimEnd('0');
        if (digits.Length == 0) digits = "0";
        int length = digits.Length;
        var sb = new System.Text.StringBuilder(32);
        if (negative) sb.Append('-');
        if (0 < kk && kk <= 21)
        {
            sb.Append(digits, 0, kk).Append('.').Append(digits, kk, length - kk);
        }
        else if (-6 < kk && kk <= 0)
        {
            sb.Append("0.").Append('0', -kk).Append(digits);
        }
        else
        {
            sb.Append(digits[0]);
            if (length > 1) sb.Append('.').Append(digits, 1, length - 1);
            sb.Append('e').Append((kk - 1).ToString(CultureInfo.InvariantCulture));
        }
        foreach (char c in sb.ToString()) Put((byte)c);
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
