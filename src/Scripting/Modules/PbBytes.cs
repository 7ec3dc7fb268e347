using KeraLua;

namespace Scripting.Modules;

/// <summary>Byte arguments of the "pb" functions: Lua strings, "pb.Slice" and "pb.Buffer" values, and Lua-style ranges over them.</summary>
internal static class PbBytes
{
    /// <summary>
    /// The bytes at index: a string's, the unread part of a slice's current view, or a buffer's
    /// content. Valid until the value changes or leaves the stack.
    /// </summary>
    public static bool TryGet(Lua lua, int index, out ReadOnlySpan<byte> bytes)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                return LuaRaw.TryGetBytes(lua.Handle, index, out bytes);
            case LuaType.UserData:
                object target = ModuleLib.Target<object>(lua, index);
                if (target is PbSlice slice)
                {
                    bytes = slice.Remaining;
                    return true;
                }
                if (target is PbBuffer buffer)
                {
                    bytes = buffer.Written;
                    return true;
                }
                break;
        }
        bytes = default;
        return false;
    }

    /// <summary>Start and length of the 1-based, inclusive range i..j of <paramref name="length"/> bytes; negative positions count from the end.</summary>
    public static (int Start, int Length) Range(int length, long i, long j)
    {
        if (i < 0) i = Math.Max(1, length + i + 1);
        if (j < 0) j = length + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, length);
        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }

    /// <summary>Upper-case hex digits, one pair per byte, separated by spaces.</summary>
    public static string Hex(ReadOnlySpan<byte> data)
    {
        var sb = new System.Text.StringBuilder(data.Length * 3);
        foreach (byte b in data)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    public static long OptInteger(Lua lua, int index, long fallback, string function)
    {
        if (lua.IsNoneOrNil(index)) return fallback;
        if (lua.IsInteger(index)) return lua.ToInteger(index);
        throw new ModuleError($"bad argument #{index} to '{function}' (integer expected, got {ModuleLib.TypeName(lua, index)})");
    }

    /// <summary>An integer argument: integers, integral floats, numeric texts and "#"-prefixed 64-bit texts.</summary>
    public static long CheckInteger(Lua lua, int index, string function)
    {
        if (lua.IsInteger(index)) return lua.ToInteger(index);
        if (lua.Type(index) == LuaType.Number)
        {
            double d = lua.ToNumber(index);
            if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
            if (d == Math.Floor(d) && d >= 0 && d < 1.8446744073709552e19) return (long)(ulong)d;
        }
        else if (lua.Type(index) == LuaType.String)
        {
            string text = ModuleLib.ToText(lua, index);
            if (text.StartsWith('#'))
            {
                string digits = text[1..];
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase) &&
                    ulong.TryParse(digits.AsSpan(2), System.Globalization.NumberStyles.AllowHexSpecifier, inv, out ulong h)) return (long)h;
                if (long.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, inv, out long l)) return l;
                if (ulong.TryParse(digits, System.Globalization.NumberStyles.None, inv, out ulong u)) return (long)u;
            }
            else if (lua.ToIntegerX(index) is long n) return n;
        }
        throw new ModuleError($"bad argument #{index} to '{function}' (integer expected, got {ModuleLib.TypeName(lua, index)})");
    }

    public static double CheckNumber(Lua lua, int index, string function)
    {
        if (lua.Type(index) == LuaType.Number) return lua.ToNumber(index);
        if (lua.Type(index) == LuaType.String && lua.ToNumberX(index) is double d) return d;
        throw new ModuleError($"bad argument #{index} to '{function}' (number expected, got {ModuleLib.TypeName(lua, index)})");
    }
}
