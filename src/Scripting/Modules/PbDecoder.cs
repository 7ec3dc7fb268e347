/*
 * Turns protobuf wire bytes into nested Lua tables, working directly on the Lua stack. Decode sets
 * the cursor and calls ReadMessage, which loops over the tags and passes fields to the scalar,
 * packed, list, map or message readers; a nested message comes back to ReadMessage one level
 * deeper. They share the cursor _pos over _data, and take the end of the enclosing payload as
 * their limit. Push helpers leave one value on top for the caller to store or pop, so the stack
 * must balance on every branch. Format errors travel as BadData up to Decode, which adds the field
 * path.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using KeraLua;
using Scripting.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules;

/// <summary>
/// Reads protobuf wire data into Lua tables. Unknown fields are skipped; a known field sent
/// with another wire type is an error; repeated scalars are read packed or not. A new decoder
/// serves each call, since hooks may decode again while one runs.
/// </summary>
internal sealed unsafe class PbDecoder(Lua lua, PbState state)
{
    private readonly IntPtr _L = lua.Handle;
    /// <summary>
    /// Limits nested messages and nested groups alike. Both are read by recursion, and an overflow
    /// of the .NET stack cannot be caught.
    /// </summary>
    public const int MaxDepth = 100;

    private readonly PbOptions _options = state.Options;
    /// <summary>
    /// The field being read at each depth, for error texts only. Old entries are not cleared; those
    /// from 0 to _depth count.
    /// </summary>
    private readonly PbField[] _path = new PbField[MaxDepth + 2];
    private byte[] _data;
    private int _pos;
    /// <summary>
    /// Stack index of the table of ready-made name strings; 0 means there is none.
    /// </summary>
    private int _names;
    /// <summary>
    /// Depth of the field being read; -1 when no field is open.
    /// </summary>
    private int _depth = -1;

    /// <summary>Wire data that ends early or breaks the wire format.</summary>
    private sealed class BadData(string message) : Exception(message);

    /// <summary>Decodes data[start..end) into the table at index (merged into what it holds) and runs the hooks.</summary>
    /// <summary>True while a decode runs (a hook may start another one).</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// The offsets are 0-based with end exclusive. The table index may be relative, as it is made
    /// absolute before anything is pushed; names is used as given while the stack grows, so it must
    /// not be relative to the top. After an error the table keeps the fields stored so far.
    /// </summary>
    public void Decode(PbType type, byte[] data, int start, int end, int table, int names)
    {
        Busy = true;
        _depth = -1;
        _data = data;
        _pos = start;
        _names = names;
        try
        {
            ReadMessage(type, end, lua.AbsIndex(table), 0, false);
        }
        catch (BadData e)
        {
            // With no field open, as after a broken tag at the top level, the path is left out. A
            // ModuleError thrown deeper passes by this handler with its own text.
            string at = _depth >= 0 ? $" at field '{PathText()}'" : "";
            throw new ModuleError($"pb.decode: invalid data for '{type.Name}'{at}: {e.Message}");
        }
        finally
        {
            // Lets go of the input, so a decoder that lives on does not keep the array in memory.
            _data = null;
            Busy = false;
        }
    }

    /// <summary>Calls the hook of the type on the value on top of the stack; a value it returns replaces it.</summary>
    public void RunHook(PbType type)
    {
        if (!_options.Hooks || !type.HasHook) return;
        if (state.PushStored(lua, "hooks", type.Name) != LuaType.Function)
        {
            // lua_settop with -2 drops the top value, the usual pop in this class; here it removes
            // whatever was stored in place of a function.
            LuaApi.lua_settop(_L, -2);
            return;
        }
        // Calls with a second reference, so the value itself stays below the result. A nil result
        // keeps that value, with any change the hook made inside it; another result is copied over
        // it and then popped.
        LuaApi.lua_pushvalue(_L, -2);
        ModuleLib.ProtectedCall(lua, 1, 1);
        if (LuaRaw.IsNil(_L, -1)) LuaApi.lua_settop(_L, -2);
        else
        {
            LuaApi.lua_copy(_L, -1, -2);
            LuaApi.lua_settop(_L, -2);
        }
    }

    // ---- wire ----

    private ulong Varint(int end)
    {
        // Tags and small values take one byte.
        if (_pos < end && _data[_pos] < 0x80) return _data[_pos++];
        // Also reached when no byte is left, so that the error is raised in one place.
        return LongVarint(end);
    }

    /// <summary>
    /// Joins seven bits per byte, lowest first: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. At most
    /// ten bytes are read, and of the tenth only the lowest bit still fits into the result.
    /// </summary>
    private ulong LongVarint(int end)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= end) throw new BadData("the data ends inside a varint");
            byte b = _data[_pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new BadData("malformed varint");
    }

    private uint Fixed32(int end)
    {
        // Measured against the enclosing payload, not the array, so a cut-off value cannot borrow
        // bytes from the field that follows.
        if (end - _pos < 4) throw new BadData("the data ends inside a fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_pos));
        _pos += 4;
        return v;
    }

    private ulong Fixed64(int end)
    {
        if (end - _pos < 8) throw new BadData("the data ends inside a fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_pos));
        _pos += 8;
        return v;
    }

    /// <summary>Reads a length and answers where the payload ends; the cursor is at its start.</summary>
    private int Length(int end)
    {
        ulong n = Varint(end);
        // Compared as unsigned 64-bit before narrowing, so a huge length fails here and the cast
        // below cannot overflow. This needs _pos <= end, which the readers keep; a length of zero
        // passes.
        if (n > (ulong)(end - _pos)) throw new BadData("a length runs past the end of the data");
        return _pos + (int)n;
    }

    /// <summary>
    /// Moves the cursor past one value whose tag is already read, using the normal readers for
    /// their bounds checks. A group carries no length, so its records are skipped one by one until
    /// its end tag; an end tag without a group falls to the invalid wire type error.
    /// </summary>
    private void Skip(WireType wire, int number, int end, int depth)
    {
        switch (wire)
        {
            case WireType.Varint: Varint(end); break;
            case WireType.Fixed64: Fixed64(end); break;
            case WireType.Fixed32: Fixed32(end); break;
            case WireType.LengthDelimited: _pos = Length(end); break;
            case WireType.StartGroup:
                if (depth >= MaxDepth) throw new BadData("groups nested too deep");
                while (true)
                {
                    if (_pos >= end) throw new BadData("a group has no end");
                    ulong tag = Varint(end);
                    var inner = (WireType)(tag & 7);
                    if (inner == WireType.EndGroup)
                    {
                        // Compared as long, because the number of an end tag has not been through
                        // CheckNumber and may not fit an int.
                        if ((long)(tag >> 3) != number) throw new BadData("a group ends with another number");
                        return;
                    }
                    Skip(inner, CheckNumber(tag), end, depth + 1);
                }
            default:
                throw new BadData($"invalid wire type {(int)wire}");
        }
    }

    /// <summary>
    /// Drops the three wire type bits: tag 0x12 is field 2 with wire type 2. Zero and numbers that
    /// do not fit an int are refused before the cast.
    /// </summary>
    private static int CheckNumber(ulong tag)
    {
        ulong number = tag >> 3;
        if (number == 0 || number > int.MaxValue) throw new BadData("invalid tag");
        return (int)number;
    }

    // ---- messages ----

    private void ReadMessage(PbType type, int end, int table, int depth, bool fresh)
    {
        // The outermost message has depth 0, so 100 levels are accepted. The limit also keeps
        // depth a valid index into _path.
        if (depth >= MaxDepth) throw new ModuleError($"pb.decode: messages nested too deep in '{type.Name}'");
        // Pushing through the native API does not grow the Lua stack, so each level reserves room
        // first. Code that keeps more values on the stack must raise this number.
        if (LuaApi.lua_checkstack(_L, 10) == 0) throw new ModuleError("pb.decode: stack overflow");
        // A new table gets its defaults after the data, for the fields the data left out; a
        // table that holds values already is filled first, around what it holds.
        bool wants = _options.WantsDefaults(type);
        // Filling afterwards relies on the 64 bits of seen, one per field, so larger types are
        // filled beforehand.
        bool after = wants && fresh && !type.HasCustomDefaults && type.Fields.Length <= 64 && !_options.DefaultArray && !_options.DefaultMessage;
        if (!after && (wants || _options.DefaultArray || _options.DefaultMessage)) FillAbsent(type, table, fresh);
        ulong seen = 0;
        while (_pos < end)
        {
            int tagAt = _pos;
            ulong tag = Varint(end);
            int number = CheckNumber(tag);
            var wire = (WireType)(tag & 7);
            var f = type.FieldByNumber(number);
            if (f == null || f.Type == FieldType.Group)
            {
                // Groups are not supported: read past them like unknown fields.
                Skip(wire, number, end, depth);
                continue;
            }
            _path[depth] = f;
            _depth = depth;
            // In a type with over 64 fields, indexes 0 and 64 share a bit. Then first may be false
            // for a field not met before, which only costs the table lookup below.
            ulong bit = 1UL << (f.Index & 63);
            bool first = (seen & bit) == 0;
            seen |= bit;
            // A repeated packable field is accepted in both forms, whatever the schema prefers,
            // while a map entry must be length-delimited.
            bool fits = f.IsMap ? wire == WireType.LengthDelimited
                : wire == f.WireType || (f.Repeated && f.IsPackable && wire == WireType.LengthDelimited);
            if (!fits) throw Mismatch(f, wire, tagAt);
            if (f.Oneof >= 0)
            {
                // The last member of a oneof on the wire is the one that is set.
                foreach (var sibling in f.OneofSiblings)
                {
                    // Storing nil removes the sibling, so a member set earlier, by this data or by
                    // the caller's table, does not remain beside the new one.
                    PushName(sibling);
                    LuaApi.lua_pushnil(_L);
                    LuaRaw.RawSet(_L, table);
                }
                if (f.OneofNameUtf8 != null)
                {
                    // Stores the name of the member that is set under the name of the oneof
                    // itself.
                    PushSlot(f.OneofNameSlot, f.OneofNameUtf8);
                    PushName(f);
                    LuaRaw.RawSet(_L, table);
                }
            }
            if (f.IsMap)
            {
                ReadMapEntry(f, tagAt, end, table, depth);
            }
            else if (f.Repeated)
            {
                if (wire == WireType.LengthDelimited && f.IsPackable) ReadPacked(f, end, table);
                else AppendOne(f, tagAt, end, table, depth);
            }
            else if (f.IsMessage)
            {
                // A table that was empty holds nothing for a field met for the first time.
                bool created = fresh && first && !_options.DefaultMessage;
                // Looks for a table from an earlier record, the caller or the defaults, and merges
                // into it, since protobuf lets a message field arrive in pieces. Anything else
                // found there is popped and replaced by a new table.
                if (!created)
                {
                    PushName(f);
                    created = LuaApi.lua_rawget(_L, table) != LuaApi.TTABLE;
                    if (created) LuaApi.lua_settop(_L, -2);
                }
                if (created) LuaApi.lua_createtable(_L, 0, f.Ref?.Fields.Length ?? 0);
                ReadMessageValue(f, end, depth, created);
                PushName(f);
                // Swaps the top two values, because the store wants the key below the value. An
                // existing table is stored again too, as a hook may have put another value in its
                // place.
                LuaApi.lua_rotate(_L, -2, 1);
                LuaRaw.RawSet(_L, table);
            }
            else
            {
                PushName(f);
                PushScalar(f, end);
                LuaRaw.RawSet(_L, table);
            }
            // Steps back to the enclosing field, so an error in the next tag is not blamed on this
            // one.
            _depth = depth - 1;
        }
        if (after) FillUnseen(type, table, seen);
    }

    /// <summary>
    /// Fills a table that began empty by testing the bits gathered while reading, which spares a
    /// Lua lookup per field. Repeated fields, messages and oneof members stay absent.
    /// </summary>
    private void FillUnseen(PbType type, int table, ulong seen)
    {
        foreach (var f in type.Fields)
        {
            if ((seen & (1UL << f.Index)) != 0 || f.Repeated || f.IsMessage || f.Oneof >= 0) continue;
            PushName(f);
            PushDefault(f);
            LuaRaw.RawSet(_L, table);
        }
    }

    /// <summary>
    /// Builds the error for the caller to throw. The offset is that of the tag, counted from 1; for
    /// a key or value in a map entry the path still names the map field.
    /// </summary>
    private ModuleError Mismatch(PbField f, WireType wire, int tagAt)
    {
        string type = f.IsMap || f.IsMessage ? "message" : f.Type == FieldType.Enum ? "enum" : f.TypeLabel;
        WireType expected = f.IsMap ? WireType.LengthDelimited : f.WireType;
        return new ModuleError($"type mismatch for field '{PathText()}' at offset {tagAt + 1}, {WireName(expected)} expected for type {type}, got {WireName(wire)}");
    }

    private static string WireName(WireType wire) => wire switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "unknown",
    };

    /// <summary>Decodes the length-delimited message into the table on top of the stack (which a hook may replace).</summary>
    private void ReadMessageValue(PbField f, int end, int depth, bool fresh)
    {
        if (f.Ref == null) throw new ModuleError($"pb.decode: type '{f.TypeName}' of field '{PathText()}' is not loaded");
        // The nested read stops exactly at this offset or throws, so the cursor needs no
        // correction afterwards.
        int payloadEnd = Length(end);
        ReadMessage(f.Ref, payloadEnd, LuaApi.lua_gettop(_L), depth + 1, fresh);
        // Runs once per record on the wire: a message field sent in two pieces passes through its
        // hook twice, the second time after merging.
        RunHook(f.Ref);
    }

    /// <summary>Appends the record at the cursor, and those right after it with the same tag, to the field's list.</summary>
    private void AppendOne(PbField f, int tagAt, int end, int table, int depth)
    {
        int list = PushList(f, table, tagAt, end, false);
        // Continues behind what the list already holds, so records separated by other fields still
        // join in wire order.
        long n = (long)LuaApi.lua_rawlen(_L, list);
        do
        {
            if (f.IsMessage)
            {
                LuaApi.lua_createtable(_L, 0, f.Ref?.Fields.Length ?? 0);
                ReadMessageValue(f, end, depth, true);
            }
            else
            {
                PushScalar(f, end);
            }
            LuaRaw.RawSetInteger(_L, list, ++n);
        } while (SameTagNext(tagAt, end));
        LuaApi.lua_settop(_L, -2);
    }

    /// <summary>True, with the cursor past the tag, when the next record has the tag found at <paramref name="tagAt"/>.</summary>
    private bool SameTagNext(int tagAt, int end)
    {
        if (_pos >= end) return false;
        int at = _pos;
        int length = 1;
        while (_data[tagAt + length - 1] >= 0x80) length++;
        // Compares the encoded bytes, for instance 82 01 for field 16 with wire type 2. The same
        // tag in a longer encoding does not match; the main loop then reads it and appends through
        // a new call.
        if (end - at < length || !_data.AsSpan(at, length).SequenceEqual(_data.AsSpan(tagAt, length))) return false;
        _pos = at + length;
        return true;
    }

    /// <summary>
    /// Values are read against the payload's own end, so one cut off there is an error even if more
    /// data follows. An empty payload still creates the list.
    /// </summary>
    private void ReadPacked(PbField f, int end, int table)
    {
        int payloadEnd = Length(end);
        int list = PushList(f, table, PackedCount(f, payloadEnd));
        long n = (long)LuaApi.lua_rawlen(_L, list);
        while (_pos < payloadEnd)
        {
            PushScalar(f, payloadEnd);
            LuaRaw.RawSetInteger(_L, list, ++n);
        }
        LuaApi.lua_settop(_L, -2);
    }

    private void ReadMapEntry(PbField f, int tagAt, int end, int table, int depth)
    {
        // A map entry is a small message with the key as field 1 and the value as field 2. The
        // whole run of entries goes into one table, where a later entry replaces an earlier one
        // with an equal key.
        PbField keyField = f.Ref.FieldByNumber(1), valueField = f.Ref.FieldByNumber(2);
        if (keyField == null || valueField == null)
            throw new ModuleError($"pb.decode: map entry '{f.Ref.Name}' lacks its key or value");
        int map = PushList(f, table, tagAt, end, true);
        do ReadEntry(map, keyField, valueField, end, depth);
        while (SameTagNext(tagAt, end));
        LuaApi.lua_settop(_L, -2);
    }

    /// <summary>
    /// Keeps one stack slot for the key and the next for the value, both nil at first, and writes
    /// each part to its slot. So the parts may come in either order, be missing or be repeated, and
    /// at the end they lie as the raw store needs them.
    /// </summary>
    private void ReadEntry(int map, PbField keyField, PbField valueField, int end, int depth)
    {
        int payloadEnd = Length(end);
        LuaApi.lua_pushnil(_L);
        int key = LuaApi.lua_gettop(_L);
        LuaApi.lua_pushnil(_L);
        int value = key + 1;
        while (_pos < payloadEnd)
        {
            int partAt = _pos;
            ulong tag = Varint(payloadEnd);
            int number = CheckNumber(tag);
            var wire = (WireType)(tag & 7);
            if (number is not (1 or 2))
            {
                Skip(wire, number, payloadEnd, depth + 1);
                continue;
            }
            PbField part = number == 1 ? keyField : valueField;
            if (wire != part.WireType) throw Mismatch(part, wire, partAt);
            if (number == 2 && valueField.IsMessage)
            {
                // A table in the slot means that the value has been sent before in this entry, so
                // the new piece is merged into it.
                bool fresh = LuaApi.lua_type(_L, value) != LuaApi.TTABLE;
                if (fresh)
                {
                    LuaApi.lua_createtable(_L, 0, valueField.Ref?.Fields.Length ?? 0);
                    LuaApi.lua_copy(_L, -1, value);
                    LuaApi.lua_settop(_L, -2);
                }
                // Reads through a second reference on top, since a hook may replace the top value;
                // the copy after the branches carries the outcome back to the slot.
                LuaApi.lua_pushvalue(_L, value);
                ReadMessageValue(valueField, payloadEnd, depth, fresh);
            }
            else
            {
                PushScalar(part, payloadEnd);
            }
            LuaApi.lua_copy(_L, -1, number == 1 ? key : value);
            LuaApi.lua_settop(_L, -2);
        }
        // A part left out stands for its default, so a zero-length entry of a map from int32 to
        // int32 is stored as 0 = 0.
        if (LuaRaw.IsNil(_L, key))
        {
            PushDefault(keyField);
            LuaApi.lua_copy(_L, -1, key);
            LuaApi.lua_settop(_L, -2);
        }
        // A missing message value becomes a table, filled only if the options ask for defaults. No
        // hook runs for it.
        if (LuaRaw.IsNil(_L, value))
        {
            if (valueField.IsMessage)
            {
                LuaApi.lua_createtable(_L, 0, valueField.Ref?.Fields.Length ?? 0);
                if (valueField.Ref != null && _options.WantsDefaults(valueField.Ref)) FillDefaults(valueField.Ref, LuaApi.lua_gettop(_L), true);
            }
            else PushDefault(valueField);
            LuaApi.lua_copy(_L, -1, value);
            LuaApi.lua_settop(_L, -2);
        }
        // A hook may answer a key Lua cannot store (nil, NaN): such an entry is left out.
        if (LuaRaw.IsNil(_L, key) || (LuaApi.lua_type(_L, key) == LuaApi.TNUMBER && double.IsNaN(LuaRaw.ToNumber(_L, key))))
            LuaApi.lua_settop(_L, -3);
        else
            LuaRaw.RawSet(_L, map);
    }

    private void PushName(PbField f) => PushSlot(f.NameSlot, f.NameUtf8);

    /// <summary>Pushes a name from the name table (no hashing, no new string), or from its bytes when it has no slot yet.</summary>
    private void PushSlot(int slot, byte[] utf8)
    {
        if (_names == 0 || slot == 0 || LuaApi.lua_rawgeti(_L, _names, slot) != LuaApi.TSTRING)
        {
            // The lookup pushes whatever it finds, so a result that is not a string must go first.
            // When there was no table or slot, nothing was pushed and nothing may be popped.
            if (_names != 0 && slot != 0) LuaApi.lua_settop(_L, -2);
            LuaRaw.Push(_L, utf8);
        }
    }

    /// <summary>
    /// Pushes table[f] when it is a table, else a new table stored there, made big enough for
    /// the run of records of the field that starts at <paramref name="tagAt"/>.
    /// </summary>
    private int PushList(PbField f, int table, int tagAt, int end, bool map)
    {
        // Answers the absolute index of the list, which stays on the stack until the caller pops
        // it. A value that is not a table is replaced.
        PushName(f);
        if (LuaApi.lua_rawget(_L, table) == LuaApi.TTABLE) return LuaApi.lua_gettop(_L);
        LuaApi.lua_settop(_L, -2);
        int n = RunLength(tagAt, end);
        return NewList(f, table, map ? 0 : n, map ? n : 0);
    }

    private int PushList(PbField f, int table, int count)
    {
        PushName(f);
        if (LuaApi.lua_rawget(_L, table) == LuaApi.TTABLE) return LuaApi.lua_gettop(_L);
        LuaApi.lua_settop(_L, -2);
        return NewList(f, table, count, 0);
    }

    private int NewList(PbField f, int table, int array, int hash)
    {
        LuaApi.lua_createtable(_L, array, hash);
        PushName(f);
        // The store uses up this second reference and leaves the first on top for the caller.
        LuaApi.lua_pushvalue(_L, -2);
        LuaRaw.RawSet(_L, table);
        return LuaApi.lua_gettop(_L);
    }

    /// <summary>How many records in a row, from <paramref name="tagAt"/> on, carry the same tag (a size hint only).</summary>
    private int RunLength(int tagAt, int end)
    {
        // Runs ahead with the normal skipping code and then puts the cursor back, also after bad
        // data. Counting ends at 4096 to bound the extra pass; a longer run just lets the table
        // grow.
        int saved = _pos, n = 0;
        try
        {
            _pos = tagAt;
            ulong tag = Varint(end);
            while (n < 4096)
            {
                Skip((WireType)(tag & 7), CheckNumber(tag), end, MaxDepth - 1);
                n++;
                if (_pos >= end || Varint(end) != tag) break;
            }
        }
        catch (BadData)
        {
            // the real read reports it
        }
        _pos = saved;
        return n;
    }

    /// <summary>How many values a packed payload from the cursor to <paramref name="payloadEnd"/> holds (a size hint only).</summary>
    private int PackedCount(PbField f, int payloadEnd)
    {
        int bytes = payloadEnd - _pos;
        switch (f.WireType)
        {
            case WireType.Fixed32: return bytes / 4;
            case WireType.Fixed64: return bytes / 8;
        }
        int n = 0;
        // A varint has exactly one byte below 0x80, its last, so 01 AC 02 counts as two values.
        // Only the first 65536 bytes are scanned, which keeps the hint cheap.
        foreach (byte b in _data.AsSpan(_pos, Math.Min(bytes, 1 << 16))) if (b < 0x80) n++;
        return n;
    }

    /// <summary>
    /// Pushes exactly one value and moves the cursor past it; callers count on both.
    /// </summary>
    private void PushScalar(PbField f, int end)
    {
        switch (f.Type)
        {
            case FieldType.Double: LuaApi.lua_pushnumber(_L, BitConverter.UInt64BitsToDouble(Fixed64(end))); break;
            case FieldType.Float: LuaApi.lua_pushnumber(_L, BitConverter.UInt32BitsToSingle(Fixed32(end))); break;
            // A negative int32 arrives as a ten-byte varint extended to 64 bits, and the cast
            // takes back its low 32 bits.
            case FieldType.Int32: LuaApi.lua_pushinteger(_L, (int)Varint(end)); break;
            case FieldType.Sint32:
            {
                uint v = (uint)Varint(end);
                LuaApi.lua_pushinteger(_L, (int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case FieldType.Sfixed32: LuaApi.lua_pushinteger(_L, (int)Fixed32(end)); break;
            case FieldType.Uint32: LuaApi.lua_pushinteger(_L, (uint)Varint(end)); break;
            case FieldType.Fixed32: LuaApi.lua_pushinteger(_L, Fixed32(end)); break;
            case FieldType.Int64: PushInt64((long)Varint(end), false); break;
            case FieldType.Sint64:
            {
                ulong v = Varint(end);
                PushInt64((long)(v >> 1) ^ -(long)(v & 1), false);
                break;
            }
            case FieldType.Sfixed64: PushInt64((long)Fixed64(end), false); break;
            case FieldType.Uint64: PushInt64((long)Varint(end), true); break;
            case FieldType.Fixed64: PushInt64((long)Fixed64(end), true); break;
            case FieldType.Bool: LuaApi.lua_pushboolean(_L, Varint(end) != 0 ? 1 : 0); break;
            case FieldType.Enum:
                // Only the low 32 bits count, as for int32. The number or name is then offered to
                // the enum's hook, which may replace it.
                PushEnum(f, (int)Varint(end));
                if (f.Ref != null) RunHook(f.Ref);
                break;
            case FieldType.String or FieldType.Bytes:
            {
                int payloadEnd = Length(end);
                // The bytes are passed on without decoding them as text, which is why string and
                // bytes fields share this case.
                LuaRaw.Push(_L, _data.AsSpan(_pos, payloadEnd - _pos));
                _pos = payloadEnd;
                break;
            }
            default:
                throw new ModuleError($"pb.decode: type '{f.TypeName}' of field '{PathText()}' is not loaded");
        }
    }

    private void PushInt64(long v, bool unsigned)
    {
        // What fits a signed or unsigned 32-bit integer stays a number even with Int64AsString:
        // 4294967295 is pushed as it is, 4294967296 as "#4294967296". PbBytes.CheckInteger reads
        // such texts back.
        bool wide = unsigned ? (ulong)v > uint.MaxValue : v < int.MinValue || v > uint.MaxValue;
        if (!_options.Int64AsString || !wide)
        {
            // Lua integers are signed, so an unsigned value above long.MaxValue shows up negative
            // here: the largest ulong becomes -1.
            LuaApi.lua_pushinteger(_L, v);
            return;
        }
        ModuleLib.PushText(lua, "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
    }

    private void PushEnum(PbField f, int value)
    {
        // A number that the schema does not name is pushed as an integer, so it is not lost. A
        // name without a slot gets slot 0, and PushSlot then uses its bytes.
        if (_options.EnumAsName && f.Ref != null && f.Ref.EnumNameUtf8.TryGetValue(value, out byte[] name))
            PushSlot(f.Ref.EnumNameSlots.GetValueOrDefault(value), name);
        else
            LuaApi.lua_pushinteger(_L, value);
    }

    /// <summary>
    /// Gives the absent fields of a message being decoded what the options ask for: scalar
    /// defaults, empty tables for repeated and map fields, default tables for messages.
    /// </summary>
    private void FillAbsent(PbType type, int table, bool fresh)
    {
        if (_options.WantsDefaults(type)) FillDefaults(type, table, fresh);
        if (!_options.DefaultArray && !_options.DefaultMessage) return;
        foreach (var f in type.Fields)
        {
            bool array = f.Repeated && _options.DefaultArray;
            // A oneof member is set only when the data says so.
            bool message = !f.Repeated && f.IsMessage && f.Oneof < 0 && f.Ref != null && _options.DefaultMessage;
            if (!array && !message) continue;
            // Values already in the table win; a fresh table is empty, so the lookup is saved.
            if (!fresh && Holds(table, f)) continue;
            PushName(f);
            lua.NewTable();
            // One level only: a message that holds its own type would otherwise never end.
            if (message && _options.WantsDefaults(f.Ref)) FillDefaults(f.Ref, LuaApi.lua_gettop(_L), true);
            LuaRaw.RawSet(_L, table);
        }
    }

    private bool Holds(int table, PbField f)
    {
        PushName(f);
        // Only nil counts as absent, so a stored false or 0 is kept.
        bool present = LuaApi.lua_rawget(_L, table) != LuaApi.TNIL;
        LuaApi.lua_settop(_L, -2);
        return present;
    }

    /// <summary>
    /// Sets every absent plain scalar of the type to its default (a table given by pb.defaults
    /// wins); a <paramref name="fresh"/> table is known to be empty.
    /// </summary>
    public void FillDefaults(PbType type, int table, bool fresh)
    {
        // A table from pb.defaults takes the place of the schema's defaults altogether: fields it
        // does not mention stay absent.
        if (type.HasCustomDefaults)
        {
            if (state.PushStored(lua, "defaults", type.Name) == LuaType.Table)
            {
                int defaults = LuaApi.lua_gettop(_L);
                LuaApi.lua_pushnil(_L);
                // Each round has key and value on the stack and looks up a copy of the key in the
                // target. Only if that gives nil are both copied and stored. The last pop must
                // leave the key, because Next continues from it.
                while (lua.Next(defaults))
                {
                    lua.PushCopy(-2);
                    if ((LuaType)LuaApi.lua_rawget(_L, table) == LuaType.Nil)
                    {
                        lua.Pop(1);
                        lua.PushCopy(-2);
                        lua.PushCopy(-2);
                        LuaRaw.RawSet(_L, table);
                    }
                    else lua.Pop(1);
                    lua.Pop(1);
                }
            }
            // Removes what PushStored pushed, whether it was a table or not.
            lua.Pop(1);
            return;
        }
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.IsMessage || f.Oneof >= 0) continue;
            if (!fresh && Holds(table, f)) continue;
            PushName(f);
            PushDefault(f);
            LuaRaw.RawSet(_L, table);
        }
    }

    /// <summary>The field's default: the schema's default text, else the type's zero (an enum's first value).</summary>
    public void PushDefault(PbField f)
    {
        string text = f.DefaultText;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case FieldType.Double or FieldType.Float:
                LuaApi.lua_pushnumber(_L, text == null ? 0.0 : text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, inv, out double d) ? d : 0.0,
                });
                break;
            case FieldType.Uint64 or FieldType.Fixed64:
                // Parsed as unsigned, because a default above long.MaxValue would fail as a long
                // and end up as 0.
                PushInt64(text != null && ulong.TryParse(text, NumberStyles.None, inv, out ulong u) ? (long)u : 0, true);
                break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Int32 or FieldType.Sint32
                or FieldType.Sfixed32 or FieldType.Uint32 or FieldType.Fixed32:
                PushInt64(text != null && long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out long l) ? l : 0, false);
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(_L, (text == "true") ? 1 : 0);
                break;
            case FieldType.String or FieldType.Bytes:
                LuaRaw.Push(lua.Handle, text == null ? [] : Encoding.UTF8.GetBytes(text));
                break;
            case FieldType.Enum:
                int value = 0;
                if (f.Ref != null)
                {
                    // A default named by the schema comes first. Without one, proto3 uses 0 and
                    // other schemas the first value listed, so an enum listed as 5, 1 gives 5.
                    if (text != null && f.Ref.EnumByName.TryGetValue(text, out int named)) value = named;
                    else if (!f.Proto3 && f.Ref.EnumValues.Count > 0) value = f.Ref.EnumValues[0].Value;
                }
                PushEnum(f, value);
                break;
            default:
                // Other types have no default, but callers still count on one pushed value, and
                // storing nil leaves the field absent.
                LuaApi.lua_pushnil(_L);
                break;
        }
    }

    private string PathText()
    {
        // Joins the names from the outermost field inward, such as "a.b" at depth 1; a depth of -1
        // gives an empty text.
        var names = new string[_depth + 1];
        for (int i = 0; i <= _depth; i++) names[i] = _path[i]?.Name ?? "?";
        return string.Join('.', names);
    }
}
