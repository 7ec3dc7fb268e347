/*
 * Turns a Lua table into protobuf bytes by walking the schema's fields, not the table's keys, so
 * keys the type doesn't know are ignored. Encode stores the call's state in fields, then
 * WriteMessage looks up each field and hands its value to the map, repeated, message or scalar
 * writer; message values lead back to WriteMessage one depth further. Values stay on the Lua stack
 * and are passed as absolute indexes, so each writer must leave the stack at the height it found.
 * The Check methods convert Lua values, and errors are built from the fields recorded in _path.
 */
using System.Globalization;
using Google.Protobuf;
using KeraLua;
using Scripting.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules;

/// <summary>
/// Writes Lua tables as protobuf wire data into one reusable buffer; a nested message is
/// written in place and its length put in front of it. Tables are read raw; no Lua code runs
/// while encoding but the encode hooks.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// Bounds recursion, so a table that contains itself ends in an error: message fields and maps
    /// are refused once depth + 1 reaches 100, which keeps depth at 99 or below.
    /// </summary>
    public const int MaxDepth = 100;

    private readonly PbBuffer _out = new();
    /// <summary>
    /// The field being written at each depth, kept only for error texts; slots are overwritten, not
    /// cleared, when a level ends.
    /// </summary>
    private readonly PbField[] _path = new PbField[MaxDepth + 2];
    private Lua _lua;
    private IntPtr _L;
    /// <summary>
    /// Stack index of the name table that PushName reads; everything from this index up belongs to
    /// the running encode.
    /// </summary>
    private int _names;
    private PbOptions _options;
    private PbState _state;
    private string _function;

    /// <summary>True while an encode runs (an encode hook may start another one).</summary>
    public bool Busy { get; private set; }

    /// <summary>Encodes the table at index; the bytes stay valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(Lua lua, PbState state, PbType type, int table, string function)
    {
        // A relative index such as -1 would point at something else after the pushes below, so it
        // is made absolute first.
        table = lua.AbsIndex(table);
        _lua = lua;
        _L = lua.Handle;
        _options = state.Options;
        _state = state;
        _function = function;
        _names = state.PushNames(lua);
        _out.Clear();
        // From here until the finally block the fields and _out belong to this call. Another
        // Encode on the same instance would clear the half-written bytes, so a hook that encodes
        // needs a different instance.
        Busy = true;
        try
        {
            if (Hooked(type))
            {
                // The hook works on a copy because RunHook overwrites the slot it is given, and
                // the caller's argument should keep its value.
                lua.PushCopy(table);
                table = RunHook(type, lua.GetTop());
            }
            WriteMessage(type, table, _out, 0);
            // Drops the name table together with the hook's copy, if one was pushed, which
            // restores the height the caller had.
            lua.SetTop(_names - 1);
        }
        finally
        {
            _lua = null;
            Busy = false;
        }
        return _out.Written;
    }

    /// <summary>
    /// The pattern also fails for a null type, so callers may pass the Ref of a field whose type
    /// isn't loaded.
    /// </summary>
    private bool Hooked(PbType type) => _options.EncodeHooks && type is { HasEncodeHook: true };

    /// <summary>Calls the type's encode hook on the value at index; what it answers (unless nil) takes the value's place.</summary>
    private int RunHook(PbType type, int value)
    {
        // PushStored leaves one value on the stack whatever it finds, hence the pop when that
        // value is not a function.
        if (_state.PushStored(_lua, "encode_hooks", type.Name) != LuaType.Function)
        {
            _lua.Pop(1);
            return value;
        }
        // The value must be an absolute index: the function and this copy now lie above it, and
        // Replace writes the answer back into that slot. Only the stack slot changes; the parent
        // table keeps its old entry.
        _lua.PushCopy(value);
        ModuleLib.ProtectedCall(_lua, 1, 1);
        if (LuaRaw.IsNil(_L, -1)) _lua.Pop(1);
        else _lua.Replace(value);
        return value;
    }

    private void PushName(PbField f)
    {
        // Slot 0 means the name has no ready-made Lua string. Either way exactly one string is
        // left on the stack, which the caller's raw lookup consumes.
        if (f.NameSlot == 0 || LuaApi.lua_rawgeti(_L, _names, f.NameSlot) != LuaApi.TSTRING)
        {
            // Only a lookup that really ran has pushed something to remove.
            if (f.NameSlot != 0) _lua.Pop(1);
            LuaRaw.Push(_L, f.NameUtf8);
        }
    }

    private void WriteMessage(PbType type, int table, PbBuffer output, int depth)
    {
        // Pushing through the C API does not grow the Lua stack, so each nesting level reserves
        // room for its values, keys, copies and hook calls before using it.
        if (!_lua.CheckStack(12)) throw new ModuleError($"{_function}: stack overflow");
        foreach (var f in type.Fields)
        {
            PushName(f);
            // The lookup replaces the name with the field's value. Nil means the field is absent:
            // nothing is written, and no error is raised.
            if ((LuaType)LuaApi.lua_rawget(_L, table) == LuaType.Nil)
            {
                _lua.Pop(1);
                continue;
            }
            _path[depth] = f;
            int value = LuaApi.lua_gettop(_L);
            // The order of these tests matters: a map is also repeated, and a repeated message
            // also has IsMessage set, so the narrower case has to come first.
            if (f.IsMap) WriteMap(f, value, output, depth);
            else if (f.Repeated) WriteRepeated(f, value, output, depth);
            else if (f.IsMessage) WriteMessageField(f, value, output, depth);
            else WriteScalar(f, value, output, depth, true, !f.HasPresence && !_options.EncodeDefaults);
            _lua.Pop(1);
        }
    }

    private void WriteMessageField(PbField f, int value, PbBuffer output, int depth)
    {
        if (f.Type == FieldType.Group) throw Fail(f, depth, "group fields are not supported");
        if (f.Ref == null) throw Fail(f, depth, $"type '{f.TypeName}' is not loaded");
        if (depth + 1 >= MaxDepth) throw Fail(f, depth, "messages nested too deep (cycle?)");
        // The hook runs before the type check, so it may turn a value of another type into the
        // table that is needed here.
        if (Hooked(f.Ref)) RunHook(f.Ref, value);
        if ((LuaType)LuaApi.lua_type(_L, value) != LuaType.Table) throw Expected(f, depth, "table", value);
        // An empty table still gets its tag and a length of 0, so the reader sees a message that
        // is present but empty.
        output.WriteTag(f.Number, WireType.LengthDelimited);
        int mark = output.BeginLength();
        WriteMessage(f.Ref, value, output, depth + 1);
        output.EndLength(mark);
    }

    private void WriteRepeated(PbField f, int list, PbBuffer output, int depth)
    {
        if ((LuaType)LuaApi.lua_type(_L, list) != LuaType.Table) throw Expected(f, depth, "table", list);
        // Only the items 1 to n count; other keys are ignored. A nil inside that range is not
        // skipped but fails the item's type check, unless a hook replaces it.
        long n = (long)LuaApi.lua_rawlen(_L, list);
        if (n == 0) return;
        if (f.Packed)
        {
            // A packed list has one tag and one length for all items. For field 4 of type int32,
            // {1, 300} becomes tag 22, length 3, then 01 AC 02.
            output.WriteTag(f.Number, WireType.LengthDelimited);
            int mark = output.BeginLength();
            for (long i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(_L, list, i);
                // Zeros are written here, since leaving one out would shift the items after it.
                WriteScalar(f, LuaApi.lua_gettop(_L), output, depth, false, false);
                LuaApi.lua_settop(_L, -2);
            }
            output.EndLength(mark);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(_L, list, i);
            if (f.IsMessage) WriteMessageField(f, LuaApi.lua_gettop(_L), output, depth);
            else WriteScalar(f, LuaApi.lua_gettop(_L), output, depth, true, false);
            _lua.Pop(1);
        }
    }

    private void WriteMap(PbField f, int map, PbBuffer output, int depth)
    {
        if ((LuaType)LuaApi.lua_type(_L, map) != LuaType.Table) throw Expected(f, depth, "table", map);
        // An entry is a message of its own and takes depth + 1, so the limit is tested here as for
        // message fields.
        if (depth + 1 >= MaxDepth) throw Fail(f, depth, "messages nested too deep (cycle?)");
        PbField keyField = f.Ref.FieldByNumber(1), valueField = f.Ref.FieldByNumber(2);
        if (keyField == null || valueField == null) throw Fail(f, depth, $"map entry '{f.Ref.Name}' lacks its key or value");
        if (_options.EncodeOrder || _options.EncodeHooks)
        {
            // Hooks may change the map while it is walked, and a fixed order needs all keys
            // first: the keys are taken out beforehand and the values read by key.
            int keys = SnapshotKeys(map, _options.EncodeOrder);
            long n = (long)LuaApi.lua_rawlen(_L, keys);
            for (long i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(_L, keys, i);
                // The lookup uses up its key, so it gets a copy; the key itself is still needed
                // for the entry.
                _lua.PushCopy(-1);
                LuaApi.lua_rawget(_L, map);
                // Nil means a hook removed this key after the snapshot. Keys added since then are
                // not in the snapshot and are not written.
                if (!LuaRaw.IsNil(_L, -1))
                {
                    // Swaps the pair so that the value lies just below the key, the layout
                    // WriteEntry expects.
                    _lua.Insert(-2);
                    WriteEntry(f, keyField, valueField, LuaApi.lua_gettop(_L), output, depth);
                }
                _lua.Pop(2);
            }
            _lua.Pop(1);
            return;
        }
        LuaApi.lua_pushnil(_L);
        while (_lua.Next(map))
        {
            _lua.PushCopy(-2); // converting the key itself would break the traversal
            WriteEntry(f, keyField, valueField, LuaApi.lua_gettop(_L), output, depth);
            // Removes the copy and the value but leaves the original key, from which Next
            // continues.
            _lua.Pop(2);
        }
    }

    /// <summary>Writes one map entry whose value is at key - 1.</summary>
    private void WriteEntry(PbField f, PbField keyField, PbField valueField, int key, PbBuffer output, int depth)
    {
        int value = key - 1;
        _path[depth] = f;
        // Tag and length are written even if key and value are both left out, so {[0] = 0} still
        // yields one entry, of length 0.
        output.WriteTag(f.Number, WireType.LengthDelimited);
        int mark = output.BeginLength();
        // Zero keys and values are left out of the entry, as Google.Protobuf does.
        WriteScalar(keyField, key, output, depth + 1, true, true);
        if (valueField.IsMessage) WriteMessageField(valueField, value, output, depth + 1);
        else WriteScalar(valueField, value, output, depth + 1, true, true);
        output.EndLength(mark);
    }

    /// <summary>Pushes an array of the map's keys, sorted when <paramref name="sorted"/> (numbers, then strings, then the rest).</summary>
    private int SnapshotKeys(int map, bool sorted)
    {
        _lua.NewTable();
        int keys = LuaApi.lua_gettop(_L);
        long n = 0;
        LuaApi.lua_pushnil(_L);
        while (_lua.Next(map))
        {
            // The value is not needed; the key must stay on top for Next, so a copy of it goes
            // into the array.
            _lua.Pop(1);
            _lua.PushCopy(-1);
            LuaApi.lua_rawseti(_L, keys, ++n);
        }
        if (!sorted || n < 2) return keys;
        var order = new List<(int Kind, double Number, byte[] Text, long Index)>((int)n);
        for (long i = 1; i <= n; i++)
        {
            LuaType t = (LuaType)LuaApi.lua_rawgeti(_L, keys, i);
            if (t == LuaType.Number) order.Add((0, LuaRaw.ToNumber(_L, -1), null, i));
            else if (t == LuaType.String && LuaRaw.TryGetBytes(_L, -1, out var bytes)) order.Add((1, 0, bytes.ToArray(), i));
            else order.Add((2, LuaRaw.IsTrue(_L, -1) ? 1 : 0, null, i));
            _lua.Pop(1);
        }
        // Texts compare byte by byte, independent of culture, and false comes before true. The
        // keys "b", 10, true, "a", 2 come out as 2, 10, "a", "b", true.
        order.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind)
            : a.Kind == 1 ? a.Text.AsSpan().SequenceCompareTo(b.Text)
            : a.Number.CompareTo(b.Number));
        _lua.NewTable();
        for (int i = 0; i < order.Count; i++)
        {
            LuaApi.lua_rawgeti(_L, keys, order[i].Index);
            LuaApi.lua_rawseti(_L, -2, i + 1);
        }
        // Puts the sorted array into the slot of the unsorted one, so both paths return the same
        // index and leave one table on the stack.
        _lua.Replace(keys);
        return keys;
    }

    /// <summary>Writes one scalar (with its tag unless packed); a zero is left out when <paramref name="skipZero"/>.</summary>
    private void WriteScalar(PbField f, int v, PbBuffer o, int depth, bool tag, bool skipZero)
    {
        switch (f.Type)
        {
            case FieldType.Double:
            {
                double d = CheckNumber(f, v, depth);
                // Negative zero equals 0 but has its sign bit set, so it is written rather than
                // lost.
                if (skipZero && d == 0 && !double.IsNegative(d)) return;
                if (tag) o.WriteTag(f.Number, WireType.Fixed64);
                o.WriteFixed64(BitConverter.DoubleToUInt64Bits(d));
                return;
            }
            case FieldType.Float:
            {
                // Narrowing comes before the zero test: 1e-50 becomes 0 and may be left out, while
                // 1e300 becomes infinity.
                float d = (float)CheckNumber(f, v, depth);
                if (skipZero && d == 0 && !float.IsNegative(d)) return;
                if (tag) o.WriteTag(f.Number, WireType.Fixed32);
                o.WriteFixed32(BitConverter.SingleToUInt32Bits(d));
                return;
            }
            case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32:
            {
                long x = CheckInteger(f, v, depth, false);
                if (x < int.MinValue || x > int.MaxValue) throw OutOfRange(f, depth, x);
                if (skipZero && x == 0) return;
                if (tag) o.WriteTag(f.Number, f.WireType);
                // A negative int32 is sign-extended to 64 bits and takes ten bytes. Sint32 uses
                // zigzag instead, which keeps small magnitudes short: -1 becomes 1, 1 becomes 2,
                // -2 becomes 3.
                if (f.Type == FieldType.Int32) o.WriteVarint((ulong)x);
                else if (f.Type == FieldType.Sint32) o.WriteVarint((uint)(((int)x << 1) ^ ((int)x >> 31)));
                else o.WriteFixed32((uint)(int)x);
                return;
            }
            case FieldType.Uint32 or FieldType.Fixed32:
            {
                long x = CheckInteger(f, v, depth, false);
                if (x < 0 || x > uint.MaxValue) throw OutOfRange(f, depth, x);
                if (skipZero && x == 0) return;
                if (tag) o.WriteTag(f.Number, f.WireType);
                if (f.Type == FieldType.Uint32) o.WriteVarint((uint)x);
                else o.WriteFixed32((uint)x);
                return;
            }
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
            {
                long x = CheckInteger(f, v, depth, false);
                if (skipZero && x == 0) return;
                if (tag) o.WriteTag(f.Number, f.WireType);
                if (f.Type == FieldType.Int64) o.WriteVarint((ulong)x);
                else if (f.Type == FieldType.Sint64) o.WriteVarint((ulong)((x << 1) ^ (x >> 63)));
                else o.WriteFixed64((ulong)x);
                return;
            }
            case FieldType.Uint64 or FieldType.Fixed64:
            {
                // The long carries the bits of an unsigned value, so a Lua integer of -1 is
                // written as 18446744073709551615. The 32-bit unsigned types above refuse
                // negatives instead.
                ulong x = (ulong)CheckInteger(f, v, depth, true);
                if (skipZero && x == 0) return;
                if (tag) o.WriteTag(f.Number, f.WireType);
                if (f.Type == FieldType.Uint64) o.WriteVarint(x);
                else o.WriteFixed64(x);
                return;
            }
            case FieldType.Bool:
            {
                // Integers count as booleans, with 0 as false, unlike in Lua, where 0 is true.
                bool b = (LuaType)LuaApi.lua_type(_L, v) switch
                {
                    LuaType.Boolean => LuaRaw.IsTrue(_L, v),
                    LuaType.Number when LuaRaw.IsInteger(_L, v) => LuaRaw.ToInteger(_L, v) != 0,
                    _ => throw Expected(f, depth, "boolean", v),
                };
                if (skipZero && !b) return;
                if (tag) o.WriteTag(f.Number, WireType.Varint);
                o.WriteVarint(b ? 1UL : 0UL);
                return;
            }
            case FieldType.Enum:
            {
                if (Hooked(f.Ref)) RunHook(f.Ref, v);
                int x = CheckEnum(f, v, depth);
                if (skipZero && x == 0) return;
                if (tag) o.WriteTag(f.Number, WireType.Varint);
                o.WriteVarint((ulong)(long)x);
                return;
            }
            case FieldType.String or FieldType.Bytes:
            {
                // A number is accepted and written as its text, so 10 becomes the two bytes "10".
                if ((LuaType)LuaApi.lua_type(_L, v) is not (LuaType.String or LuaType.Number) || !LuaRaw.TryGetBytes(_lua.Handle, v, out var s))
                    throw Expected(f, depth, "string", v);
                if (skipZero && s.Length == 0) return;
                if (tag) o.WriteTag(f.Number, WireType.LengthDelimited);
                o.WriteBytes(s);
                return;
            }
            case FieldType.Message or FieldType.Group:
                throw Fail(f, depth, "a message can not be a map key or packed");
            default:
                throw Fail(f, depth, $"type '{f.TypeName}' is not loaded");
        }
    }

    private double CheckNumber(PbField f, int v, int depth)
    {
        if ((LuaType)LuaApi.lua_type(_L, v) == LuaType.Number) return LuaRaw.ToNumber(_L, v);
        if ((LuaType)LuaApi.lua_type(_L, v) == LuaType.String)
        {
            double? d = _lua.ToNumberX(v);
            if (d.HasValue) return d.Value;
        }
        throw Expected(f, depth, "number", v);
    }

    /// <summary>Integers, floats with an integral value, numeric texts and "#"-prefixed 64-bit texts.</summary>
    private long CheckInteger(PbField f, int v, int depth, bool unsigned)
    {
        switch ((LuaType)LuaApi.lua_type(_L, v))
        {
            case LuaType.Number:
                if (LuaRaw.IsInteger(_L, v)) return LuaRaw.ToInteger(_L, v);
                double d = LuaRaw.ToNumber(_L, v);
                // The upper bound is exclusive because 2^63 itself does not fit a long. 3.0 passes
                // as 3; 3.5 and NaN fail the Floor test, and the infinities fail the range.
                if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
                if (unsigned && d == Math.Floor(d) && d >= 0 && d < 1.8446744073709552e19) return (long)(ulong)d;
                throw Fail(f, depth, $"number has no integer representation ({d.ToString("R", CultureInfo.InvariantCulture)})");
            case LuaType.String:
                string text = ModuleLib.ToText(_lua, v);
                if (text.StartsWith('#'))
                {
                    string digits = text[1..];
                    bool hex = digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
                    // Hex digits give the raw 64 bits even for signed fields:
                    // "#0xFFFFFFFFFFFFFFFF" is -1. More than 64 bits makes the parse fail and ends
                    // in the error below.
                    if (hex && ulong.TryParse(digits.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)) return (long)h;
                    if (!hex && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return l;
                    // Reached by decimals too large for a long, such as "#18446744073709551615",
                    // which only unsigned fields accept.
                    if (!hex && unsigned && ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return (long)u;
                    throw Fail(f, depth, $"invalid integer text '{text}'");
                }
                long? n = _lua.ToIntegerX(v);
                if (n.HasValue) return n.Value;
                break;
        }
        throw Expected(f, depth, "integer", v);
    }

    private int CheckEnum(PbField f, int v, int depth)
    {
        if ((LuaType)LuaApi.lua_type(_L, v) == LuaType.String)
        {
            string name = ModuleLib.ToText(_lua, v);
            // Names are tried before numeric text. Numbers, as text or not, need not belong to a
            // declared enum value; they only have to fit an int.
            if (f.Ref != null && f.Ref.EnumByName.TryGetValue(name, out int value)) return value;
            long? n = _lua.ToIntegerX(v);
            if (n is >= int.MinValue and <= int.MaxValue) return (int)n.Value;
            throw Fail(f, depth, $"invalid enum value '{name}' for {f.TypeLabel}");
        }
        if ((LuaType)LuaApi.lua_type(_L, v) != LuaType.Number) throw Expected(f, depth, "enum name or number", v);
        long x = CheckInteger(f, v, depth, false);
        if (x < int.MinValue || x > int.MaxValue) throw OutOfRange(f, depth, x);
        return (int)x;
    }

    private string PathText(int depth)
    {
        var names = new string[depth + 1];
        for (int i = 0; i <= depth; i++) names[i] = _path[i]?.Name ?? "?";
        return string.Join('.', names);
    }

    private ModuleError Fail(PbField f, int depth, string what)
    {
        // Recorded here as well because map keys and values fail at a depth that WriteMessage has
        // not filled in. The error is returned, not thrown, so callers must throw it.
        _path[depth] = f;
        return new ModuleError($"bad argument #2 to '{_function}' ({what} at field '{PathText(depth)}')");
    }

    private ModuleError Expected(PbField f, int depth, string expected, int v)
    {
        _path[depth] = f;
        // The type name is read from the stack now, so v must still hold the rejected value, which
        // may be a hook's answer.
        return new ModuleError($"bad argument #2 to '{_function}' ({expected} expected at field '{PathText(depth)}', got {ModuleLib.TypeName(_lua, v)})");
    }

    private ModuleError OutOfRange(PbField f, int depth, long x) =>
        Fail(f, depth, $"{x} out of range for {f.TypeLabel}");
}
